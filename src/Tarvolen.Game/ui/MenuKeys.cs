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
    internal Game m_game = null!;
    internal UserInterface m_interface = null!;
    internal EndScreen m_endScreen = null!;
    internal Tarvolen.Engine.UI.UiButton? m_upgradeBack;
    internal TopBarButtonsUI? m_topBar;

    protected override void Update()
    {
        var input = SceneObject.Engine.Input;
        bool go = input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter) || input.GamepadAPressed;
        switch (m_interface.State)
        {
            case UserInterface.UIState.Wait when m_game.State == GameState.Wait:
                if (input.WasKeyPressed(Key.Left)) m_game.PrevTrack(1);
                else if (input.WasKeyPressed(Key.Right)) m_game.NextTrack(1);
                else if (go) m_game.StartRace();
                break;
            case UserInterface.UIState.End:
                // The keys take only the ways out the screen shows: the first tutorial race hides them until an upgrade is bought.
                if (input.WasKeyPressed(Key.R)) { if (m_topBar?.RetryButtonShown ?? true) m_game.Restart(); }
                else if (!go) break;
                else if (m_endScreen.PlacementsShown) m_endScreen.ShowStats();
                else if (m_endScreen.IsTransferringCoins) m_endScreen.SkipEffects();
                else if (m_endScreen.ContinueButtonShown) m_game.BackToMenu();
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
