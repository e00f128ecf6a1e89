using Tarvolen.Engine.Input;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.UI;

/// <summary>
/// The keyboard's way through the screens: in the menu Space or Enter races and the arrow keys change the stage; on
/// the end screen Space or Enter goes on (placings, statistics, menu) and R retries; on the challenges page and the
/// leaderboard they go back; Esc or Backspace leaves the upgrade screen to where it was opened from.
/// </summary>
public sealed class MenuKeys : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    internal Game m_game = null!;
    internal UserInterface m_interface = null!;
    internal EndScreen m_endScreen = null!;
    internal Tarvolen.Engine.UI.UiButton? m_upgradeBack;
    internal TopBarButtonsUI? m_topBar;
    internal Tarvolen.Engine.UI.UiButton? m_endRetry;
    internal TutorialUI? m_pictures;
    internal PrivacyPolicy? m_privacy;

    // What Space does on the end screen, in the hint's words; with and without R's retry beside it.
    private enum EndKey { None, Next, Skip, Menu }

    private static readonly string[] s_endHints =
    [
        "", "R: retry",
        "Space: next", "Space: next     R: retry",
        "Space: skip", "Space: skip     R: retry",
        "Space: menu", "Space: menu     R: retry",
    ];

    /// <summary>The end screen's key hint for this moment: only the keys that do something now.</summary>
    public string EndScreenHint => s_endHints[(int)EndSpace * 2 + (EndRetryShown ? 1 : 0)];

    // A retry button on screen: the top bar's, or the statistics page's own (stage 0 hides the top bar's).
    private bool EndRetryShown => (m_topBar?.RetryButtonShown ?? true) || m_endRetry is { SceneObject.ActiveInHierarchy: true };

    // A panel over the menu takes its keys: a race started under the pictures would be sent back to the menu when
    // they end, and the policy asks for an answer first.
    private bool MenuCovered => (m_pictures?.SceneObject.ActiveSelf ?? false) || (m_privacy?.Shown ?? false);

    private EndKey EndSpace =>
        m_endScreen.PlacementsShown ? EndKey.Next
        : m_endScreen.IsTransferringCoins ? EndKey.Skip
        : m_endScreen.ContinueButtonShown ? EndKey.Menu
        : EndKey.None;

    protected override void Update()
    {
        var input = SceneObject.Engine.Input;
        bool go = input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter) || input.GamepadAPressed;
        switch (m_interface.State)
        {
            case UserInterface.UIState.Wait when m_game.State == GameState.Wait && !MenuCovered:
                if (input.WasKeyPressed(Key.Left)) m_game.PrevTrack(1);
                else if (input.WasKeyPressed(Key.Right)) m_game.NextTrack(1);
                else if (go) m_game.StartRace();
                break;
            case UserInterface.UIState.End:
                // The keys take only the ways out the screen shows: the first tutorial race hides them until an upgrade is bought.
                if (input.WasKeyPressed(Key.R)) { if (EndRetryShown) m_game.Restart(); }
                else if (go)
                {
                    switch (EndSpace)
                    {
                        case EndKey.Next: m_endScreen.ShowStats(); break;
                        case EndKey.Skip: m_endScreen.SkipEffects(); break;
                        case EndKey.Menu: m_game.BackToMenu(); break;
                    }
                }

                m_endScreen.ShowKeyHint(EndScreenHint);
                break;
            case UserInterface.UIState.Challenges when go:
                m_interface.SetEnd();
                break;
            case UserInterface.UIState.Leaderboards when go:
                m_interface.SetWait();
                break;
            // Only while the screen offers its way back: the tutorial's first purchase hides it.
            case UserInterface.UIState.Upgrade when (input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.Backspace))
                && m_upgradeBack is { SceneObject.ActiveInHierarchy: true }:
                // Through the button itself, so whatever listens to leaving the screen (the tutorial) hears it.
                m_upgradeBack!.Click();
                break;
        }
    }
}
