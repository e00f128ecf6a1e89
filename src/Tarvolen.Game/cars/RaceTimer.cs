using TARVOLEN.GameUpdate;

namespace TARVOLEN;

/// <summary>
/// Race time and the time of the current lap, in scaled game time (a paused game stops it). The clock starts with the
/// first lap, when the player's car first reaches the lap tile, not at the end of the countdown.
/// </summary>
public sealed class RaceTimer : GameUpdateClient
{
    public sealed class Lap
    {
        private float m_elapsed;

        public float Elapsed() => m_elapsed;

        public void IncreaseTime(float deltaTime) => m_elapsed += deltaTime;
    }

    private List<Lap> m_laps = new();
    private Lap[] m_ready = [];
    private Lap? m_currentLap;
    private float m_raceElapsed;
    private bool m_raceActive;

    public float RaceElapsed => m_raceElapsed;

    /// <summary>Seconds of the lap being timed; 0 before the first lap.</summary>
    public float LapElapsed => m_currentLap?.Elapsed() ?? 0f;

    public IReadOnlyList<Lap> Laps => m_laps;

    public bool RaceActive => m_raceActive;

    /// <summary>Starts a new record of laps; the <paramref name="laps"/> expected are made now, so a lap allocates nothing.</summary>
    public void Initialize(int laps = 0)
    {
        m_laps = new List<Lap>(laps);
        m_ready = new Lap[laps];
        for (int i = 0; i < laps; i++) m_ready[i] = new Lap();
        m_raceElapsed = 0f;
    }

    public void LapStart()
    {
        int next = m_laps.Count;
        m_currentLap = next < m_ready.Length ? m_ready[next] : new Lap();
        m_laps.Add(m_currentLap);
        m_raceActive = true;
    }

    public void RaceEnd() => m_raceActive = false;

    public override void GameUpdateLoop()
    {
        if (!m_raceActive) return;
        float dt = FrameClock.FrameDeltaTime;
        m_raceElapsed += dt;
        m_currentLap?.IncreaseTime(dt);
    }
}
