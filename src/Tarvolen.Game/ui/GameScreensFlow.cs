using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.UI;

/// <summary>
/// The screens' side of the game's flow: listens to the <see cref="Game"/> and switches the interface's state, sets up
/// the HUD and its countdown, fills the end screen, updates the stage selector and its unlock notice, hands a loaded
/// race to the drift control (and a replayed tape's presses), tells the game of each drift press for its tape, and
/// hides the top bar's pause and retry at the finish, each at the moment the game tells it. The game never reaches a screen.
/// </summary>
public sealed class GameScreensFlow : Component
{
    // Authored.
    internal Game m_game = null!;
    internal UserInterface m_userInterface = null!;
    internal RaceUI m_raceUI = null!;
    internal EndScreen m_endScreen = null!;
    internal MapSelectionUI m_mapSelection = null!;
    internal WaitUI m_waitUI = null!;
    internal DriftInputArea m_inputArea = null!;
    internal TopBarButtonsUI m_topBarButtonsUI = null!;

    /// <summary>Listens from before the game's first frame; attach it with the game.</summary>
    protected override void Awake()
    {
        m_game.MenuShown += OnMenuShown;
        m_game.StageShown += m_mapSelection.UpdateUI;
        m_game.RaceLoaded += m_inputArea.SceneLoaded;
        m_game.RaceStarting += OnRaceStarting;
        m_game.RaceClockStarted += OnRaceClockStarted;
        m_inputArea.InputApplied += m_game.NoteDrift;
        m_game.CountdownStarted += m_raceUI.StartCountdown;
        m_game.RaceFinished += OnRaceFinished;
        m_game.ResultsReady += OnResultsReady;
        m_game.ResultsShown += OnResultsShown;
        m_game.StageUnlocked += m_waitUI.NewMapUnlocked;
        m_userInterface.StateChanged += OnStateChanged;
    }

    protected override void OnDestroy()
    {
        m_game.MenuShown -= OnMenuShown;
        m_game.StageShown -= m_mapSelection.UpdateUI;
        m_game.RaceLoaded -= m_inputArea.SceneLoaded;
        m_game.RaceStarting -= OnRaceStarting;
        m_game.RaceClockStarted -= OnRaceClockStarted;
        m_inputArea.InputApplied -= m_game.NoteDrift;
        m_game.CountdownStarted -= m_raceUI.StartCountdown;
        m_game.RaceFinished -= OnRaceFinished;
        m_game.ResultsReady -= OnResultsReady;
        m_game.ResultsShown -= OnResultsShown;
        m_game.StageUnlocked -= m_waitUI.NewMapUnlocked;
        m_userInterface.StateChanged -= OnStateChanged;
    }

    private void OnStateChanged(UserInterface.UIState state)
    {
        if (state == UserInterface.UIState.End) m_game.EndScreenShown();
    }

    private void OnMenuShown() => m_userInterface.Set(UserInterface.UIState.Wait);

    private void OnRaceStarting(TrackRaceInitializer race)
    {
        m_userInterface.Set(UserInterface.UIState.Race);
        m_raceUI.Initialize(race);
    }

    // A replayed tape alone presses the drift control, from the race clock's first step.
    private void OnRaceClockStarted() => m_inputArea.Replay = m_game.Playback is { } tape ? new TapePlayback(tape) : null;

    private void OnRaceFinished()
    {
        m_topBarButtonsUI.SetPauseButtonActive(false);
        m_topBarButtonsUI.SetRetryButtonActive(false);
    }

    private void OnResultsReady(RaceResults results) =>
        m_endScreen.Setup(results.Time, results.Score, results.PreviousBest, results.Coins, results.Result, results.Laps);

    private void OnResultsShown(bool challenges) => m_userInterface.Set(challenges ? UserInterface.UIState.Challenges : UserInterface.UIState.End);
}
