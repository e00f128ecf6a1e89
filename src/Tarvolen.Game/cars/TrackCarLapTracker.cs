using System.Globalization;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN;

/// <summary>
/// Counts a car's laps from its tile count. The lap tile is the one just past the start line; with a lap count of N the
/// first count starts lap 1 and the (N + 1)-th finishes the race, so the car drives N full laps.
/// </summary>
public sealed class TrackCarLapTracker : GameUpdateClient
{
    private TrackCarMovement? m_trackCarMovement;
    private Track? m_track;
    private Point m_lapTile;
    private int m_lapNumber;
    private int m_lapCount;
    private bool m_lapIncreased;
    private bool m_initialized;
    private bool m_raceStarted;
    private string[] m_lapLines = [];
    private bool m_lapLinesForBot;

    /// <summary>Raised for each counted lap with the new lap number.</summary>
    public event Action<int>? NextLap;

    public event Action? OnFinish;

    /// <summary>Laps begun: 0 before the car first reaches the lap tile.</summary>
    public int LapNumber => m_lapNumber;

    public int LapCount => m_lapCount;

    public bool Finished { get; private set; }

    /// <summary>Game-clock time of the finish.</summary>
    public float FinishTime { get; private set; }

    public bool RaceStarted => m_raceStarted;

    public TrackCarMovement? TrackCarMovement
    {
        get => m_trackCarMovement;
        set => m_trackCarMovement = value;
    }

    protected override void Awake()
    {
        m_trackCarMovement ??= GetComponent<TrackCarMovement>();
    }

    public void Initialize(Track track, int lapCount)
    {
        m_track = track;
        m_lapTile = track.GetNextPoint(track.Start);
        m_lapNumber = 0;
        m_lapCount = lapCount;
        m_lapIncreased = false;
        m_initialized = true;
    }

    public void StartRace()
    {
        m_raceStarted = true;

        // Built before the first lap, so a lap logs without building a string.
        m_lapLinesForBot = m_trackCarMovement?.Bot ?? false;
        m_lapLines = new string[m_lapCount + 2];
        for (int lap = 0; lap < m_lapLines.Length; lap++) m_lapLines[lap] = BuildLapLine(m_lapLinesForBot, lap);
    }

    public void Finish()
    {
        Finished = true;
        m_trackCarMovement?.Finish();
        FinishTime = Time.GameTime;
        OnFinish?.Invoke();
    }

    /// <summary>The same as <see cref="Finish"/>; kept for debugging tools.</summary>
    public void ForceFinish() => Finish();

    public override void GameUpdateLoop()
    {
        if (!m_initialized || !m_raceStarted || m_track == null || m_trackCarMovement == null) return;

        var lapTile = m_lapTile;

        // Backing out of the lap tile and driving in again is no new lap: the tile must not be among the last two.
        if (m_trackCarMovement.CurPoint != lapTile || m_trackCarMovement.IsPrevPoint(lapTile))
        {
            m_lapIncreased = false;
            return;
        }

        if (m_lapIncreased) return;
        m_lapIncreased = true;

        Log.Info(LapLine(m_trackCarMovement.Bot, m_lapNumber));
        m_lapNumber++;
        NextLap?.Invoke(m_lapNumber);
        if (m_lapCount < m_lapNumber) Finish();
    }

    private string LapLine(bool bot, int lap) =>
        bot == m_lapLinesForBot && lap < m_lapLines.Length ? m_lapLines[lap] : BuildLapLine(bot, lap);

    private static string BuildLapLine(bool bot, int lap) =>
        (bot ? "Bot" : "Human") + ", Lap " + lap.ToString(CultureInfo.InvariantCulture) + " completed!";
}
