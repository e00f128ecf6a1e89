using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.Tapes;

namespace TARVOLEN.UI;

/// <summary>The menu's switch for the ghost of the best run: its label says the state, a click flips it and the stored choice.</summary>
public sealed class GhostSwitch : Component
{
    public const string ON_TEXT = "Ghost: On";
    public const string OFF_TEXT = "Ghost: Off";

    internal UiLabel m_label = null!;
    internal GhostRacer m_ghost = null!;

    protected override void Start() => Show();

    public void Toggle()
    {
        GhostRacer.On = !GhostRacer.On;
        Show();
        // The race behind the menu gains or loses its ghost now, not at the next stage.
        m_ghost.Prepare();
    }

    private void Show() => m_label.Text = GhostRacer.On ? ON_TEXT : OFF_TEXT;
}
