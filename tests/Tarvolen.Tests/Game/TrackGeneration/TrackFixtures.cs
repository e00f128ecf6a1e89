/*
 * Builds small themes, generators and tracks for track-building tests. Theme assembles a
 * definition from templates made by Boxed and Set, Generator hands such themes to a generator
 * created without scenery, and TrackOf turns rows of map text into a track through Maps.Walk.
 */
using TARVOLEN;
using TARVOLEN.Content;
using System.Numerics;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Tests.Game.TrackGeneration;

/// <summary>Bare themes and generators for build tests: empty templates, a collider where the road test needs one.</summary>
internal static class TrackFixtures
{
    /// <summary>
    /// Edge length of a square track cell. Theme's road boxes and TrackOf's grid both use it, so a
    /// road box covers its cell exactly.
    /// </summary>
    public const int SIDE = 20;

    /// <summary>A theme with <paramref name="variants"/> tiles per connection; road tiles carry a "Road" box over the cell.</summary>
    public static TrackTypeDefinition Theme(string name = "Test", int variants = 1, bool trees = false, bool fullTiles = false, bool sets = false)
    {
        var theme = new TrackTypeDefinition { m_name = name, m_finishLine = new Template($"{name} finish", _ => { }) };
        // Gives each connection a tile collection, None included, because Validate rejects a theme
        // that lacks one. The cast relies on the connection values running from 0 to
        // CONNECTION_COUNT - 1.
        for (int c = 0; c < TrackTypeDefinition.CONNECTION_COUNT; c++)
        {
            var connection = (TrackConnection)c;
            var tiles = new List<Template>();
            for (int v = 0; v < variants; v++)
            {
                // None is a cell without road, so its template stays empty. The index ends the
                // name: two variants give "Test LeftToRight 0" and "Test LeftToRight 1", which
                // tests match literally.
                tiles.Add(connection == TrackConnection.None
                    ? new Template($"{name} {connection} {v}", _ => { })
                    : Boxed($"{name} {connection} {v}", GameLayers.ROAD, new Vector3(SIDE, 0.4f, SIDE)));
            }

            theme.m_pieceTemplates.Add(new TrackTypeDefinition.PieceTemplateCollection(connection, tiles));
        }

        if (trees)
        {
            // The order matters: the lookup test expects Tree A before Tree B. The final true
            // makes GetTreeProps return them; the house below passes false and is left out.
            theme.m_propTemplates.Add(new(Boxed("Tree A", GameLayers.PROP, new Vector3(1f, 3f, 1f)), TrackTypeDefinition.PropSize.Small, true));
            theme.m_propTemplates.Add(new(Boxed("Tree B", GameLayers.PROP, new Vector3(1f, 3f, 1f)), TrackTypeDefinition.PropSize.Large, true));
        }

        if (fullTiles) theme.m_propTemplates.Add(new(Boxed("House", GameLayers.PROP, new Vector3(8f, 4f, 8f)), TrackTypeDefinition.PropSize.FullTile, false));
        if (sets)
        {
            theme.m_propSetTemplates.Add(Set("Straight set", TrackPropSet.PropRoadType.Straigth));
            theme.m_propSetTemplates.Add(Set("Turn set", TrackPropSet.PropRoadType.Turn));
        }

        return theme;
    }

    /// <summary>
    /// The single "Optional" child gives the set one part that can be switched on or off.
    /// </summary>
    public static Template Set(string name, TrackPropSet.PropRoadType roadType) =>
        TrackPropSet.CreateTemplate(name, roadType, (obj, set) => set.m_toggleable.Add(new SceneObject("Optional", obj.Transform)));

    public static Template Boxed(string name, int layer, Vector3 size) => new(name, obj =>
    {
        obj.Layer = layer;
        obj.AddComponent<BoxCollider>().Size = size;
    });

    /// <summary>A pool and a generator with the given themes and a 4-coin line of plain coins.</summary>
    public static (PropPoolManager Pool, TrackGenerator Generator) Generator(params TrackTypeDefinition[] themes)
    {
        var pool = TARVOLEN.Content.TrackBuildContent.CreatePropPool();
        var generator = TARVOLEN.Content.FreeDriveScene.CreateTrackGenerator(scenery: false);
        // Set after creation, so that the generator builds from the caller's themes and a coin
        // without behaviour or visuals. Calling with no themes leaves an empty array.
        generator.m_trackTypeDefinitions = themes;
        generator.m_coinTemplate = new Template("Coin", _ => { });
        generator.m_coinsPerPiece = 4;
        return (pool, generator);
    }

    public static Track TrackOf(int padding, params string[] rows) => new(Maps.Walk(rows), SIDE, padding);
}
