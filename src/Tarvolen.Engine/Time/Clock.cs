namespace Tarvolen.Engine.Time;

/// <summary>One engine's frame clock. Game time follows the time scale; unscaled time does not.</summary>
public sealed class Clock
{
    private float m_timeScale = 1f;

    /// <summary>Seconds of game time since the engine started.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds since the engine started (advances with the frame steps, not the wall clock).</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time at the last fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Seconds of game time per fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>
    /// The step being run: the fixed delta (none while time stands) in a fixed step, else the frame's scaled delta.
    /// What <see cref="Time.DeltaTime"/> reads; a component that keeps its engine's clock reads it here.
    /// </summary>
    public float FrameDeltaTime => InFixedStep ? FixedDeltaTime * (TimeScale > 0 ? 1 : 0) : DeltaTime;

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Frames per second the host aims for; hosts read it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while the engine runs fixed steps (so delta time reads the fixed delta).</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Global time scale: 0 freezes game time and game-time routines, 1 is normal.</summary>
    public float TimeScale
    {
        get => m_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be a non-negative number.");
            m_timeScale = value;
        }
    }
}

/// <summary>Static facade over the current engine's clock, so game code reads like <c>Time.DeltaTime</c>.</summary>
public static class Time
{
    private static Clock C => GameEngine.Current.Clock;

    public static float DeltaTime => C.FrameDeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float GameTime => (float)C.GameTime;
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static double GameTimeAsDouble => C.GameTime;
    public static double UnscaledTimeAsDouble => C.UnscaledTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static long FrameCount => C.FrameCount;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }
}
