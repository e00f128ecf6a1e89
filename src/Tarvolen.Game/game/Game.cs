using System.Collections;
using System.Globalization;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using TARVOLEN.Content;
using TARVOLEN.DailyChallenges;
using TARVOLEN.PlatformServices;
using TARVOLEN.Progress;
using TARVOLEN.Tapes;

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
    private readonly RaceRecorder m_recorder = new();
    private RaceTape? m_playback;
    private RaceTape? m_finishTape;
    private int m_raceSeed;
    private bool m_startPending;
    private bool m_playbackStarted;
    private DailyRace? m_daily;
    // The career's stage the menu goes back to after a daily race.
    private int m_careerTrack;
    private (DateOnly Day, int Stage)? m_dailyStageKnown;

    /// <summary>The rule of the day's stage (authored: the same for every player and the server).</summary>
    internal Func<DateOnly, int> m_dailyStageOf = static _ => 0;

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

    /// <summary>Raised whenever the race behind the menu is set up (a scene load, a stage change), with its stage current.</summary>
    public event Action? RaceSetUp;

    /// <summary>Raised when the race's clock starts (the first pass after the start control), drive step 0.</summary>
    public event Action? RaceClockStarted;

    /// <summary>Raised with <see cref="LastTape"/> when a race's end screen is filled.</summary>
    public event Action<RaceTape>? TapeRecorded;

    /// <summary>The tape of the race just finished, with its coins and score, once its end screen is filled.</summary>
    public RaceTape? LastTape { get; private set; }

    /// <summary>The tape of the race at the moment the player finished: time and place claimed, coins not yet.</summary>
    public RaceTape? FinishTape => m_finishTape;

    /// <summary>The tape being replayed in place of the player, if any.</summary>
    public RaceTape? Playback => m_playback;

    /// <summary>The seed the race behind the menu was set up with.</summary>
    public int RaceSeed => m_raceSeed;

    /// <summary>The daily race set up or being run; null for a race of the career.</summary>
    public DailyRace? Daily => m_daily;

    /// <summary>Today's UTC date, by the platform's clock.</summary>
    public static DateOnly Today => DailyRace.DayOf(Platform.Clock.UtcNow);

    /// <summary>The stage of a UTC day (the last day's kept: the rule lays tracks out to choose).</summary>
    public int DailyStageOf(DateOnly day)
    {
        if (m_dailyStageKnown is { } known && known.Day == day) return known.Stage;
        int stage = m_dailyStageOf(day);
        m_dailyStageKnown = (day, stage);
        return stage;
    }

    /// <summary>Today's daily race: its stage and the fixed car everyone drives.</summary>
    public DailyRace TodaysDaily
    {
        get
        {
            var today = Today;
            return new DailyRace(today, DailyStageOf(today), new Upgrades.UpgradeLevels(DailyStage.TIRES_LEVEL, DailyStage.ENGINE_LEVEL, DailyStage.STEERING_LEVEL));
        }
    }

    /// <summary>Drive steps since the start control of the race being run.</summary>
    public int RaceSteps => m_recorder.StepsSinceStart;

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
        if (GameUpdate.GameUpdateManager.Instance is { } loop) loop.PassStarting += OnPassStarting;
        GamePlatform.Analytics.Initialize();
    }

    /// <summary>
    /// Races <paramref name="tape"/> in place of the player: its stage (which the caller has made the stored one, with
    /// its upgrade levels), its seed, and its presses; the player's own touches are ignored. The race starts by itself
    /// once it is set up. Call before the first frame.
    /// </summary>
    public void PlayTape(RaceTape tape)
    {
        m_playback = tape;
        m_currentTrack = tape.Stage;
        // A daily tape replays as the daily race it was: its car, its field, no coins. Its day is no replay's concern.
        m_daily = tape.Daily ? new DailyRace(default, tape.Stage, new Upgrades.UpgradeLevels(tape.Tires, tape.Engine, tape.Steering)) : null;
    }

    /// <summary>
    /// Races today's daily stage now, from the menu: the fixed car (the player's upgrades are neither used nor
    /// changed), the career's stage left where it is; back in the menu the career's race is set up again.
    /// </summary>
    public void StartDaily()
    {
        if (m_state != GameState.Wait || !m_raceReady || m_trackRace == null || m_playback != null) return;
        if (m_daily == null) m_careerTrack = m_currentTrack;
        m_daily = TodaysDaily;
        m_currentTrack = m_daily.Stage;
        // A stage change still waiting for its rebuild is overtaken by this one.
        m_nextLevelToBeLoaded = false;
        Log.Info($"Daily stage of {DailyResult.DayText(m_daily.Day)}: stage {m_daily.Stage.ToString(CultureInfo.InvariantCulture)}");
        InitializeRace(m_trackRace);
        StartRace();
    }

    // Back to the career from a daily race: its stage again behind the menu.
    private void LeaveDaily()
    {
        if (m_daily == null || m_playback != null) return;
        m_daily = null;
        m_currentTrack = m_careerTrack;
    }

    /// <summary>The drift control tells of a press (true) or release taking effect: the race's tape notes it.</summary>
    public void NoteDrift(bool pressed)
    {
        if (m_state == GameState.Race) m_recorder.Note(pressed);
    }

    protected override void Start()
    {
        MenuShown?.Invoke();
        StageShown?.Invoke(m_currentTrack, MaxTrack);
        LoadGameplayScene();
    }

    protected override void Update()
    {
        // A tape's race starts by itself once it is set up behind the menu, as the player would press start.
        if (m_playback != null && !m_playbackStarted && m_state == GameState.Wait && m_raceReady && !m_nextLevelToBeLoaded && m_trackRace != null)
        {
            m_playbackStarted = true;
            StartRace();
        }

        if (m_nextLevelToBeLoaded && Time.GameTime - m_nextLevelInitializationTimestamp > m_nextLevelInitializationWaitTime)
        {
            m_nextLevelToBeLoaded = false;
            if (m_trackRace != null) InitializeRace(m_trackRace);
        }
    }

    // A quit between the finish and the results still writes the record's file (the pending entry would restore it anyway).
    protected override void OnDestroy()
    {
        if (GameUpdate.GameUpdateManager.Instance is { } loop) loop.PassStarting -= OnPassStarting;
        PlayerLocalScoreStorage.SaveDeferred();
    }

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

        InitializeRace(m_trackRace);
        m_dailyChallengeManager.SceneLoaded();
        RaceLoaded?.Invoke(m_trackRace);
        m_raceReady = true;
        StageShown?.Invoke(m_currentTrack, MaxTrack);
        SceneReady?.Invoke();
    }

    // Every random choice of the race comes from the shared generator seeded here, with a seed of its own for the race
    // (a tape's when one is replayed), and again from it at the start control: the same seed, the same race.
    private void InitializeRace(TrackRaceInitializer race)
    {
        m_raceSeed = m_playback?.Seed ?? SharedRandom.Range(int.MinValue, int.MaxValue);
        SharedRandom.Seed(m_raceSeed);
        if (Upgrades.UpgradeManager.Instance is { } upgrades) upgrades.FixedLevels = m_daily?.Levels;
        race.Initialize(this, m_currentTrack);
        RaceSetUp?.Invoke();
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
        m_finishTape = null;
        m_startPending = true;
        RaceStarting?.Invoke(m_trackRace);
        GamePlatform.Analytics.ProgressionEvent(ProgressionStatus.Start, AnalyticsLevelName);
    }

    // The race's clock starts at the start of a pass of the frame loop, wherever the start control was pressed (a
    // click, the autopilot's update, a restart's load): its countdown and every step of its tape count from there.
    private void OnPassStarting()
    {
        if (!m_startPending) return;
        m_startPending = false;
        var race = m_trackRace;
        if (m_state != GameState.Race || race == null) return;
        GameUpdate.GameUpdateManager.Instance?.RestartPassTime();
        SharedRandom.Seed(RaceTape.StartSeed(m_raceSeed));
        var levels = Upgrades.UpgradeManager.Instance?.RaceLevels ?? new Upgrades.UpgradeLevels(1, 1, 1);
        m_recorder.Begin(m_currentTrack, levels.Tires, levels.Engine, levels.Steering, m_raceSeed, m_daily != null);
        RaceClockStarted?.Invoke();
        if (Tutorial) m_tutorial?.Initialize(race);
        m_distanceTracker.Initialize(race.Car.SceneObject);
        m_coinTracker.StartRace(pays: m_daily == null);
        // The daily stage is not a challenge's race: its car and its field are not the player's own.
        if (m_daily == null) m_dailyChallengeManager.RaceStarted(race, race.Car.CarMovement);
        race.StartCountdown();
        CountdownStarted?.Invoke();
    }

    /// <summary>The same race again on a freshly loaded scene (after the win that unlocked a stage: the stage just won).</summary>
    public void Restart()
    {
        // While a reload runs (the second click of a double click on retry), another would load a second race.
        if (!m_raceReady) return;
        // A restart during the wait after the finish counts as one from the end screen: the unlock applies first.
        bool afterWin = m_state == GameState.Win || (m_endRoutine != null && m_outcome is { Win: true });
        StopEndRoutine();
        // A daily race retried after midnight races the new day's stage.
        if (m_daily != null && m_playback == null)
        {
            m_daily = TodaysDaily;
            m_currentTrack = m_daily.Stage;
        }
        else if (afterWin && m_currentTrack == MaxTrack && m_currentTrack > 0)
        {
            m_currentTrack--;
            m_hasRestarted = true;
        }

        GamePlatform.Analytics.DesignEvent("UI:Restart");
        GamePlatform.Analytics.DesignEvent(AnalyticsLevelName + ":Stats:Restart");
        Log.Info("Restart");
        m_recorder.Cancel();
        m_startPending = false;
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
        // that tells a first completion of stage 0 from a later one. A daily race stores no outcome: no record, no
        // unlock, no coins; its best of the day is kept with its tape at the results.
        Action? tutorialEnd = Tutorial && m_tutorial != null ? m_tutorial.EndRace : null;
        m_outcome = m_daily == null ? RaceOutcome.Store(this, win, result, m_trackRace?.ElapsedRaceTime ?? 0f, tutorialEnd) : null;
        m_finishTape = m_recorder.Finish(new TapeClaim(StageResult.TimeMsOf(m_trackRace?.ElapsedRaceTime ?? 0f), result.RankOfPlayer + 1));
        // Sent now, so the stage's world place is known by the time the results show; with the tape, so a server can
        // replay the race before it believes it. A replayed tape reports nothing: it is not the player's race.
        if (m_playback == null)
        {
            if (m_daily is { } daily) GooglePlayServicesManager.Instance?.SendDailyResult(daily.Day, m_finishTape);
            else GooglePlayServicesManager.Instance?.SendStageResult(m_outcome!.Stage, m_trackRace?.ElapsedRaceTime ?? 0f, result.RankOfPlayer + 1, m_finishTape);
        }

        StopEndRoutine();
        m_challengesAwaitRaceEnd = m_daily == null;
        m_endRoutine = StartRoutine(EndOfRace(win, result, statistics, m_outcome));
    }

    private IEnumerator EndOfRace(bool win, RaceResult result, RaceStatistics statistics, RaceOutcome? outcome)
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
        if (m_playback == null && outcome != null) GooglePlayServicesManager.Instance?.SendScore(outcome.TotalBefore);
        // A daily race's "best before" is the day's best so far (its score, like its time, counts the time alone).
        int? previousBest = outcome?.PreviousBest ?? (m_daily is { } day && m_playback == null ? TapeStore.LoadDailyGhost(day.Day, day.Stage)?.Claim?.Score : null);
        if (m_finishTape is { Claim: { } claim } tape)
        {
            LastTape = tape with { Claim = claim with { Coins = coins, Score = score } };
            TapeRecorded?.Invoke(LastTape);
        }

        ResultsReady?.Invoke(new RaceResults(race.ElapsedRaceTime, score, previousBest, coins, result, race.Timer.Laps.Select(lap => lap.Elapsed()).ToArray()));
        outcome?.StoreResults(score);

        var analytics = GamePlatform.Analytics;
        string level = AnalyticsLevelName;
        analytics.DesignEvent(level + ":Stats:Offroadtime", statistics.OffroadTime);
        analytics.DesignEvent(level + ":Stats:RaceTime", statistics.RaceTime);
        analytics.DesignEvent(level + ":Stats:Stalls", statistics.StallsCount);
        if (statistics.TimeAtFirstStall > 0f) analytics.DesignEvent(level + ":Stats:TimeAtFirstStall", statistics.TimeAtFirstStall);
        analytics.ProgressionEvent(ProgressionStatus.Complete, level, score);
        analytics.ResourceEvent(ResourceFlow.Source, "Coins", coins, "Pickup", "CoinsFromRace");
        bool challenges = outcome != null && m_dailyChallengeManager.ShowAllChallengesScreen;
        // The end screen comes after the challenges page; the tutorial's first upgrade must hold there too.
        m_tutorialEndPending = challenges && outcome!.Stage == 0;
        ResultsShown?.Invoke(challenges);
        if (!challenges && outcome?.Stage == 0) m_tutorial?.EndScreenDisplayed();
        if (outcome is { Unlocked: true }) ApplyUnlock();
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
        m_recorder.Cancel();
        m_startPending = false;
        m_raceReady = false;
        LeaveDaily();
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
