/*
 * Moves the demo scene's objects with small, independent components. DemoCar advances along the
 * track in Update, and DemoFollowCamera reads its target in LateUpdate, so it sees that frame's
 * position. DemoSpinner and DemoPulse work out their pose or alpha directly from the clock.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Desktop.Demo;

/// <summary>Drives a demo car round the loop, drifting (yawed into the turn, trails and smoke on) through the corners.</summary>
internal sealed class DemoCar : Component
{
    private const float DRIFT_YAW = 28f;

    private float m_yaw;

    public DemoTrack Track { get; set; } = null!;

    public float Distance { get; set; }

    public float Speed { get; set; } = 14f;

    public string Label { get; set; } = "";

    public TrailEmitter[] Trails { get; set; } = [];

    public ParticleEmitter? Smoke { get; set; }

    public bool Drifting { get; private set; }

    protected override void Update()
    {
        float dt = SceneObject.Engine.Clock.DeltaTime;
        // Distance keeps growing and is not wrapped here, so Track.At has to accept values beyond
        // one lap.
        Distance += Speed * dt;
        var (position, heading) = Track.At(Distance);
        var (_, ahead) = Track.At(Distance + 4f);
        // Compares the heading here with the heading 4 units further on, so a drift begins shortly
        // before the corner itself. Bends of 10 degrees or less over that stretch do not count.
        float turn = MathUtil.SignedAngle(heading, ahead, Vector3.UnitY);
        Drifting = MathF.Abs(turn) > 10f;
        // The yaw changes by at most 90 degrees a second, so the full 28 degrees takes about 0.3
        // seconds to build up, and as long to unwind.
        m_yaw = MathUtil.MoveTowards(m_yaw, Drifting ? MathF.Sign(turn) * DRIFT_YAW : 0f, 90f * dt);
        Transform.SetPositionAndRotation(position, MathUtil.LookRotation(heading) * MathUtil.Euler(0, m_yaw, 0));
        foreach (var trail in Trails) trail.Emitting = Drifting;
        if (Smoke != null) Smoke.Emission.RateOverTime = Drifting ? 40f : 0f;
    }
}

/// <summary>Keeps the camera behind and above a car, smoothly, after everything has moved.</summary>
internal sealed class DemoFollowCamera : Component
{
    private Vector3 m_velocity;
    private bool m_placed;

    public Transform Target { get; set; } = null!;

    public float Back { get; set; } = 13f;

    public float Height { get; set; } = 7f;

    protected override void LateUpdate()
    {
        var forward = Target.Forward;
        forward.Y = 0;
        // A target pointing straight up or down has no horizontal direction left, and normalising
        // a zero vector would give NaN, so +Z is used instead.
        forward = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var wanted = Target.Position - forward * Back + Vector3.UnitY * Height;
        // The first frame jumps straight to the wanted place instead of gliding in from wherever
        // the camera was created. m_velocity carries the smoothing from frame to frame.
        var position = m_placed ? MathUtil.SmoothDamp(Transform.Position, wanted, ref m_velocity, 0.35f, SceneObject.Engine.Clock.DeltaTime) : wanted;
        m_placed = true;
        Transform.SetPositionAndRotation(position, MathUtil.LookRotation(Target.Position + Vector3.UnitY * 1.2f - position));
    }
}

/// <summary>Turns its object about the vertical axis, and bobs it (coins).</summary>
internal sealed class DemoSpinner : Component
{
    private Vector3 m_base;

    public float DegreesPerSecond { get; set; } = 120f;

    protected override void Start() => m_base = Transform.LocalPosition;

    protected override void Update()
    {
        var clock = SceneObject.Engine.Clock;
        // The remainder is taken in double before the cast, so the angle stays precise after a
        // long run: 4.5 seconds at 120 degrees a second is 540, which becomes 180.
        Transform.LocalRotation = MathUtil.Euler(0, (float)(clock.GameTime * DegreesPerSecond % 360.0), 90f);
        // Using the base X as the phase keeps coins at different X positions from bobbing in step.
        Transform.LocalPosition = m_base + new Vector3(0, 0.15f * MathF.Sin((float)clock.GameTime * 3f + m_base.X), 0);
    }
}

/// <summary>Fades a sprite's alpha in and out.</summary>
internal sealed class DemoPulse : Component
{
    protected override void Update()
    {
        var sprite = GetComponent<SpriteRenderer>();
        // The alpha swings between 0.05 and 0.65, so the sprite does not vanish completely.
        // Unscaled time keeps the pulse independent of the game's time scale.
        if (sprite != null) sprite.Alpha = 0.35f + 0.3f * MathF.Sin((float)SceneObject.Engine.Clock.UnscaledTime * 4f);
    }
}
