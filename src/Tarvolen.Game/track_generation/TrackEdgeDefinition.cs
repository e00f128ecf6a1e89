using System.Numerics;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.TrackGeneration;

/// <summary>
/// A level designer's aid: the outer and inner edge of a hand-laid course as two point lists, for drawing as
/// connected lines while authoring. It does nothing in play.
/// </summary>
public sealed class TrackEdgeDefinition : Component
{
    internal List<Vector3> m_outerEdge = new();
    internal List<Vector3> m_innerEdge = new();

    /// <summary>The segments of both edges, each list drawn as connected lines; for an authoring overlay.</summary>
    public IEnumerable<(Vector3 From, Vector3 To)> Segments()
    {
        for (int i = 1; i < m_outerEdge.Count; i++) yield return (m_outerEdge[i - 1], m_outerEdge[i]);
        for (int i = 1; i < m_innerEdge.Count; i++) yield return (m_innerEdge[i - 1], m_innerEdge[i]);
    }
}
