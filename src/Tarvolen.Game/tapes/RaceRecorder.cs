using TARVOLEN.GameUpdate;

namespace TARVOLEN.Tapes;

/// <summary>
/// Notes the tape of the race being run: its set-up when it starts, each press and release of the drift area as it
/// takes effect, and the claim at the finish.
/// </summary>
/// <remarks>
/// Steps are the frame loop's drive steps (<see cref="GameUpdateManager.Steps"/>), counted from the start control,
/// not frames or seconds: a paused frame runs no step, a frame of the tutorial's frozen clock moves nothing and counts
/// none, the slow motion around it runs the same steps in the replay because the same lesson slows the same race, and
/// the window runs one step of 1/60 s per tick of its own clock whatever its frame rate. The presses themselves take
/// effect only at the start of a pass (the drift control holds them till then), so the step noted is exactly where a
/// replay puts them.
/// </remarks>
public sealed class RaceRecorder
{
    private readonly List<TapeEvent> m_events = new(256);
    private RaceTape? m_setUp;
    private long m_origin;
    private bool m_overflow;

    /// <summary>True from <see cref="Begin"/> to <see cref="Finish"/>.</summary>
    public bool Recording => m_setUp != null;

    /// <summary>The drive steps run since the start control.</summary>
    public int StepsSinceStart => (int)Math.Min(int.MaxValue, (GameUpdateManager.Instance?.Steps ?? 0) - m_origin);

    public void Begin(int stage, int tires, int engine, int steering, int seed, bool daily = false)
    {
        m_events.Clear();
        m_overflow = false;
        m_origin = GameUpdateManager.Instance?.Steps ?? 0;
        m_setUp = new RaceTape { Stage = stage, Tires = tires, Engine = engine, Steering = steering, Seed = seed, Daily = daily };
    }

    public void Note(bool pressed)
    {
        if (m_setUp == null) return;
        int step = StepsSinceStart;
        // A race that outlasts any tape (left running for ten minutes) is simply not recorded; it could not be replayed.
        if (step > RaceTape.MAX_STEPS || m_events.Count >= RaceTape.MAX_BYTES / 3) m_overflow = true;
        else m_events.Add(new TapeEvent(step, pressed));
    }

    /// <summary>The tape of the race, with its claim; none when the race could not be put on a tape.</summary>
    public RaceTape? Finish(TapeClaim claim)
    {
        var setUp = m_setUp;
        m_setUp = null;
        if (setUp == null || m_overflow) return null;
        return setUp with { Events = m_events.ToArray(), Claim = claim };
    }

    /// <summary>Stops without a tape (the race was left or restarted).</summary>
    public void Cancel() => m_setUp = null;
}
