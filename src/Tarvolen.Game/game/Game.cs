using System.Collections;
using System.Globalization;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using TARVOLEN.DailyChallenges;
using TARVOLEN.PlatformServices;
using TARVOLEN.Progress;

namespace TARVOLEN;

/// <summary>What the end screen shows of a race: its time, score, the stage's best before it, its coins, the placings and each lap's time.</summary>
public sealed record RaceResults(float Time, int Score, int? PreviousBest, int Coins, RaceResult Result, float[] Laps);

/// <summary>Where the game stands: in the menu, racing, or after a race won or lost.</summary>
public enum GameState { Wait = 0, Race = 1, Win = 2, Loss = 3 }

/// <summary>
/// The one controller of the program, in the main scene: start-up on the stored stage, stage selection with the
/// delayed rebuild behind the menu, the race from the start control to the end screen, restarts and the way back to
/// the menu. The race itself lives in the gameplay scene, loaded next to the main scene for every race.
/// </summary>
public sealed class Game : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    public const string GAMEPLAY_SCENE = "FreeDriveScene";
    public const string CURRENT_STAGE_PREF = "CurrentStage";
    public const string MAX_STAGE_PREF = "MaxStage";

    internal CoinTracker m_coinTracker = null!;
    internal DistanceTracker m_distanceTracker = null!;
    internal DailyChallengeManager m_dailyChallengeManager = null!;
    internal TutorialManager? m_tutorial;
    private SceneLoader m_sceneLoader = null!;
    private GameState m_state = GameState.Wait;
    private TrackRaceInitializer? m_trackRace;
    private bool m_raceReady;
    private int m_currentTrack;
    internal float m_nextLevelInitializationWaitTime = 0.5f;
    private float m_nextLevelInitializationTimestamp;
    private bool m_nextLevelToBeLoaded;
    private bool m_hasRestarted;
    internal int m_coinMultiplier = 10;
    internal float m_maxTimeForScore = 150f;
    // Points per second under the time for score, and the seconds' worth a race that slow still earns; see CalculateScore.
    internal float m_baseTimeModifier = 0.25f;
    internal float m_timeMultiplier = 115f;
    private RaceOutcome? m_outcome;
    private Routine? m_endRoutine;

    // A stage-0 race whose end screen waits behind the challenges page.
    private bool m_tutorialEndPending;
    private bool m_challengesAwaitRaceEnd;

    public GameState State => m_state;

    /// <summary>Stage 0 is the tutorial.</summary>
    public bool Tutorial => m_currentTrack == 0;

    public TrackRaceInitializer? TrackRaceInitializer => m_trackRace;

    public int CurrentTrack => m_currentTrack;

    /// <summary>The highest unlocked stage, as stored (an unlock is stored at the finish line).</summary>
    public int MaxTrack => ProgressStore.Get(ProgressStore.MaxStage);

    /// <summary>True from the end of a gameplay-scene load until the next unload starts.</summary>
    public bool RaceReady => m_raceReady;

    /// <summary>The score of the last race, once its end screen is filled.</summary>
    public int LastScore { get; private set; }

    /// <summary>The stage's best score before the last race; none on a first finish.</summary>
    public int? LastPreviousBest => m_outcome?.PreviousBest;

    /// <summary>A stage change waits for its rebuild.</summary>
    public bool RebuildPending => m_nextLevelToBeLoaded;

    /// <summary>"Level_" and the stage in at least four digits: the name every analytics event of a stage uses.</summary>
    public string AnalyticsLevelName => LevelNameOf(m_currentTrack);

    public static string LevelNameOf(int stage) => "Level_" + stage.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>Raised after every finished gameplay-scene load, once the race behind it is set up.</summary>
    public event Action? SceneReady;

    // What the screens follow (see UI.GameScreensFlow): the game tells, the screens show.

    /// <summary>The menu is the screen now.</summary>
    public event Action? MenuShown;

    /// <summary>The stage the menu offers changed, or the highest unlocked one: the current stage and the highest.</summary>
    public event Action<int, int>? StageShown;

    /// <summary>A loaded race is set up and will take the player's drift control.</summary>
    public event Action<TrackRaceInitializer>? RaceLoaded;

    /// <summary>A race starts: the HUD takes over.</summary>
    public event Action<TrackRaceInitializer>? RaceStarting;

    /// <summary>The start countdown runs, for its 3-2-1 on screen.</summary>
    public event Action? CountdownStarted;

    /// <summary>The player finished: no pausing or retrying until the results show.</summary>
    public event Action? RaceFinished;

    /// <summary>The race's results, for the end screen, before it shows.</summary>
    public event Action<RaceResults>? ResultsReady;

    /// <summary>The results are the screen now: the end screen, or today's challenges first when true.</summary>
    public event Action<bool>? ResultsShown;

    /// <summary>The race unlocked the next stage, which the menu announces.</summary>
    public event Action? StageUnlocked;

    protected override void Awake()
    {
        int safeMax = ProgressStore.Get(ProgressStore.MaxStage, out int max);
        int safeCurrent = Math.Min(ProgressStore.Get(ProgressStore.CurrentStage, out int current), safeMax);
        // A damaged or hand-edited store must not put the menu outside the unlocked stages: both are stored back.
        if (safeMax != max || safeCurrent != current)
        {
            Log.Warning($"Stored stages out of range (current {current}, highest {max}); using current {safeCurrent}, highest {safeMax}.");
            using (ProgressStore.Transaction())
            {
                ProgressStore.Set(ProgressStore.MaxStage, safeMax);
                ProgressStore.Set(ProgressStore.CurrentStage, safeCurrent);
            }
        }

        m_currentTrack = safeCurrent;
        RaceOutcome.FinishPendingRecord();
        m_sceneLoader = new SceneLoader(this);
        GamePlatform.Analytics.Initialize();
    }

    protected override void Start()
    {
        MenuShown?.Invoke();
        StageShown?.Invoke(m_currentTrack, MaxTrack);
        LoadGameplayScene();
    }

    protected override void Update()
    {
        if (m_nextLevelToBeLoaded && Time.GameTime - m_nextLevelInitializationTimestamp > m_nextLevelInitializationWaitTime)
        {
            m_nextLevelToBeLoaded = false;
            m_trackRace?.Initialize(this, m_currentTrack);
        }
    }

    // A quit between the finish and the results still writes the record's file (the pending entry would restore it anyway).
    protected override void OnDestroy() => PlayerLocalScoreStorage.SaveDeferred();

    public void LoadGameplayScene() => m_sceneLoader.LoadGameplayScene(GAMEPLAY_SCENE, OnGameplaySceneLoaded);

    internal void OnGameplaySceneLoaded()
    {
        if (m_hasRestarted)
        {
            m_hasRestarted = false;
            m_currentTrack = MaxTrack;
        }

        SetUpLoadedRace();
    }

    internal void OnGameplaySceneUnloaded() => LoadGameplayScene();

    /// <summary>The scene-ready steps shared by a menu load and a restart's load.</summary>
    private void SetUpLoadedRace()
    {
        m_trackRace = m_sceneLoader.LoadedScene?.FindComponent<TrackRaceInitializer>();
        if (m_trackRace == null)
        {
            // Without its race set-up the scene is useless; the menu stays, and starting stays refused.
            Log.Error($"The scene '{GAMEPLAY_SCENE}' has no TrackRaceInitializer; no race can be set up.");
            return;
        }

        m_trackRace.Initialize(this, m_currentTrack);
        m_dailyChallengeManager.SceneLoaded();
        RaceLoaded?.Invoke(m_trackRace);
        m_raceReady = true;
        StageShown?.Invoke(m_currentTrack, MaxTrack);
        SceneReady?.Invoke();
    }

    public void NextTrack(int amount)
    {
        if (m_state != GameState.Wait) return;
        int max = MaxTrack;
        int next = m_currentTrack == max ? 0 : (int)Math.Min((long)m_currentTrack + Math.Max(0, amount), max);
        SelectTrack(next);
    }

    public void PrevTrack(int amount)
    {
        if (m_state != GameState.Wait) return;
        int previous = m_currentTrack == 0 ? MaxTrack : (int)Math.Max((long)m_currentTrack - Math.Max(0, amount), 0);
        SelectTrack(previous);
    }

    private void SelectTrack(int stage)
    {
        m_currentTrack = stage;
        StageShown?.Invoke(m_currentTrack, MaxTrack);
        m_nextLevelInitializationTimestamp = Time.GameTime;
        m_nextLevelToBeLoaded = true;
        GamePlatform.Analytics.DesignEvent("UI:TrackSelected");
    }

    /// <summary>
    /// The end screen is the screen now (told by the screens): every way back to it while the first upgrade is due,
    /// the challenges page included, holds the tutorial's ways out.
    /// </summary>
    public void EndScreenShown()
    {
        if (!(m_tutorialEndPending || (m_tutorial?.ForcedUpgrade ?? false))) return;
        m_tutorialEndPending = false;
        m_tutorial?.EndScreenDisplayed();
    }

    /// <summary>Starts the race behind the menu; refused while racing, loading or waiting for a rebuild.</summary>
    public void StartRace()
    {
        if (m_state != GameState.Wait || !m_raceReady || m_nextLevelToBeLoaded || m_trackRace == null) return;
        Log.Info("[Starting race] Seed: " + m_currentTrack.ToString(CultureInfo.InvariantCulture));
        m_state = GameState.Race;
        m_outcome = null;
        RaceStarting?.Invoke(m_trackRace);
        if (Tutorial) m_tutorial?.Initialize(m_trackRace);
        m_distanceTracker.Initialize(m_trackRace.Car.SceneObject);
        m_coinTracker.StartRace();
        m_dailyChallengeManager.RaceStarted(m_trackRace, m_trackRace.Car.CarMovement);
        m_trackRace.StartCountdown();
        CountdownStarted?.Invoke();
        GamePlatform.Analytics.ProgressionEvent(ProgressionStatus.Start, AnalyticsLevelName);
    }

    /// <summary>The same race again on a freshly loaded scene (after the win that unlocked a stage: the stage just won).</summary>
    public void Restart()
    {
        // While a reload runs (the second click of a double click on retry), another would load a second race.
        if (!m_raceReady) return;
        // A restart during the wait after the finish counts as one from the end screen: the unlock applies first.
        bool afterWin = m_state == GameState.Win || (m_endRoutine != null && m_outcome is { Win: true });
        StopEndRoutine();
        if (afterWin && m_currentTrack == MaxTrack && m_currentTrack > 0)
        {
            m_currentTrack--;
            m_hasRestarted = true;
        }

        GamePlatform.Analytics.DesignEvent("UI:Restart");
        GamePlatform.Analytics.DesignEvent(AnalyticsLevelName + ":Stats:Restart");
        Log.Info("Restart");
        m_raceReady = false;
        m_sceneLoader.UnloadGameplayScene(null);
        m_state = GameState.Wait;
        m_distanceTracker.StopTracking();
        if (Tutorial) m_tutorial?.Finish();
        m_coinTracker.SkipTransfer();
        m_sceneLoader.LoadGameplayScene(GAMEPLAY_SCENE, OnRestartLoad);
    }

    internal void OnRestartLoad()
    {
        SetUpLoadedRace();
        m_state = GameState.Wait;
        StartRace();
    }

    /// <summary>Called by the race set-up the moment the player finishes.</summary>
    public void RaceEnded(bool win, RaceResult result, RaceStatistics statistics)
    {
        RaceFinished?.Invoke();
        // The tutorial's end (and its top-up of the balance) goes into the outcome's one write, before the record
        // that tells a first completion of stage 0 from a later one.
        Action? tutorialEnd = Tutorial && m_tutorial != null ? m_tutorial.EndRace : null;
        m_outcome = RaceOutcome.Store(this, win, result, m_trackRace?.ElapsedRaceTime ?? 0f, tutorialEnd);
        // Sent now, so the stage's world place is known by the time the results show.
        GooglePlayServicesManager.Instance?.SendStageResult(m_outcome.Stage, m_trackRace?.ElapsedRaceTime ?? 0f, result.RankOfPlayer + 1);
        StopEndRoutine();
        m_challengesAwaitRaceEnd = true;
        m_endRoutine = StartRoutine(EndOfRace(win, result, statistics, m_outcome));
    }

    private IEnumerator EndOfRace(bool win, RaceResult result, RaceStatistics statistics, RaceOutcome outcome)
    {
        yield return new WaitForSeconds(1.5f);
        var race = m_trackRace!;
        m_state = win ? GameState.Win : GameState.Loss;
        Log.Info("Race ended " + SceneObject.Engine.Scenes.ActiveScene.Name);
        m_coinTracker.EndRace();
        TellChallengesRaceEnded(win);
        int coins = m_coinTracker.CoinsGainedThisRace;
        int score = CalculateScore(race.ElapsedRaceTime, coins);
        LastScore = score;
        GooglePlayServicesManager.Instance?.SendScore(outcome.TotalBefore);
        ResultsReady?.Invoke(new RaceResults(race.ElapsedRaceTime, score, outcome.PreviousBest, coins, result, race.Timer.Laps.Select(lap => lap.Elapsed()).ToArray()));
        outcome.StoreResults(score);

        var analytics = GamePlatform.Analytics;
        string level = AnalyticsLevelName;
        analytics.DesignEvent(level + ":Stats:Offroadtime", statistics.OffroadTime);
        analytics.DesignEvent(level + ":Stats:RaceTime", statistics.RaceTime);
        analytics.DesignEvent(level + ":Stats:Stalls", statistics.StallsCount);
        if (statistics.TimeAtFirstStall > 0f) analytics.DesignEvent(level + ":Stats:TimeAtFirstStall", statistics.TimeAtFirstStall);
        analytics.ProgressionEvent(ProgressionStatus.Complete, level, score);
        analytics.ResourceEvent(ResourceFlow.Source, "Coins", coins, "Pickup", "CoinsFromRace");
        bool challenges = m_dailyChallengeManager.ShowAllChallengesScreen;
        // The end screen comes after the challenges page; the tutorial's first upgrade must hold there too.
        m_tutorialEndPending = challenges && outcome.Stage == 0;
        ResultsShown?.Invoke(challenges);
        if (!challenges && outcome.Stage == 0) m_tutorial?.EndScreenDisplayed();
        if (outcome.Unlocked) ApplyUnlock();
        m_endRoutine = null;
    }

    /// <summary>The menu moves to the stage unlocked by this race (stored at the finish) and announces it.</summary>
    private void ApplyUnlock()
    {
        m_currentTrack = MaxTrack;
        StageUnlocked?.Invoke();
    }

    /// <summary>Back to the menu, with a freshly loaded race of the selected stage behind it.</summary>
    public void BackToMenu()
    {
        if (!m_raceReady) return;
        StopEndRoutine();
        m_raceReady = false;
        m_sceneLoader.UnloadGameplayScene(OnGameplaySceneUnloaded);
        if (Tutorial) m_tutorial?.Finish();
        // Ended first: a race left before its results must not leave its coins waiting for a transfer.
        m_coinTracker.EndRace();
        m_coinTracker.SkipTransfer();
        m_distanceTracker.StopTracking();
        m_state = GameState.Wait;
        MenuShown?.Invoke();
        StageShown?.Invoke(m_currentTrack, MaxTrack);
    }

    // Leaving before the end screen came up: its unlock was stored at the finish, so the menu must show it too, and
    // the finished race still counts for the daily challenges.
    private void StopEndRoutine()
    {
        if (m_endRoutine == null) return;
        m_endRoutine.Stop();
        m_endRoutine = null;
        m_outcome?.StoreResults(m_outcome.Score);
        if (m_outcome != null) TellChallengesRaceEnded(m_outcome.Win);
        if (m_outcome is { Unlocked: true }) ApplyUnlock();
    }

    private void TellChallengesRaceEnded(bool win)
    {
        if (!m_challengesAwaitRaceEnd) return;
        m_challengesAwaitRaceEnd = false;
        m_dailyChallengeManager.RaceEnded(win);
    }

    /// <summary>
    /// The race's score from its time and coins, in single precision: every second faster scores more, so a better
    /// race (and, through the placing coins, a better place) always beats a worse one. The time part falls by
    /// <c>m_timeMultiplier</c> a second down to <c>m_maxTimeForScore</c> (115 × (150.25 − t): 13,800 at 30 s, 8,625 at
    /// 75 s, the range the screens and totals are sized for), and beyond it keeps falling as one over the time.
    /// </summary>
    public int CalculateScore(float time, int totalCoins)
    {
        // A time that is no number scores as the slowest.
        float t = float.IsNaN(time) ? float.PositiveInfinity : Math.Max(time, 1f);
        float floor = m_timeMultiplier * m_baseTimeModifier;
        float timePart = t <= m_maxTimeForScore ? m_timeMultiplier * (m_maxTimeForScore - t) + floor : floor * m_maxTimeForScore / t;
        // A stored record must never wrap round, whatever count of coins reaches it.
        return MathUtil.SaturatingAdd((int)timePart, (long)m_coinMultiplier * totalCoins);
    }
}
