using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.TrackGeneration;

/// <summary>
/// One visual theme of a track: tile templates per connection, scenery, road-side decoration sets, the finish
/// line and the ground's look. Authored in content; its lookups are caches built on first use and kept.
/// </summary>
public sealed class TrackTypeDefinition
{
    /// <summary>Every connection a theme must have tiles for, <see cref="TrackConnection.None"/> (the ground tiles) included.</summary>
    public const int CONNECTION_COUNT = 13;

    internal string m_name = "Theme";
    internal List<PieceTemplateCollection> m_pieceTemplates = new();
    internal List<PropTemplate> m_propTemplates = new();
    internal List<Template> m_propSetTemplates = new();
    internal Template? m_finishLine;
    internal Material? m_groundPlaneMaterial;

    private Dictionary<TrackConnection, List<Template>>? m_lookup;
    private Dictionary<TrackPropSet.PropRoadType, List<Template>>? m_propSets;

    public string Name => m_name;

    public Template? FinishLine => m_finishLine;

    public Material? GroundMaterial => m_groundPlaneMaterial;

    public IReadOnlyList<PropTemplate> Props => m_propTemplates;

    /// <summary>
    /// The content rule: one collection with at least one template for each of the 13 connections, none twice.
    /// Content loading calls this so a broken theme fails with its name and the connection, not mid-build.
    /// </summary>
    public void Validate()
    {
        var seen = new HashSet<TrackConnection>();
        foreach (var collection in m_pieceTemplates)
        {
            if (!Enum.IsDefined(collection.Connection))
            {
                throw new InvalidOperationException($"Theme '{m_name}' lists tiles for an unknown connection {(int)collection.Connection}.");
            }

            if (!seen.Add(collection.Connection))
            {
                throw new InvalidOperationException($"Theme '{m_name}' lists tiles for connection {collection.Connection} twice.");
            }

            if (collection.Templates.Count == 0 || collection.Templates.Contains(null!))
            {
                throw new InvalidOperationException($"Theme '{m_name}' has an empty or missing tile template for connection {collection.Connection}.");
            }
        }

        for (int c = 0; c < CONNECTION_COUNT; c++)
        {
            var connection = (TrackConnection)c;
            if (!seen.Contains(connection))
            {
                throw new InvalidOperationException($"Theme '{m_name}' has no tile templates for connection {connection}.");
            }
        }

        if (m_finishLine == null) throw new InvalidOperationException($"Theme '{m_name}' has no finish line.");
        foreach (var template in m_propSetTemplates)
        {
            if (TrackPropSet.RoadTypeOf(template) == null)
            {
                throw new InvalidOperationException($"Theme '{m_name}': decoration set '{template.Name}' carries no TrackPropSet.");
            }
        }
    }

    public void PrepareLookup()
    {
        if (m_lookup != null) return;
        var lookup = new Dictionary<TrackConnection, List<Template>>();
        foreach (var collection in m_pieceTemplates)
        {
            if (!lookup.TryAdd(collection.Connection, collection.Templates))
            {
                throw new InvalidOperationException($"Theme '{m_name}' lists tiles for connection {collection.Connection} twice.");
            }
        }

        m_lookup = lookup;
    }

    public void RefreshLookup()
    {
        m_lookup = null;
        PrepareLookup();
    }

    /// <summary>The tile templates for a connection, or null when the theme has none.</summary>
    public IReadOnlyList<Template>? GetRoadTemplates(TrackConnection connection)
    {
        PrepareLookup();
        return m_lookup!.TryGetValue(connection, out var templates) ? templates.AsReadOnly() : null;
    }

    public void LoadTemplateSets()
    {
        if (m_propSets != null) return;
        var sets = new Dictionary<TrackPropSet.PropRoadType, List<Template>>();
        foreach (var template in m_propSetTemplates)
        {
            var roadType = TrackPropSet.RoadTypeOf(template) ?? throw new InvalidOperationException(
                $"Theme '{m_name}': decoration set '{template.Name}' carries no TrackPropSet.");
            if (!sets.TryGetValue(roadType, out var list))
            {
                list = new List<Template>();
                sets[roadType] = list;
            }

            list.Add(template);
        }

        m_propSets = sets;
    }

    /// <summary>A decoration set for the road type, one draw; null, without drawing, when the theme has none.</summary>
    public Template? GetRandomTemplateSet(SeededRandom rand, TrackPropSet.PropRoadType roadType)
    {
        LoadTemplateSets();
        if (!m_propSets!.TryGetValue(roadType, out var list) || list.Count == 0) return null;
        return list[rand.Next(0, list.Count)];
    }

    /// <summary>The tree templates in authored order, whatever their size.</summary>
    public List<Template> GetTreeProps()
    {
        var trees = new List<Template>();
        foreach (var prop in m_propTemplates)
        {
            if (prop.IsTree) trees.Add(prop.Template);
        }

        return trees;
    }

    /// <summary>The full-tile entries in authored order; full tiles are the only size the placement asks for.</summary>
    public List<PropTemplate> GetPropsOfType(PropSize size)
    {
        var props = new List<PropTemplate>();
        foreach (var prop in m_propTemplates)
        {
            if (prop.PlacementType == PropSize.FullTile) props.Add(prop);
        }

        return props;
    }

    public override string ToString() => m_name;

    /// <summary>Tiles of one connection.</summary>
    public sealed record PieceTemplateCollection(TrackConnection Connection, List<Template> Templates);

    /// <summary>One scenery template: where it may go and whether it counts as a tree.</summary>
    public sealed record PropTemplate(Template Template, PropSize PlacementType, bool IsTree);

    public enum PropSize
    {
        Small = 0,
        Large = 1,
        FullTile = 2,
    }
}
