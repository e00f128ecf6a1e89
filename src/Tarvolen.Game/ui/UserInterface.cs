/*
 * Switches between the game's screens by hiding the panels and then showing those of the requested
 * state. Set is the one path for this, and the other Set methods are shorthands that call it. The
 * upgrade page can lead on to the menu or to the end screen, so the method that opens it stores
 * the destination and SetNext goes there later.
 */
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.DailyChallenges;

namespace TARVOLEN.UI;

/// <summary>Decides which full-screen panels are visible: exactly those of the current screen state.</summary>
public sealed class UserInterface : Component
{
    public enum UIState { Wait = 0, Race = 1, End = 2, Upgrade = 3, Leaderboards = 4, Challenges = 5 }

    internal SceneObject? m_waitUI;
    internal SceneObject? m_raceUI;
    internal SceneObject? m_endUI;
    internal SceneObject? m_challengeProgressUI;
    internal SceneObject? m_challengeProgressInRaceUI;
    internal SceneObject? m_upgradeUI;
    internal SceneObject? m_leaderboardsUI;
    internal SceneObject? m_allChallengesUI;
    internal TopBarButtonsUI m_topBarButtonsUI = null!;
    /// <summary>
    /// Starts as Wait, the zero value, so SetNext leads to the menu until an upgrade shorthand has
    /// chosen otherwise. SetNext does not clear it.
    /// </summary>
    private UIState m_nextState;
    private UIState m_curState;

    public UIState State => m_curState;

    /// <summary>Raised after every <see cref="Set"/>, with the new state.</summary>
    public event Action<UIState>? StateChanged;

    public void Set(UIState state)
    {
        // Hiding first means no case has to know which screen was open. There is no early return
        // for an unchanged state: setting it again hides and shows its panels and raises the event
        // once more.
        CloseAll();
        m_curState = state;
        // A value outside the enum matches no case, so the panels stay hidden, yet the state is
        // still stored, logged and announced.
        switch (state)
        {
            case UIState.Wait:
                Show(m_waitUI);
                if (!DailyChallengeManager.CHALLENGES_DISABLED) Show(m_challengeProgressUI);
                break;
            case UIState.Race:
                Show(m_raceUI);
                if (!DailyChallengeManager.CHALLENGES_DISABLED) Show(m_challengeProgressInRaceUI);
                break;
            case UIState.End:
                Show(m_endUI);
                break;
            case UIState.Upgrade:
                Show(m_upgradeUI);
                break;
            case UIState.Leaderboards:
                Show(m_leaderboardsUI);
                break;
            case UIState.Challenges:
                Show(m_allChallengesUI);
                break;
        }

        m_topBarButtonsUI.ApplyState(m_curState);
        // One line per screen change: the log is how a run in the window is followed from outside.
        Log.Info("Screen: " + ScreenName(state));
        // Raised last, so a listener finds the panels, State and the top bar already switched.
        StateChanged?.Invoke(m_curState);
    }

    /// <summary>
    /// Leaves State as it was; only Set changes it.
    /// </summary>
    public void CloseAll()
    {
        Hide(m_waitUI);
        Hide(m_raceUI);
        Hide(m_endUI);
        Hide(m_challengeProgressUI);
        Hide(m_challengeProgressInRaceUI);
        Hide(m_upgradeUI);
        Hide(m_leaderboardsUI);
        Hide(m_allChallengesUI);
    }

    public void SetWait() => Set(UIState.Wait);

    public void SetEnd() => Set(UIState.End);

    public void SetLeaderboards() => Set(UIState.Leaderboards);

    public void SetAllChallenges() => Set(UIState.Challenges);

    public void SetUpgradeToWait()
    {
        // Stored before Set, because a StateChanged listener that calls SetNext during the switch
        // would otherwise be sent to the previous destination.
        m_nextState = UIState.Wait;
        Set(UIState.Upgrade);
    }

    public void SetUpgradeToEnd()
    {
        m_nextState = UIState.End;
        Set(UIState.Upgrade);
    }

    public void SetNext() => Set(m_nextState);

    /// <summary>The screen's name in the log.</summary>
    public static string ScreenName(UIState state) => state switch
    {
        UIState.Wait => "Menu",
        UIState.Race => "Race",
        UIState.End => "End",
        UIState.Upgrade => "Upgrade",
        UIState.Leaderboards => "Leaderboards",
        UIState.Challenges => "Challenges",
        _ => state.ToString(),
    };

    /// <summary>
    /// Panels are optional: an unassigned one is skipped, so a scene may leave some out.
    /// </summary>
    private static void Show(SceneObject? panel) => panel?.SetActive(true);

    private static void Hide(SceneObject? panel) => panel?.SetActive(false);
}
