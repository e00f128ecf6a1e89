using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// While the upgrade screen hides its way back (the first tutorial race asks for an upgrade), its subtitle says which
/// card to buy and that card takes the keys' focus; the usual subtitle comes back with the way back.
/// </summary>
public sealed class ForcedUpgradeHint : Component
{
    public const string FORCED_TEXT = "Buy the Engine upgrade to go on";

    internal UiLabel m_subtitle = null!;
    internal SceneObject m_back = null!;
    internal UiButton m_card = null!;
    internal string m_text = "";
    internal Color m_color;
    internal Color m_forcedColor;
    private int m_shown = -1;

    public bool Forced => m_shown == 1;

    protected override void OnEnable() => Update();

    protected override void Update()
    {
        int forced = m_back.ActiveSelf ? 0 : 1;
        if (forced == m_shown) return;
        m_shown = forced;
        m_subtitle.Text = forced == 1 ? FORCED_TEXT : m_text;
        m_subtitle.Color = forced == 1 ? m_forcedColor : m_color;
        m_card.FocusPriority = forced == 1 ? 2 : 0;
    }
}
