using System.Numerics;

namespace Tarvolen.Desktop.Demo;

/// <summary>A closed loop through the centres of a ring of tiles with rounded corners, walked by distance.</summary>
internal sealed class DemoTrack
{
    private const int ARC_STEPS = 8;

    private readonly List<Vector3> m_points = new();
    private readonly List<float> m_distances = new();

    /// <summary>The ring runs through tile columns x0..x1 and rows y0..y1 (world z = −row × tile).</summary>
    public DemoTrack(int x0, int y0, int x1, int y1, float tile)
    {
        float r = tile / 2f;
        float left = x0 * tile, right = x1 * tile, near = -y0 * tile, far = -y1 * tile;
        // Corner centres in driving order: along the near edge to +x, down the right edge to −z, back along the far
        // edge and up the left one; every corner is a right turn.
        Arc(new Vector3(right - r, 0, near - r), 0f);
        Arc(new Vector3(right - r, 0, far + r), 90f);
        Arc(new Vector3(left + r, 0, far + r), 180f);
        Arc(new Vector3(left + r, 0, near - r), 270f);
        m_points.Add(m_points[0]);
        float total = 0;
        m_distances.Add(0);
        for (int i = 1; i < m_points.Count; i++)
        {
            total += Vector3.Distance(m_points[i - 1], m_points[i]);
            m_distances.Add(total);
        }

        Length = total;

        void Arc(Vector3 center, float startDegrees)
        {
            for (int i = 0; i <= ARC_STEPS; i++)
            {
                float a = (startDegrees + 90f * i / ARC_STEPS) * MathF.PI / 180f;
                m_points.Add(center + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * r);
            }
        }
    }

    public float Length { get; }

    /// <summary>Position and unit heading at a distance along the loop (wrapping).</summary>
    public (Vector3 Position, Vector3 Heading) At(float distance)
    {
        distance %= Length;
        if (distance < 0) distance += Length;
        int i = m_distances.BinarySearch(distance);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, m_points.Count - 2);
        float span = m_distances[i + 1] - m_distances[i];
        float t = span <= 0 ? 0 : (distance - m_distances[i]) / span;
        var heading = m_points[i + 1] - m_points[i];
        return (Vector3.Lerp(m_points[i], m_points[i + 1], t), heading.LengthSquared() > 0 ? Vector3.Normalize(heading) : Vector3.UnitZ);
    }
}
