using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;

namespace TARVOLEN;

/// <summary>Turns a collectible's display about its vertical axis and its model about its own z axis.</summary>
public sealed class CollectibleSpin : Component
{
    internal SceneObject? m_collectibleVisuals;
    internal SceneObject? m_collectibleModel;
    internal float m_spinRate;
    internal float m_trophySpinRate;

    // Random start angles so a line of coins does not turn in lockstep; not part of the track's seeded draws.
    protected override void OnEnable()
    {
        if (m_collectibleVisuals != null) SetAngle(m_collectibleVisuals.Transform, 1, SharedRandom.Range(0f, 360f));
        if (m_collectibleModel != null) SetAngle(m_collectibleModel.Transform, 2, SharedRandom.Range(0f, 360f));
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (m_collectibleVisuals != null) AddAngle(m_collectibleVisuals.Transform, 1, m_spinRate * dt);
        if (m_collectibleModel != null) AddAngle(m_collectibleModel.Transform, 2, m_trophySpinRate * dt);
    }

    private static void SetAngle(Transform t, int axis, float degrees)
    {
        var euler = t.LocalEulerAngles;
        t.LocalEulerAngles = axis == 1 ? euler with { Y = degrees } : euler with { Z = degrees };
    }

    private static void AddAngle(Transform t, int axis, float degrees)
    {
        var euler = t.LocalEulerAngles;
        SetAngle(t, axis, (axis == 1 ? euler.Y : euler.Z) + degrees);
    }
}
