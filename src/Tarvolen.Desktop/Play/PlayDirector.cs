using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.Scenes;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;
using TARVOLEN.UI;

namespace Tarvolen.Desktop.Play;

/// <summary>Where the played race stands.</summary>
internal enum PlayPhase { Loading, Overview, Countdown, Racing, Finishing, Results }

/// <summary>
/// Plays races one after another: the stage from the stored progress, the overview, the 3-2-1-GO start, the race
/// with the player on the drift, the results with the coin transfer, then the next race or a retry. Each race lives
/// in its own scene, unloaded before the next is built, so nothing of one race reaches the next; the HUD, the coin
/// tracker and this director stay in the main scene.
/// </summary>
internal sealed class PlayDirector : Component
{
    public const string RACE_SCENE = "PlayRace";
    public const float OVERVIEW_SECONDS = 1.5f;

    /// <summary>Placing coins settle into the race's coins during this wait, so the results show the full amount.</summary>
    public const float RESULTS_DELAY_SECONDS = 1.5f;
    public const float MAX_RESULTS_DELAY_SECONDS = 4f;
    public const float GO_SECONDS = 0.8f;

    /// <summary>A press carried over from the finish line must not skip the results the moment they appear.</summary>
    public const float RESULTS_INPUT_DELAY_SECONDS = 0.4f;

    private static readonly string[] s_countdownDigits = ["3", "2", "1"];

    private StageProgress m_progress = null!;
    private PlayHud m_hud = null!;
    private ResultsPanel m_results = null!;
    private CoinUi m_coins = null!;
    private SpawnUICoins m_spawner = null!;
    private FourCarRace? m_race;
    private readonly List<ResultRow> m_rows = new(ResultsPanel.ROWS);
    private List<TrackCar> m_ranking = new();
    private int m_raceStage;
    private PlayPhase m_phase = PlayPhase.Loading;
    private float m_phaseTime;
    private bool m_paused;
    private bool m_drifted;
    private bool m_unlocked;

    /// <summary>Leaves the drift to the automatic policy (screenshots, smoke runs, tests).</summary>
    public bool Autopilot { get; set; }

    /// <summary>Pause when the window loses focus; off for scripted runs, which have no one to come back.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    public FourCarRace? Race => m_race;

    public int RaceStage => m_raceStage;

    public PlayPhase Phase => m_phase;

    public bool Paused => m_paused;

    public StageProgress Progress => m_progress;

    public PlayHud Hud => m_hud;

    public ResultsPanel Results => m_results;

    public CoinTracker Coins => m_coins.Tracker;

    /// <summary>Races built so far, the first included.</summary>
    public int RacesBuilt { get; private set; }

    /// <summary>Builds the HUD, the coin counter and the director on the current engine and sets up the first race.</summary>
    public static PlayDirector Create(bool autopilot = false)
    {
        var canvas = UiFactory.CreateCanvas("PlayHud", 10);
        var overlay = UiFactory.CreateCanvas("PlayOverlay", 20);
        var hud = new PlayHud(canvas.Transform, overlay.Transform);
        var results = new ResultsPanel(canvas.Transform);
        // The counter sits over the results' shade, and the flying coins over both.
        var coins = CoinUiContent.Build(canvas.Transform);
        var spawner = CoinUiContent.AddCoinSpawner(canvas.Transform, results.CoinsRect, coins.CoinIcon);

        var director = new SceneObject("PlayDirector").AddComponent<PlayDirector>();
        director.m_hud = hud;
        director.m_results = results;
        director.m_coins = coins;
        director.m_spawner = spawner;
        director.Autopilot = autopilot;
        director.m_progress = StageProgress.Load(Platform.Preferences);
        results.NextButton.OnClick.AddListener(director.Next);
        results.RetryButton.OnClick.AddListener(director.Retry);

        var engine = director.SceneObject.Engine;
        engine.Scenes.Register(RACE_SCENE, director.BuildRace);
        director.m_raceStage = director.m_progress.CurrentStage;
        engine.Scenes.LoadScene(RACE_SCENE);
        director.OnRaceReady();
        return director;
    }

    /// <summary>The next race: the stage after the one just won (or the one just unlocked).</summary>
    public void Next()
    {
        if (m_phase == PlayPhase.Results) Rebuild(m_progress.CurrentStage);
    }

    /// <summary>The same stage again.</summary>
    public void Retry()
    {
        if (m_phase == PlayPhase.Results) Rebuild(m_raceStage);
    }

    public void SetPaused(bool paused)
    {
        if (m_paused == paused) return;
        if (paused && !CanPause) return;
        m_paused = paused;
        GameUpdateManager.Instance?.SetPaused(paused);
        m_hud.SetPaused(paused);
    }

    private bool CanPause => m_phase is PlayPhase.Overview or PlayPhase.Countdown or PlayPhase.Racing or PlayPhase.Finishing;

    protected override void OnEnable() => SceneObject.Engine.FocusChanged += OnFocusChanged;

    protected override void OnDisable() => SceneObject.Engine.FocusChanged -= OnFocusChanged;

    private void OnFocusChanged(bool focused)
    {
        if (!focused && PauseOnFocusLoss) SetPaused(true);
    }

    protected override void Update()
    {
        var input = SceneObject.Engine.Input;
        if (input.WasKeyPressed(Key.Escape)) SetPaused(!m_paused);
        m_hud.Tick(Time.UnscaledDeltaTime);
        if (m_paused || m_race == null) return;

        m_phaseTime += Time.DeltaTime;
        switch (m_phase)
        {
            case PlayPhase.Overview:
                if (m_phaseTime >= OVERVIEW_SECONDS)
                {
                    m_race.StartCountdown();
                    Enter(PlayPhase.Countdown);
                }

                break;
            case PlayPhase.Countdown:
                if (m_race.Started)
                {
                    Enter(PlayPhase.Racing);
                    UpdateGo();
                    break;
                }

                int second = Math.Clamp((int)m_phaseTime, 0, s_countdownDigits.Length - 1);
                m_hud.SetCountdown(s_countdownDigits[second]);
                m_hud.SetCountdownScale(Pop(m_phaseTime - second));
                break;
            case PlayPhase.Racing:
                UpdateGo();
                Drive(input);
                if (m_race.Player.Finished) OnPlayerFinished();
                break;
            case PlayPhase.Finishing:
                UpdateGo();
                bool settled = !m_coins.GainDisplay.IsShown;
                if ((m_phaseTime >= RESULTS_DELAY_SECONDS && settled) || m_phaseTime >= MAX_RESULTS_DELAY_SECONDS) ShowResults();
                break;
            case PlayPhase.Results:
                if (m_phaseTime < RESULTS_INPUT_DELAY_SECONDS) break;
                if (input.WasKeyPressed(Key.R)) Retry();
                else if (input.DriftDown) Next();
                break;
        }

        if (m_race != null && m_phase is PlayPhase.Racing or PlayPhase.Finishing or PlayPhase.Countdown) ShowStatus(m_race);
    }

    /// <summary>The countdown number starts big and settles, once per second.</summary>
    private static float Pop(float t) => 1f + 0.35f * MathF.Max(0f, 1f - t * 4f);

    private void UpdateGo()
    {
        if (m_phase == PlayPhase.Racing && m_phaseTime < GO_SECONDS)
        {
            m_hud.SetCountdown("GO!");
            m_hud.SetCountdownScale(Pop(m_phaseTime));
        }
        else
        {
            m_hud.SetCountdown("");
        }
    }

    private void Drive(InputState input)
    {
        if (Autopilot) return;
        var car = m_race!.Player.CarMovement;
        if (car.State == TrackCarMovement.DriveState.Finished) return;
        // Space, Enter and the gamepad make up the drift key; the mouse button and a touch hold it too.
        bool held = input.DriftHeld || input.PointerHeld;
        if (held && !car.IsDrifting) car.StartDrift();
        else if (!held && car.IsDrifting) car.StopDrift();
    }

    private void ShowStatus(FourCarRace race)
    {
        int laps = race.Options.Laps;
        int lap = Math.Clamp(race.Player.TrackCarLapTracker.LapNumber, 1, laps);
        m_hud.Show(race.Stage, lap, laps, race.Timer.RaceElapsed);
    }

    private void OnPlayerFinished()
    {
        var race = m_race!;
        if (race.Player.CarMovement.IsDrifting) race.Player.CarMovement.StopDrift();
        m_ranking = RaceRanking.Rank(race.Cars, race.FinishOrder);
        int rank = RaceRanking.RankOfPlayer(m_ranking);
        // Unlocking at the line rather than with the results: quitting during the wait keeps the new stage.
        m_unlocked = m_progress.CompleteStage(m_raceStage);
        race.Coins.AddCoinsFromWin(RaceRanking.PlacingCoins(m_raceStage, race.Cars.Count, rank));
        Log.Info($"Stage {m_raceStage} finished {rank + 1}/{race.Cars.Count} in {RaceTexts.Time(race.FinishTimeOf(race.Player) ?? 0f)}");
        Enter(PlayPhase.Finishing);
    }

    private void ShowResults()
    {
        var race = m_race!;
        var coins = race.Coins;
        int raceCoins = coins.CoinsGainedThisRace;
        coins.EndRace();
        m_rows.Clear();
        int playerPlace = 0;
        for (int i = 0; i < m_ranking.Count; i++)
        {
            var car = m_ranking[i];
            if (!car.IsBot && playerPlace == 0) playerPlace = i + 1;
            m_rows.Add(new ResultRow(i + 1, car.Name, race.FinishTimeOf(car), !car.IsBot));
        }

        m_results.Show(m_raceStage, playerPlace, m_unlocked, m_rows, raceCoins);
        m_hud.SetStatusVisible(false);
        coins.TransferCoins(raceCoins, m_spawner);
        Enter(PlayPhase.Results);
    }

    private void Rebuild(int stage)
    {
        m_coins.Tracker.SkipTransfer();
        m_results.Hide();
        if (m_race != null) m_race.Player.CarMovement.DriftStarted -= OnDriftStarted;
        m_race = null;
        m_raceStage = stage;
        Enter(PlayPhase.Loading);
        var scenes = SceneObject.Engine.Scenes;
        scenes.UnloadSceneAsync(RACE_SCENE);
        scenes.LoadSceneAsync(RACE_SCENE).Completed += OnRaceLoaded;
    }

    private void OnRaceLoaded(SceneOperation operation)
    {
        if (operation.Succeeded) OnRaceReady();
    }

    /// <summary>Builds the race scene's objects: the light and the four-car race of the chosen stage.</summary>
    private void BuildRace(Scene scene)
    {
        // Pooled scenery outlives race scenes; what the last track took goes back before this one takes its share.
        PropPoolManager.Instance?.PoolAllProps();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(52f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.8f;

        // The race reads the player's stored upgrade levels itself; passing none leaves them untouched.
        var options = new DriveSimulationOptions { BuildTrack = true, AutoDrift = Autopilot };
        m_race = new FourCarRace(m_raceStage, options);
        RacesBuilt++;
        Log.Info($"Race on stage {m_raceStage} (highest unlocked {m_progress.MaxStage})");
    }

    private void OnRaceReady()
    {
        var race = m_race!;
        race.Player.CarMovement.DriftStarted += OnDriftStarted;
        m_hud.Reset(race.Stage, race.Options.Laps, !m_drifted);
        Enter(PlayPhase.Overview);
    }

    private void OnDriftStarted()
    {
        if (m_drifted) return;
        m_drifted = true;
        m_hud.FadeHint();
    }

    private void Enter(PlayPhase phase)
    {
        m_phase = phase;
        m_phaseTime = 0f;
        if (phase is PlayPhase.Results or PlayPhase.Loading) SetPaused(false);
    }
}
