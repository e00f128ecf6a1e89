using System.Numerics;
using Tarvolen.Engine.Collections;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.Rendering;

/// <summary>One recorded point of a trail.</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time, bool StartsSegment);

/// <summary>
/// Leaves a ribbon behind its object while emitting (tyre marks). Points are recorded in the late update, after things
/// have moved, and fade out over <see cref="Lifetime"/> seconds of game time; stopping leaves the recorded points to
/// fade, and starting again begins a new, unconnected segment.
/// </summary>
public sealed class TrailEmitter : Renderer
{
    protected override FrameHooks Hooks => FrameHooks.LateUpdate;

    // Room for a car's marks at full speed over a lifetime, so a race never grows it.
    private const int INITIAL_CAPACITY = 512;

    private readonly RingBuffer<TrailPoint> m_points = new(INITIAL_CAPACITY);
    private bool m_emitting;
    private bool m_newSegment = true;

    public bool Emitting
    {
        get => m_emitting;
        set
        {
            if (m_emitting == value) return;
            m_emitting = value;
            if (value) m_newSegment = true;
        }
    }

    public float Width { get; set; } = 0.3f;

    public Color Color { get; set; } = new(0.1f, 0.1f, 0.1f, 0.8f);

    /// <summary>Seconds a point lives.</summary>
    public float Lifetime { get; set; } = 2f;

    /// <summary>A new point is recorded once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.25f;

    /// <summary>The ribbon lies flat on the ground (tyre marks); otherwise it faces the camera.</summary>
    public bool Flat { get; set; } = true;

    /// <summary>Recorded points, oldest first.</summary>
    public RingBuffer<TrailPoint> Points => m_points;

    public void StartEmitting() => Emitting = true;

    public void StopEmitting() => Emitting = false;

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        m_points.Clear();
        m_newSegment = true;
    }

    /// <summary>How far through its life a point is, 0 new to 1 gone.</summary>
    public float AgeFraction(in TrailPoint p, double now) => Lifetime <= 0 ? 1f : (float)System.Math.Clamp((now - p.Time) / Lifetime, 0, 1);

    protected override void LateUpdate()
    {
        double now = SceneObject.Engine.Clock.GameTime;
        int expired = 0;
        while (expired < m_points.Count && now - m_points[expired].Time >= Lifetime) expired++;
        if (expired > 0) m_points.RemoveFirst(expired);
        if (!m_emitting) return;

        var position = Transform.Position;
        if (m_newSegment || m_points.Count == 0 || Vector3.DistanceSquared(m_points.Last.Position, position) >= MinVertexDistance * MinVertexDistance)
        {
            m_points.Add(new TrailPoint(position, now, m_newSegment));
            m_newSegment = false;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A pooled car that comes back elsewhere must not draw a ribbon across the track.
        Clear();
    }
}
