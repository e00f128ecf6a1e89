/*
 * Initialize places the marker and sets its root scale from its size; Update then pulses m_visuals
 * from game time, so markers share one phase.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;

namespace TARVOLEN;

/// <summary>One pulsing warning marker on the arc leading to an obstacle, facing the course's centre.</summary>
public sealed class ObstacleIndicator : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    internal float m_minimumWidth;
    internal float m_maximumWidth;
    internal SceneObject? m_visuals;

    public void Initialize(float radius, float angle, float size)
    {
        size = MathUtil.Clamp01(size);
        // The angle is in radians from world x towards z, matching the Atan2 in SpawnIndicators.
        var position = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * radius;
        Transform.Position = position;
        // Widths 1 and 3 with size 0.5 give a z scale of 2.
        Transform.LocalScale = new Vector3(1f, 1f, m_minimumWidth + (m_maximumWidth - m_minimumWidth) * size);
        Transform.Rotation = MathUtil.LookRotation(-position, Vector3.UnitY);
    }

    protected override void Update()
    {
        if (m_visuals == null) return;
        float s = MathF.Sin(10f * Time.GameTime);
        // As s runs from -1 to 1, x goes from 1.4 to 0.6 while z goes from 0.8 to 1.2.
        m_visuals.Transform.LocalScale = new Vector3(1f - 0.4f * s, 1f, 1f + 0.2f * s);
    }
}
