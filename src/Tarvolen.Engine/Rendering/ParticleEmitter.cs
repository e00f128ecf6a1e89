using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
}

/// <summary>The emission settings of a <see cref="ParticleEmitter"/>, handed out so that game code can keep a handle on them.</summary>
public sealed class EmissionControl
{
    private float m_rateOverTime;

    /// <summary>Particles emitted per second of game time; 0 stops continuous emission (live particles finish their lives).</summary>
    public float RateOverTime
    {
        get => m_rateOverTime;
        set => m_rateOverTime = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public bool Enabled { get; set; } = true;
}

/// <summary>
/// Emits and simulates particles (drift smoke) in world space, on the engine, in game time, so tests and the renderer
/// see the same particles. Each particle starts at the object, moves along its local up axis within a cone at
/// <see cref="StartSpeed"/>, grows from <see cref="StartSize"/> to <see cref="EndSize"/> and fades from
/// <see cref="Color"/> to <see cref="EndColor"/>.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    private Particle[] m_particles = new Particle[64];
    private double m_emitDebt;
    private SeededRandom m_random = new(1);

    public EmissionControl Emission { get; } = new();

    public float Lifetime { get; set; } = 1.2f;

    public float StartSpeed { get; set; } = 1.5f;

    public float StartSize { get; set; } = 0.4f;

    public float EndSize { get; set; } = 1.4f;

    public Color Color { get; set; } = new(0.85f, 0.85f, 0.85f, 0.6f);

    public Color EndColor { get; set; } = new(0.95f, 0.95f, 0.95f, 0f);

    /// <summary>Half-angle of the emission cone around the object's up axis, degrees.</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Downward acceleration in world units per second squared (negative rises).</summary>
    public float Gravity { get; set; }

    public int MaxParticles { get; set; } = 500;

    public int ParticleCount { get; private set; }

    /// <summary>Particles ever emitted by this emitter.</summary>
    public long TotalEmitted { get; private set; }

    public ReadOnlySpan<Particle> Particles => m_particles.AsSpan(0, ParticleCount);

    /// <summary>Restarts the emitter's private random sequence (directions only; counts never depend on it).</summary>
    public void SetSeed(int seed) => m_random = new SeededRandom(seed);

    /// <summary>Emits a burst now.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count && ParticleCount < MaxParticles; i++)
        {
            if (ParticleCount == m_particles.Length) Array.Resize(ref m_particles, m_particles.Length * 2);
            m_particles[ParticleCount++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(RandomConeDirection(), rotation) * StartSpeed,
                Age = 0,
                Lifetime = Lifetime,
            };
            TotalEmitted++;
        }
    }

    public void Clear()
    {
        ParticleCount = 0;
        m_emitDebt = 0;
    }

    /// <summary>Age as a fraction of life, 0 to 1.</summary>
    public static float LifeFraction(in Particle p) => p.Lifetime <= 0 ? 1f : MathUtil.Clamp01(p.Age / p.Lifetime);

    public float SizeOf(in Particle p) => MathUtil.LerpUnclamped(StartSize, EndSize, LifeFraction(p));

    public Color ColorOf(in Particle p) => Color.Lerp(Color, EndColor, LifeFraction(p));

    protected override void Update() => Simulate(SceneObject.Engine.Clock.DeltaTime);

    /// <summary>Ages, moves and emits for one step of <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        int alive = 0;
        var gravity = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < ParticleCount; i++)
        {
            ref var p = ref m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            if (alive != i) m_particles[alive] = p;
            alive++;
        }

        ParticleCount = alive;
        if (!Emission.Enabled || Emission.RateOverTime <= 0)
        {
            m_emitDebt = 0;
            return;
        }

        // The fractional remainder carries over, so a rate of r gives r particles per second whatever the frame rate.
        m_emitDebt += Emission.RateOverTime * (double)dt;
        int due = (int)System.Math.Floor(m_emitDebt + 1e-9);
        m_emitDebt -= due;
        Emit(due);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Clear();
    }

    private Vector3 RandomConeDirection()
    {
        float spread = Spread * MathUtil.DEG_TO_RAD;
        float cosMax = MathF.Cos(spread);
        float cos = 1f - NextFloat() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float a = NextFloat() * MathF.Tau;
        return new Vector3(sin * MathF.Cos(a), cos, sin * MathF.Sin(a));
    }

    private float NextFloat() => m_random.NextRaw() / (float)int.MaxValue;
}
