using TARVOLEN.Progress;
using System.Collections;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.GameUpdate;

namespace TARVOLEN.UI;

/// <summary>
/// Pauses the race and offers continue (a 3-2-1 while still frozen), retry and the main menu. Esc and the top bar's
/// pause button open it; losing the window's focus during a race opens it too.
/// </summary>
public sealed class PauseMenu : Component
{
    internal Game m_game = null!;
    internal SceneObject m_buttons = null!;
    internal CountDownUI m_countDown = null!;
    internal TopBarButtonsUI m_topBarButtonsUI = null!;
    private Routine? m_resume;
    private WaitForSecondsRealtime? m_resumeWait;
    private readonly WaitForWake m_park = new();

    public bool IsOpen => SceneObject.ActiveSelf;

    public bool IsResuming => m_resume is { IsRunning: true, IsParked: false };

    // Made on waking and woken for every continue, so a pause in the race allocates nothing.
    protected override void Awake()
    {
        m_resumeWait = new WaitForSecondsRealtime(m_countDown.CountdownLength);
        m_resume = StartParkedRoutine(ResumeRuns());
    }

    protected override void OnEnable()
    {
        m_buttons.SetActive(true);
        m_countDown.SceneObject.SetActive(false);
    }

    /// <summary>Pauses a running race; nothing otherwise (in the countdown, after the finish, while a restart reloads).</summary>
    public void Open()
    {
        if (IsOpen || m_game.State != GameState.Race || m_game.TrackRaceInitializer is not { Started: true, Ended: false }) return;
        SceneObject.SetActive(true);
        Log.Info("Screen: Pause");
        GameUpdateManager.Instance?.SetPaused(true);
        m_topBarButtonsUI.SetRetryButtonActive(false);
        m_topBarButtonsUI.SetPauseButtonActive(false);
    }

    /// <summary>The 3-2-1, still frozen, then play resumes; a second call while it counts changes nothing.</summary>
    public void Continue()
    {
        if (!IsOpen || IsResuming) return;
        m_buttons.SetActive(false);
        m_countDown.SceneObject.SetActive(true);
        m_countDown.StartCountdown();
        // Kept while the count's length stays, which it does.
        if (m_resumeWait?.Seconds != m_countDown.CountdownLength) m_resumeWait = new WaitForSecondsRealtime(m_countDown.CountdownLength);
        (m_resume ??= StartParkedRoutine(ResumeRuns())).Wake();
    }

    private void Resume()
    {
        GameUpdateManager.Instance?.SetPaused(false);
        SceneObject.SetActive(false);
        // Back as the menu opens, now that nothing under it wakes: switching them inside its opening would run their
        // hooks nested in the menu's own.
        m_buttons.SetActive(true);
        m_countDown.SceneObject.SetActive(false);
        Log.Info("Screen: Race (resumed)");
        m_topBarButtonsUI.SetRetryButtonActive(true);
        m_topBarButtonsUI.SetPauseButtonActive(true);
    }

    /// <summary>The wait of the 3-2-1 on real time (the game stands frozen), then play resumes; each wake starts one.</summary>
    private IEnumerator ResumeRuns()
    {
        while (true)
        {
            yield return m_resumeWait;
            if (m_resume!.Woken) continue;
            Resume();
            yield return m_park;
        }
    }

    public void Retry()
    {
        if (!IsOpen) return;
        m_game.Restart();
        GameUpdateManager.Instance?.SetPaused(false);
        SceneObject.SetActive(false);
    }

    public void OpenMainMenu()
    {
        if (!IsOpen) return;
        m_game.BackToMenu();
        GameUpdateManager.Instance?.SetPaused(false);
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// Opens the pause menu with the pause action (Esc, the pad's Start) or when the window loses focus (unless the player
/// switched that off), while a race runs and the pause button is offered (not during the start countdown or after the
/// finish); the pause action in the open menu continues.
/// </summary>
public sealed class PauseKeys : Component
{
    internal PauseMenu m_pauseMenu = null!;
    internal TopBarButtonsUI m_topBar = null!;
    internal Game m_game = null!;
    internal GameControls m_controls = null!;

    // A panel opened over the pause menu (the settings) takes the pause key as its way back.
    internal Func<bool>? m_covered;

    /// <summary>A scripted run has nobody to come back to the window; it must not stop at the first focus change.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    private bool CanOpen => m_game.State == GameState.Race && m_topBar.PauseButtonShown && !m_pauseMenu.IsOpen;

    protected override void OnEnable() => SceneObject.Engine.FocusChanged += OnFocusChanged;

    protected override void OnDisable() => SceneObject.Engine.FocusChanged -= OnFocusChanged;

    protected override void Update()
    {
        if (!m_controls.Pause.WasPressed(SceneObject.Engine.Input) || m_covered?.Invoke() == true) return;
        if (m_pauseMenu.IsOpen) m_pauseMenu.Continue();
        else if (CanOpen) m_pauseMenu.Open();
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused && PauseOnFocusLoss && CanOpen && GameSettings.PAUSE_ON_FOCUS_LOSS.Read() == 1) m_pauseMenu.Open();
    }
}
