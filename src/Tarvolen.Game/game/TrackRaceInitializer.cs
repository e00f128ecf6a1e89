using TARVOLEN.Progress;
using System.Collections;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using TARVOLEN.PlatformServices;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN;

/// <summary>The field at the player's finish, first place first.</summary>
public sealed class RaceResult
{
    public RaceResult(List<TrackCar> rankedCars, IReadOnlyList<float>? times = null)
    {
        RankedCars = rankedCars;
        RankOfPlayer = RaceRanking.RankOfPlayer(rankedCars);
        Times = times ?? [];
    }

    public List<TrackCar> RankedCars { get; }

    /// <summary>
    /// Each ranked car's race time, in the same order: its finish for a car that finished by the player's finish, else
    /// the player's time plus how far the car still had to go at its race speed. Empty when not known.
    /// </summary>
    public IReadOnlyList<float> Times { get; }

    /// <summary>0-based place of the first car that is not a bot; -1 when there is none.</summary>
    public int RankOfPlayer { get; }
}

/// <summary>
/// The race set-up of the gameplay scene: builds the race of one stage (track, player car, three bots, lap tracking,
/// the camera's whole-track view), counts down, starts the cars, collects them as they finish, ranks the field and
/// pays the placing when the player finishes, and hands the outcome to the <see cref="Game"/>.
/// </summary>
public sealed class TrackRaceInitializer : Component
{
    public const int BOT_COUNT = 3;
    public const float COUNTDOWN_SECONDS = 3f;
    public const int TARGET_FRAME_RATE = 60;

    internal TrackGenerator m_trackGenerator = null!;
    internal TrackCar m_trackCar = null!;
    internal TrackCarFollowCamera m_camera = null!;
    internal RaceTimer m_raceTimer = null!;
    internal AudioMixer? m_mixer;
    internal BotCarManager m_botCarManager = null!;
    internal PremadeTracks m_premadeTracks = null!;
    internal int m_premadeMapIndexThreshold;
    private Game? m_game;
    internal int m_numLaps = 2;
    internal string m_soundEffectVolume = AudioMixer.SOUND_EFFECT_VOLUME;
    private Track? m_track;
    private int m_level;
    private Routine? m_countdown;

    /// <summary>Every car of the race: the player's first, then the bots in the bot manager's order.</summary>
    public List<TrackCar> Cars { get; private set; } = new();

    private AnalyticsEvent? m_lapCompletedEvent;
    private IAnalyticsService? m_analytics;
    private string[] m_finishLines = [];
    private readonly Dictionary<TrackCar, float> m_finishTimes = new(BOT_COUNT + 1);

    /// <summary>Cars in the order they finished; completed into the full ranking when the player finishes.</summary>
    public List<TrackCar> Ranked { get; private set; } = new();

    /// <summary>Raised with the player's new lap number (1 when the first lap begins).</summary>
    public event Action<int>? LapIncreased;

    /// <summary>Raised when the cars are started at the end of the countdown.</summary>
    public event Action? RaceStarted;

    /// <summary>
    /// Raised when the race ends, just before the game hears of it; the simulator, which races without a game,
    /// reads the outcome here.
    /// </summary>
    public event Action<bool, RaceResult, RaceStatistics>? RaceFinished;

    public TrackCar Car => m_trackCar;

    public TrackGenerator TrackGenerator => m_trackGenerator;

    public TrackCarFollowCamera Camera => m_camera;

    public BotCarManager BotCarManager => m_botCarManager;

    public RaceTimer Timer => m_raceTimer;

    public Track Track => m_track ?? throw new InvalidOperationException("The race has not been set up yet.");

    public int Level => m_level;

    public int LapNumber => m_trackCar.TrackCarLapTracker.LapNumber;

    public int MaxLaps => m_numLaps;

    public float ElapsedLapTime => m_raceTimer.LapElapsed;

    public float ElapsedRaceTime => m_raceTimer.RaceElapsed;

    /// <summary>True from the end of the countdown (the cars were started).</summary>
    public bool Started { get; private set; }

    /// <summary>True once the player has finished and the outcome was handed over.</summary>
    public bool Ended { get; private set; }

    /// <summary>Sets up the race of stage <paramref name="seed"/>; callable any number of times before a race starts.</summary>
    public void Initialize(Game? game, int seed)
    {
        m_mixer?.SetFloat(m_soundEffectVolume, AudioMixer.SILENT_DB);
        m_game = game;
        m_level = seed;
        Time.TargetFrameRate = TARGET_FRAME_RATE;
        PropPoolManager.Instance?.PoolAllProps();
        var map = seed <= m_premadeMapIndexThreshold ? m_premadeTracks.GetTrack(seed) : null;
        m_track = m_trackGenerator.GenerateTrack(seed, map);

        m_trackCar.CarMovement.Initialize(m_track, m_raceTimer, false);
        var lapTracker = m_trackCar.TrackCarLapTracker;
        lapTracker.Initialize(m_track, m_numLaps);
        lapTracker.NextLap -= OnNextLap;
        lapTracker.NextLap += OnNextLap;

        // A daily race's field is paced for its fixed car, not for the stage's number.
        m_botCarManager.Initialize(m_track, BOT_COUNT, m_numLaps, game?.Daily != null ? StageDifficulty.DAILY_PACE_STAGE : m_level);
        m_camera.ShowTrack(m_track);
        bool reducedMotion = GameSettings.REDUCED_MOTION.Read() == 1;
        m_camera.ReducedMotion = reducedMotion;
        m_trackCar.CarVisuals.SteadyReset = reducedMotion;
        // Bots drive through the player's car; it stays in sight over them.
        m_trackCar.CarVisuals.DrawnInFront = true;

        Cars = new List<TrackCar>(1 + m_botCarManager.BotCars.Count) { m_trackCar };
        Cars.AddRange(m_botCarManager.BotCars);
        Ranked = new List<TrackCar>(Cars.Count);
        m_finishTimes.Clear();

        // The lines and the lap event of the race are built now, so a lap or a finish allocates nothing; the service
        // too is looked up now, so that an engine's first one is made before the race, not at its first lap.
        m_lapCompletedEvent = AnalyticsEvent.Design(LevelName + ":Stats:LapCompleted");
        m_analytics = GamePlatform.Analytics;
        m_finishLines = new string[Cars.Count];
        for (int i = 0; i < Cars.Count; i++) m_finishLines[i] = "I have finished " + Cars[i].Name;
    }

    /// <summary>Starts the zoom-in; the cars go after <see cref="COUNTDOWN_SECONDS"/> of game time.</summary>
    public void StartCountdown()
    {
        m_countdown?.Stop();
        m_countdown = StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        m_camera.StartZoomIn();
        float time = 0f;
        while (time < COUNTDOWN_SECONDS)
        {
            time += Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }

        StartRace();
    }

    /// <summary>Starts every car, the race clock and the sound effects.</summary>
    public void StartRace()
    {
        if (Started) return;
        Started = true;
        // The scenery is placed over the frames of the overview; whatever is left goes down before a car moves.
        m_trackGenerator.CompleteScenery();
        Log.Info("Race started");
        m_trackCar.CarMovement.StartDrive();
        m_trackCar.TrackCarLapTracker.StartRace();
        for (int i = 0; i < Cars.Count; i++) Cars[i].OnRaceFinish += CarRaceFinished;
        m_botCarManager.StartDrive();
        m_raceTimer.Initialize(m_numLaps);
        m_mixer?.SetFloat(m_soundEffectVolume, AudioMixer.PercentToDecibels(GameSettings.SOUND_EFFECT_VOLUME.Read()));
        RaceStarted?.Invoke();
    }

    internal void OnNextLap(int lap)
    {
        if (lap > 1) (m_analytics ?? GamePlatform.Analytics).Report(m_lapCompletedEvent ?? AnalyticsEvent.Design(LevelName + ":Stats:LapCompleted"));
        if (lap > m_numLaps) m_trackCar.TrackCarLapTracker.NextLap -= OnNextLap;
        else m_raceTimer.LapStart();
        LapIncreased?.Invoke(lap);
    }

    internal void CarRaceFinished(TrackCar car)
    {
        m_finishTimes[car] = m_raceTimer.RaceElapsed;
        int index = IndexOfCar(car);
        Log.Info(index >= 0 && index < m_finishLines.Length ? m_finishLines[index] : "I have finished " + car.Name);
        Ranked.Add(car);
        if (!car.IsBot) EndRace(true);
    }

    // By reference: the list's own search would make the car type's default comparer at the first finish of a run.
    private int IndexOfCar(TrackCar car)
    {
        for (int i = 0; i < Cars.Count; i++)
        {
            if (ReferenceEquals(Cars[i], car)) return i;
        }

        return -1;
    }

    internal void EndRace(bool win)
    {
        for (int i = 0; i < Cars.Count; i++) Cars[i].OnRaceFinish -= CarRaceFinished;
        m_raceTimer.RaceEnd();
        var result = CalculateRaceResult();
        AddCoinsFromRanking(result);
        var movement = m_trackCar.CarMovement;
        var statistics = new RaceStatistics
        {
            RaceTime = m_raceTimer.RaceElapsed,
            StallsCount = movement.StallsCount,
            OffroadTime = movement.OffroadTime,
            TimeAtFirstStall = movement.FirstStallTime ?? 0f,
        };
        Ended = true;
        RaceFinished?.Invoke(win, result, statistics);
        m_game?.RaceEnded(win, result, statistics);
    }

    internal RaceResult CalculateRaceResult()
    {
        int finished = Ranked.Count;
        if (Ranked.Count != Cars.Count) Ranked = RaceRanking.Rank(Cars, Ranked);
        float now = m_raceTimer.RaceElapsed;
        float playerPoints = m_trackCar.CarMovement.GetRankingPoints();
        var times = new float[Ranked.Count];
        for (int i = 0; i < Ranked.Count; i++)
        {
            var car = Ranked[i];
            if (i < finished && m_finishTimes.TryGetValue(car, out float t))
            {
                times[i] = t;
                continue;
            }

            // Still racing: the road left (100 ranking points a tile) at the speed the car races at.
            var movement = car.CarMovement;
            float tiles = Math.Max(0f, (playerPoints - movement.GetRankingPoints()) / 100f);
            times[i] = now + tiles * m_track!.PieceEdgeLength / Math.Max(1f, movement.RaceSpeed);
        }

        return new RaceResult(Ranked, times);
    }

    internal void AddCoinsFromRanking(RaceResult result)
    {
        int coins = RaceRanking.PlacingCoins(m_level, Cars.Count, result.RankOfPlayer);
        CoinTracker.Instance?.AddCoinsFromWin(coins);
    }

    private string LevelName => m_game?.AnalyticsLevelName ?? Game.LevelNameOf(m_level);
}

/// <summary>The player car's figures for one race.</summary>
public sealed class RaceStatistics
{
    public float RaceTime;
    public int StallsCount;
    public float OffroadTime;

    /// <summary>Race time at the first loss of control; 0 when the car never lost control.</summary>
    public float TimeAtFirstStall;
}
