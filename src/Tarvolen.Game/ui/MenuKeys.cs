using Tarvolen.Engine.Input;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// What the keyboard and the gamepad do beyond moving the focus and pressing buttons (which the interface's
/// navigation does for every screen): the focus is switched off while a race owns the keys, the restart action
/// retries wherever a retry button is offered, a confirm press during the coin transfer skips it, and the key lines
/// of the menu and the end screen name the keys that work now, for the device in the player's hand.
/// </summary>
public sealed class MenuKeys : Component
{
    internal Game m_game = null!;
    internal UserInterface m_interface = null!;
    internal EndScreen m_endScreen = null!;
    internal GameControls m_controls = null!;
    internal PauseMenu? m_pause;
    internal TopBarButtonsUI? m_topBar;
    internal UiButton? m_endRetry;
    internal UiButton? m_statsButton;
    internal UiButton? m_continueButton;
    internal UiLabel? m_menuHint;
    internal UiLabel? m_pauseHint;

    // What confirm does on the end screen, in the hint's words.
    private enum EndKey { None, Next, Skip, Menu }

    private static readonly string[] s_endWords = ["", "next", "skip", "menu"];

    // The lines for the keyboard [0] and the pad [1], made when the bindings change, so a change of device (a pad
    // picked up mid-race) only picks the other set.
    private readonly string[][] m_endHints = [new string[8], new string[8]];
    private readonly string[] m_menuHints = new string[2];
    private readonly string[] m_pauseHints = new string[2];
    private int m_hintVersion = -1;

    /// <summary>The end screen's key hint for this moment: only the keys that do something now.</summary>
    public string EndScreenHint
    {
        get
        {
            return m_endHints[RefreshWords()][(int)EndConfirm * 2 + (EndRetryShown ? 1 : 0)];
        }
    }

    /// <summary>The menu's key line for the device in use.</summary>
    public string MenuHint
    {
        get => m_menuHints[RefreshWords()];
    }

    // A retry button on screen: the top bar's, or the statistics page's own (stage 0 hides the top bar's).
    private bool EndRetryShown => (m_topBar?.RetryButtonShown ?? true) || m_endRetry is { SceneObject.ActiveInHierarchy: true };

    private UiNavigation Navigation => SceneObject.Engine.Ui.Navigation;

    // What a confirm press would do now: skip a running transfer, else press the focused (or main) button.
    private EndKey EndConfirm
    {
        get
        {
            if (m_endScreen.IsTransferringCoins) return EndKey.Skip;
            // Before the page's buttons wake (or when nothing is focused yet) the page's main button is the one meant.
            var target = Navigation.Focused;
            if (target == null) return m_endScreen.PlacementsShown ? EndKey.Next : m_endScreen.ContinueButtonShown ? EndKey.Menu : EndKey.None;
            return target == m_statsButton ? EndKey.Next : target == m_continueButton ? EndKey.Menu : EndKey.None;
        }
    }

    protected override void Awake() => SceneObject.Engine.Ui.Navigation.BeforeConfirm = SkipTransfer;

    private bool SkipTransfer()
    {
        if (m_interface.State != UserInterface.UIState.End || !m_endScreen.IsTransferringCoins) return false;
        m_endScreen.SkipEffects();
        return true;
    }

    /// <summary>The set of lines for the device in use (0 the keyboard's, 1 the pad's), made again after a remapping.</summary>
    private int RefreshWords()
    {
        if (m_controls.Version != m_hintVersion)
        {
            m_hintVersion = m_controls.Version;
            MakeWords(0, InputDevice.Keyboard);
            MakeWords(1, InputDevice.Gamepad);
        }

        return InputWords.NamedDevice(SceneObject.Engine.Input.LastDevice) == InputDevice.Gamepad ? 1 : 0;
    }

    private void MakeWords(int set, InputDevice device)
    {
        string confirm = InputWords.LineName(m_controls.Confirm, device);
        string restart = InputWords.LineName(m_controls.Restart, device);
        string retry = restart.Length > 0 ? restart + ": retry" : "";
        var end = m_endHints[set];
        for (int i = 0; i < s_endWords.Length; i++)
        {
            string word = i == 0 ? "" : confirm + ": " + s_endWords[i];
            end[i * 2] = word;
            end[i * 2 + 1] = word.Length == 0 ? retry : retry.Length == 0 ? word : word + "     " + retry;
        }

        m_menuHints[set] = confirm + ": race     " + (device == InputDevice.Gamepad ? "D-pad" : "Left / Right") + ": stage";
        string pause = InputWords.LineName(m_controls.Pause, device);
        m_pauseHints[set] = retry.Length > 0 ? pause + ": continue     " + retry : pause + ": continue";
    }

    protected override void Update()
    {
        var input = SceneObject.Engine.Input;
        bool racing = m_interface.State == UserInterface.UIState.Race;
        // In a race Space and Enter drift: the focus comes back with the pause menu.
        Navigation.Enabled = !racing || (m_pause?.IsOpen ?? false);
        if (m_menuHint != null) m_menuHint.Text = MenuHint;
        if (m_pauseHint != null && (m_pause?.IsOpen ?? false)) m_pauseHint.Text = m_pauseHints[RefreshWords()];

        switch (m_interface.State)
        {
            case UserInterface.UIState.Race when m_controls.Restart.WasPressed(input):
                // The pause menu's rule: only while a retry is offered (not in the countdown, not after the finish).
                if (m_pause is { IsOpen: true, IsResuming: false }) m_pause.Retry();
                else if (m_topBar?.RetryButtonShown ?? false) m_game.Restart();
                break;
            case UserInterface.UIState.End:
                // Only the ways out the screen shows: the first tutorial race hides them until an upgrade is bought.
                if (m_controls.Restart.WasPressed(input) && EndRetryShown) m_game.Restart();
                m_endScreen.ShowKeyHint(EndScreenHint);
                break;
        }
    }
}
