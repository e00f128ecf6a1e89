using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;

namespace TARVOLEN;

/// <summary>Turns a collectible's display about its vertical axis and its model about its own z axis.</summary>
public sealed class CollectibleSpin : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    internal SceneObject? m_collectibleVisuals;
    internal SceneObject? m_collectibleModel;
    internal float m_spinRate;
    internal float m_trophySpinRate;

    // The angles are kept here and each frame's rotation is built from them; reading them back from the rotation
    // every frame cost a conversion to angles and back per part.
    private Vector3 m_visualsAngles;
    private Vector3 m_modelAngles;

    // Random start angles so a line of coins does not turn in lockstep; not part of the track's seeded draws.
    protected override void OnEnable()
    {
        if (m_collectibleVisuals != null)
        {
            m_visualsAngles = m_collectibleVisuals.Transform.LocalEulerAngles with { Y = LooksRandom.Range(0f, 360f) };
            m_collectibleVisuals.Transform.LocalRotation = RotationOf(m_visualsAngles);
        }

        if (m_collectibleModel != null)
        {
            m_modelAngles = m_collectibleModel.Transform.LocalEulerAngles with { Z = LooksRandom.Range(0f, 360f) };
            m_collectibleModel.Transform.LocalRotation = RotationOf(m_modelAngles);
        }
    }

    protected override void Update()
    {
        // The turn is only seen: the collider sits on the unturned root.
        if (!SceneObject.Engine.Watched) return;
        float dt = Time.DeltaTime;
        if (m_collectibleVisuals != null)
        {
            m_visualsAngles.Y = Wrap(m_visualsAngles.Y + m_spinRate * dt);
            m_collectibleVisuals.Transform.LocalRotation = RotationOf(m_visualsAngles);
        }

        if (m_collectibleModel != null)
        {
            m_modelAngles.Z = Wrap(m_modelAngles.Z + m_trophySpinRate * dt);
            m_collectibleModel.Transform.LocalRotation = RotationOf(m_modelAngles);
        }
    }

    // The parts turn about one axis only (the others are at zero), and a single turn is the whole rotation then.
    private static Quaternion RotationOf(Vector3 degrees)
    {
        if (degrees.X == 0f && degrees.Z == 0f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * MathUtil.DEG_TO_RAD);
        if (degrees.X == 0f && degrees.Y == 0f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * MathUtil.DEG_TO_RAD);
        return MathUtil.Euler(degrees);
    }

    // Kept in [0, 360) as the angles read from a rotation are, so a long race loses no precision.
    private static float Wrap(float degrees)
    {
        float wrapped = degrees % 360f;
        return wrapped < 0f ? wrapped + 360f : wrapped;
    }
}
