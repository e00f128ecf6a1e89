using Tarvolen.Engine.Input;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// The remapping screen: what each action is bound to, a way to add the next key, mouse button or pad button pressed,
/// a way to take the last binding away (refused when it would leave no way to drift, to pause or to go back), and the
/// defaults restored on request. Esc while it waits for an input cancels the wait.
/// </summary>
public sealed class ControlsPanel : Component
{
    internal GameControls m_controls = null!;
    internal SceneObject m_page = null!;
    internal UiLabel[] m_bindingTexts = [];
    internal UiLabel m_message = null!;
    internal UiGroup m_buttons = null!;
    private InputAction? m_capture;
    private long m_captureFrame;

    public bool Shown => m_page.ActiveSelf;

    /// <summary>Waiting for the input to bind: the interface's keys stand aside meanwhile.</summary>
    public bool Capturing => m_capture != null;

    public string Message => m_message.PlainText;

    public string BindingText(int action) => m_bindingTexts[action].PlainText;

    public void Open()
    {
        StopCapture();
        m_message.Text = "";
        m_page.SetActive(true);
        Refresh();
        Log.Info("Screen: Controls");
    }

    public void Close()
    {
        StopCapture();
        m_page.SetActive(false);
    }

    /// <summary>Waits for the next input and binds it to the action.</summary>
    public void Capture(int action)
    {
        var a = m_controls.Actions[action];
        if (a.Bindings.Count >= InputAction.MAX_BINDINGS)
        {
            m_message.Text = $"{a.Name} has {InputAction.MAX_BINDINGS} bindings already: remove one first.";
            return;
        }

        m_capture = a;
        // The press that chose this is still down: only inputs from the next frame on count.
        m_captureFrame = SceneObject.Engine.Clock.FrameCount;
        m_buttons.Interactable = false;
        m_message.Text = $"Press a key, a mouse button or a pad button for {a.Name} (Esc cancels)";
    }

    /// <summary>Takes the action's last binding away, unless it is its only way to drift, pause or go back.</summary>
    public void RemoveLast(int action)
    {
        var a = m_controls.Actions[action];
        if (a.Bindings.Count == 0) return;
        var last = a.Bindings[^1];
        m_message.Text = m_controls.Unbind(a, last)
            ? $"{InputWords.ListName(last)} no longer does {a.Name}."
            : $"Refused: {a.Name} needs at least one binding. Add another before removing {InputWords.ListName(last)}.";
        Refresh();
    }

    public void RestoreDefaults()
    {
        m_controls.RestoreDefaults();
        m_message.Text = "Defaults restored.";
        Refresh();
    }

    protected override void Update()
    {
        if (m_capture == null || SceneObject.Engine.Clock.FrameCount <= m_captureFrame) return;
        var input = SceneObject.Engine.Input;
        if (input.FirstPressed() is not { } pressed) return;
        var action = m_capture;
        StopCapture();
        if (pressed == InputBinding.Of(Key.Escape))
        {
            m_message.Text = "Nothing changed.";
            return;
        }

        m_message.Text = m_controls.Bind(action, pressed)
            ? $"{InputWords.ListName(pressed)} now does {action.Name}."
            : $"{InputWords.ListName(pressed)} already does {action.Name}.";
        Refresh();
    }

    private void StopCapture()
    {
        m_capture = null;
        m_buttons.Interactable = true;
    }

    private void Refresh()
    {
        for (int i = 0; i < m_bindingTexts.Length; i++)
        {
            var a = m_controls.Actions[i];
            var names = new List<string>();
            foreach (var b in a.Bindings) names.Add(InputWords.ListName(b));
            m_bindingTexts[i].Text = names.Count == 0 ? "(none)" : string.Join(",  ", names);
        }
    }
}
