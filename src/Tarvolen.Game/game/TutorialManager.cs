using System.Collections;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;
using TARVOLEN.Upgrades;

namespace TARVOLEN;

/// <summary>
/// Stage 0 as a lesson. The car drifts through every turn by itself; before each turn time eases to a standstill
/// until the player holds the drift control, and after the turn holding on freezes time again until the finger is
/// lifted. The first two corners of lap 1 resume at reduced speed. After the first completed tutorial race the
/// balance is topped up to the first engine upgrade, and the ways out of the end screen stay hidden until one is bought.
/// </summary>
public sealed class TutorialManager : GameUpdateClient
{
    public const string TIME_SCALE_ID = "Tutorial";

    /// <summary>The car's share of its speed during the start countdown: it creeps towards the first lesson.</summary>
    public const float COUNTDOWN_SPEED = 0.17f;

    public const float FIRST_CORNER_SCALE = 0.65f;
    public const float SECOND_CORNER_SCALE = 0.75f;
    public const float SLOW_DOWN_SECONDS = 0.5f;
    public const float SPEED_UP_SECONDS = 0.1f;

    /// <summary>How far ahead of the car (world units) a turn counts as coming: first look, second look.</summary>
    // The lesson's own drift looks a unit, then half a unit ahead: on stage 0's gentle corners it takes each turn
    // a little early rather than once the car is already on it.
    public const float AUTO_DRIFT_ENTER_DISTANCE = 1f;
    public const float AUTO_DRIFT_LEAVE_DISTANCE = 0.5f;
    public const float LESSON_ENTER_DISTANCE = 4f;
    public const float LESSON_LEAVE_DISTANCE = 3.5f;

    internal Game m_game = null!;
    internal SceneObject m_tutorialRoot = null!;
    internal SceneObject m_liftFingerUIElement = null!;
    internal SceneObject m_tapAndHoldUIElement = null!;
    internal CoinTracker m_coinTracker = null!;
    internal UiButton m_upgradeScreenBackButton = null!;
    internal Curve m_slowDownTimeCurve = Curve.EaseInOut();
    internal Curve m_speedUpTimeCurve = Curve.EaseInOut();
    internal CameraConfiguration? m_tutorialCameraConfig;

    /// <summary>The end screen's own retry button, hidden and shown with the top bar's.</summary>
    internal SceneObject? m_endScreenRetryButton;

    private TrackRaceInitializer? m_trackRaceInitializer;
    private Track? m_track;
    private TrackCarMovement? m_carMovement;
    private bool m_initialized;
    private bool m_active;
    internal Point m_firstCorner = new(6, 4);
    internal Point m_secondCorner = new(6, 6);
    private bool m_alreadyDriftedInThisCorner;
    // Made before the first lesson and woken for every change, with its waits, so that a lesson allocates nothing.
    private Routine? m_timeScaleRoutine;
    private readonly WaitForEndOfFrame m_timeScaleWait = new();
    private readonly WaitForWake m_timeScalePark = new();
    private float m_timeScaleEnd;
    private float m_timeScaleDuration;
    private Curve m_timeScaleCurve = Curve.Linear();

    // The change runs on a body and a handle the lesson keeps, so easing time at every corner allocates nothing.
    private float m_timeScaleTarget = -1f;
    private bool m_forcedUpgrade;

    // What the screens follow (see UI.TutorialScreens): the lesson tells, the HUD, the drift control, the end screen,
    // the top bar and the upgrade screen show.

    /// <summary>A lesson is set up: only the drift button drifts, and the lesson waits for the HUD's countdown.</summary>
    public event Action? LessonStarted;

    /// <summary>The lesson is over: the drift control is the player's again.</summary>
    public event Action? LessonFinished;

    /// <summary>The first completion: the end screen's ways out wait for the first upgrade.</summary>
    public event Action? ForcedUpgradeStarted;

    /// <summary>The first upgrade was bought and its screen left: the ways out come back.</summary>
    public event Action? ForcedUpgradeEnded;

    /// <summary>An end screen of stage 0 came up.</summary>
    public event Action? EndScreenShown;

    /// <summary>
    /// The race's coins as the HUD shows them (the counter answers it): those still gathering in the "+N" display,
    /// the placing coins among them, are not shown yet. Without a counter, every coin but the placing coins.
    /// </summary>
    public Func<int>? RaceCoinsShown { get; set; }

    /// <summary>Whether the player holds the drift control; the drift control answers it.</summary>
    public Func<bool> DriftHeld { get; set; } = static () => false;

    /// <summary>Set up for the current race.</summary>
    public bool Initialized => m_initialized;

    /// <summary>The start countdown is over and the lesson runs.</summary>
    public bool Active => m_active;

    public bool TapAndHoldShown => m_tapAndHoldUIElement.ActiveSelf;

    public bool LiftFingerShown => m_liftFingerUIElement.ActiveSelf;

    /// <summary>The first tutorial race is over and its upgrade not yet bought and left.</summary>
    public bool ForcedUpgrade => m_forcedUpgrade;

    /// <summary>The end value of the last time-scale change asked for; −1 when none.</summary>
    public float TimeScaleTarget => m_timeScaleTarget;

    public void Initialize(TrackRaceInitializer trackRaceInitializer)
    {
        m_tutorialRoot.SetActive(true);
        m_initialized = true;
        m_active = false;

        m_trackRaceInitializer = trackRaceInitializer;
        m_carMovement = trackRaceInitializer.Car.CarMovement;
        m_carMovement.StartDrive();
        m_carMovement.LimitSpeed(COUNTDOWN_SPEED);

        m_alreadyDriftedInThisCorner = false;
        m_track = trackRaceInitializer.Track;
        m_timeScaleTarget = -1f;
        m_timeScaleRoutine ??= StartParkedRoutine(TimeScaleRuns());

        m_liftFingerUIElement.SetActive(false);
        m_tapAndHoldUIElement.SetActive(false);

        LessonStarted?.Invoke();

        if (m_tutorialCameraConfig != null) trackRaceInitializer.Camera.Config = m_tutorialCameraConfig;
    }

    public void OnCountdownFinished()
    {
        m_carMovement?.LimitSpeed(1f);
        m_active = true;
    }

    public override void GameUpdateLoop()
    {
        if (!m_initialized || !m_active || m_game.State != GameState.Race || m_carMovement == null || m_track == null) return;
        var car = m_carMovement;

        bool near = IsPredictedCoordinateTurn(AUTO_DRIFT_ENTER_DISTANCE, AUTO_DRIFT_LEAVE_DISTANCE);
        if (near && !car.IsDrifting) car.StartDrift();
        else if (!near && car.IsDrifting) car.StopDrift();

        bool ahead = IsPredictedCoordinateTurn(LESSON_ENTER_DISTANCE, LESSON_LEAVE_DISTANCE, out var predicted);
        float target = 1f;
        if (m_trackRaceInitializer!.LapNumber <= 1)
        {
            if (predicted == m_secondCorner) target = SECOND_CORNER_SCALE;
            else if (predicted == m_firstCorner) target = FIRST_CORNER_SCALE;
        }

        bool held = DriftHeld();
        if (ahead)
        {
            m_liftFingerUIElement.SetActive(false);
            if (held)
            {
                ChangeTimeScale(target, m_alreadyDriftedInThisCorner ? 0f : SPEED_UP_SECONDS, m_speedUpTimeCurve);
                m_tapAndHoldUIElement.SetActive(false);
                m_alreadyDriftedInThisCorner = true;
            }
            else
            {
                // Letting go half-way through a turn already taught freezes at once: the lesson is to hold through it.
                ChangeTimeScale(0f, m_alreadyDriftedInThisCorner ? 0f : SLOW_DOWN_SECONDS, m_slowDownTimeCurve);
                m_tapAndHoldUIElement.SetActive(true);
            }
        }
        else
        {
            m_tapAndHoldUIElement.SetActive(false);
            if (held)
            {
                ChangeTimeScale(0f, SLOW_DOWN_SECONDS, m_slowDownTimeCurve);
                m_liftFingerUIElement.SetActive(true);
            }
            else
            {
                m_alreadyDriftedInThisCorner = false;
                ChangeTimeScale(1f, SPEED_UP_SECONDS, m_speedUpTimeCurve);
                m_liftFingerUIElement.SetActive(false);
            }
        }
    }

    public bool IsPredictedCoordinateTurn(float enterDistance, float leaveDistance) => IsPredictedCoordinateTurn(enterDistance, leaveDistance, out _);

    /// <summary>Whether the cell <paramref name="enterDistance"/> ahead of the player's car, or else <paramref name="leaveDistance"/> ahead, is a turn.</summary>
    public bool IsPredictedCoordinateTurn(float enterDistance, float leaveDistance, out Point predictedCoordinate)
    {
        if (m_carMovement is not { IsInitialized: true } car)
        {
            predictedCoordinate = new Point(-1, -1);
            return false;
        }

        return AutoDriftDriver.IsPredictedCoordinateTurn(car, enterDistance, leaveDistance, out predictedCoordinate);
    }

    /// <summary>Moves the tutorial's time scale to <paramref name="endTimeScale"/>; a change already heading there is left running.</summary>
    public void ChangeTimeScale(float endTimeScale, float duration, Curve curve)
    {
        if (endTimeScale == m_timeScaleTarget) return;
        m_timeScaleTarget = endTimeScale;
        (m_timeScaleEnd, m_timeScaleDuration, m_timeScaleCurve) = (endTimeScale, duration, curve);
        (m_timeScaleRoutine ??= StartParkedRoutine(TimeScaleRuns())).Wake();
    }

    /// <summary>
    /// The ease from the scale in force to the target, one step at the end of each frame; each wake starts one. On real
    /// time: the game time it changes would stretch its own length, and stands still at 0. Frames of the pause menu do
    /// not count, so a pause leaves the lesson's slow motion where it was and a replay of the race slows the same.
    /// </summary>
    private IEnumerator TimeScaleRuns()
    {
        while (true)
        {
            float from = Time.TimeScale;
            float elapsed = 0f;
            bool again = false;
            bool first = true;
            while (true)
            {
                if (!first && GameUpdateManager.Instance is not { Paused: true }) elapsed += Time.UnscaledDeltaTime;
                first = false;
                if (elapsed >= m_timeScaleDuration)
                {
                    TimeScaleManager.PushTimeScaleChange(TIME_SCALE_ID, m_timeScaleEnd);
                    break;
                }

                float c = m_timeScaleCurve.Evaluate(MathUtil.Clamp01(elapsed / m_timeScaleDuration));
                TimeScaleManager.PushTimeScaleChange(TIME_SCALE_ID, from + (m_timeScaleEnd - from) * c);
                yield return m_timeScaleWait;
                if (m_timeScaleRoutine!.Woken)
                {
                    again = true;
                    break;
                }
            }

            if (again) continue;
            yield return m_timeScalePark;
        }
    }

    /// <summary>Ends the lesson of this race: normal time (unless paused) and the drift control back to the player.</summary>
    public void Finish()
    {
        m_liftFingerUIElement.SetActive(false);
        m_tapAndHoldUIElement.SetActive(false);
        StopTimeScaleRoutine();
        TimeScaleManager.PopTimeScaleChange(TIME_SCALE_ID);
        m_timeScaleTarget = -1f;
        m_initialized = false;
        m_active = false;
        LessonFinished?.Invoke();
        m_tutorialRoot.SetActive(false);
    }

    /// <summary>
    /// The player finished stage 0. The first time, the balance is topped up to the first engine upgrade and the
    /// end screen's ways out wait for its purchase. Runs before the race's record is stored.
    /// </summary>
    public void EndRace()
    {
        Finish();
        if (PlayerLocalScoreStorage.HasScore(0)) return;
        EnsureEnoughCoinsForUpgrade();
        m_forcedUpgrade = true;
        ForcedUpgradeStarted?.Invoke();
        m_endScreenRetryButton?.SetActive(false);
        m_upgradeScreenBackButton.SceneObject.SetActive(false);
    }

    /// <summary>Every end screen of stage 0 comes without the top bar's retry.</summary>
    public void EndScreenDisplayed()
    {
        EndScreenShown?.Invoke();
        if (m_forcedUpgrade) m_endScreenRetryButton?.SetActive(false);
    }

    public void OnPurchase()
    {
        m_upgradeScreenBackButton.SceneObject.SetActive(true);
        m_upgradeScreenBackButton.OnClick.RemoveListener(UpgradeScreenExit);
        m_upgradeScreenBackButton.OnClick.AddListener(UpgradeScreenExit);
    }

    public void UpgradeScreenExit()
    {
        m_forcedUpgrade = false;
        ForcedUpgradeEnded?.Invoke();
        m_endScreenRetryButton?.SetActive(true);
        m_upgradeScreenBackButton.OnClick.RemoveListener(UpgradeScreenExit);
    }

    /// <summary>
    /// Tops the balance up so that it and this race's coins so far, as the player saw them, pay exactly for the first
    /// engine upgrade; the placing coins and any still gathering come on top. Runs at the finish, before the race's
    /// coins join the balance.
    /// </summary>
    public void EnsureEnoughCoinsForUpgrade()
    {
        int price = UpgradeManager.Instance?.GetPrice(UpgradeType.Engine, 1) ?? 0;
        int shown = RaceCoinsShown?.Invoke() ?? MathUtil.SaturatingAdd(m_coinTracker.CoinsGainedThisRace, -(long)m_coinTracker.CoinsGainedFromWin);
        long shortBy = (long)m_coinTracker.Coins + shown - price;
        if (shortBy < 0) m_coinTracker.AddCoins((int)-shortBy);
    }

    private void StopTimeScaleRoutine() => m_timeScaleRoutine?.Park();
}
