using System.Runtime.CompilerServices;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.TrackGeneration;

/// <summary>
/// A road-side decoration set: made for a straight running along world x, or for the turn whose inner corner is
/// the cell's lower-left corner, and turned to fit the cell it is put on. Optional parts switch together.
/// </summary>
public sealed class TrackPropSet : Component
{
    private static readonly ConditionalWeakTable<Template, StrongBox<PropRoadType>> s_declaredRoadTypes = new();

    internal PropRoadType m_roadType;
    internal List<SceneObject> m_toggleable = new();

    public PropRoadType RoadType => m_roadType;

    /// <summary>
    /// A decoration-set template whose root carries a <see cref="TrackPropSet"/> of <paramref name="roadType"/>.
    /// The road type is recorded with the template, so a theme can sort its sets without building one.
    /// The builder gets the root and its set to add parts and toggleables.
    /// </summary>
    public static Template CreateTemplate(string name, PropRoadType roadType, Action<SceneObject, TrackPropSet> build)
    {
        var template = new Template(name, obj =>
        {
            var set = obj.AddComponent<TrackPropSet>();
            set.m_roadType = roadType;
            build(obj, set);
        });
        s_declaredRoadTypes.Add(template, new StrongBox<PropRoadType>(roadType));
        return template;
    }

    /// <summary>The road type of a template made by <see cref="CreateTemplate"/>, or null for any other template.</summary>
    public static PropRoadType? RoadTypeOf(Template template) =>
        s_declaredRoadTypes.TryGetValue(template, out var box) ? box.Value : null;

    /// <summary>Degrees about the vertical axis (clockwise seen from above) that fit the set to a connection.</summary>
    public static float AngleFor(TrackConnection trackConnection) => trackConnection switch
    {
        TrackConnection.UpToDown or TrackConnection.DownToUp or TrackConnection.UpToLeft or TrackConnection.LeftToUp => 90f,
        TrackConnection.UpToRight or TrackConnection.RightToUp => 180f,
        TrackConnection.DownToRight or TrackConnection.RightToDown => 270f,
        _ => 0f,
    };

    public void RotateToTrackConnection(TrackConnection trackConnection) =>
        Transform.Rotation = MathUtil.Euler(0f, AngleFor(trackConnection), 0f);

    public void ToggleToggleable(bool toggled)
    {
        foreach (var part in m_toggleable) part.SetActive(toggled);
    }

    public enum PropRoadType
    {
        Straigth = 0,
        Turn = 1,
    }
}
