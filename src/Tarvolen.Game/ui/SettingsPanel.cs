using TARVOLEN.Progress;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>One line of the settings panel: what it sets, in what steps, and how its value reads.</summary>
public sealed record SettingLine(string Label, IntSetting Setting, int Step, Func<int, string> Format);

/// <summary>
/// The settings panel, from the menu's top bar and the pause menu: one line per setting, each a button that steps
/// its value (left and right while focused, a click or the arrows beside it), the way to the controls, the reset of
/// the progress behind a confirmation that names what goes, and the way back.
/// </summary>
public sealed class SettingsPanel : Component
{
    internal PlayerSettings m_settings = null!;
    internal SceneObject m_page = null!;
    internal SceneObject m_confirmReset = null!;
    internal SettingLine[] m_lines = [];
    internal UiLabel[] m_values = [];
    internal ProgressReset m_reset = null!;

    public bool Shown => m_page.ActiveSelf;

    public bool ConfirmingReset => m_confirmReset.ActiveSelf;

    /// <summary>The value shown on a line, as the player reads it.</summary>
    public string ValueText(int line) => m_values[line].PlainText;

    public IReadOnlyList<SettingLine> Lines => m_lines;

    protected override void Awake() => m_settings.Changed += OnChanged;

    protected override void OnDestroy() => m_settings.Changed -= OnChanged;

    public void Open()
    {
        m_confirmReset.SetActive(false);
        m_page.SetActive(true);
        Refresh();
        Log.Info("Screen: Settings");
    }

    public void Close() => m_page.SetActive(false);

    /// <summary>Steps a line's value; a click steps forward and round to the first.</summary>
    public void Step(int line, int direction, bool wrap = false)
    {
        var l = m_lines[line];
        if (l.Setting == GameSettings.WINDOW_WIDTH)
        {
            int at = m_settings.WindowSizeIndex() + direction;
            if (wrap && at >= PlayerSettings.WINDOW_SIZES.Length) at = 0;
            m_settings.SetWindowSize(at);
            return;
        }

        int value = m_settings.Get(l.Setting);
        int next = l.Setting.Stepped(value, direction, l.Step);
        if (wrap && next == value) next = l.Setting.Choices?[0] ?? l.Setting.Min;
        m_settings.Set(l.Setting, next);
    }

    public void AskReset() => m_confirmReset.SetActive(true);

    public void CancelReset() => m_confirmReset.SetActive(false);

    public void ConfirmReset()
    {
        m_confirmReset.SetActive(false);
        Close();
        m_reset.Reset();
    }

    private void OnChanged(IntSetting setting)
    {
        if (Shown) Refresh();
    }

    private void Refresh()
    {
        for (int i = 0; i < m_lines.Length; i++)
        {
            var l = m_lines[i];
            int value = l.Setting == GameSettings.WINDOW_WIDTH ? m_settings.WindowSizeIndex() : m_settings.Get(l.Setting);
            m_values[i].Text = l.Format(value);
        }
    }
}
