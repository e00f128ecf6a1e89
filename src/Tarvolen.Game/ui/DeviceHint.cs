using Tarvolen.Engine.Input;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// A drift hint in the words and the picture of the input in the player's hand: a key cap with the bound key, the
/// pad's button, or the hand on the DRIFT button for the finger and the mouse (whose left button presses it). It follows the latest
/// input as the player changes device and the binding as it is remapped; the texts are rebuilt only then.
/// </summary>
public sealed class DeviceHint : Component
{
    internal GameControls m_controls = null!;
    internal UiLabel m_title = null!;
    internal UiLabel m_line = null!;
    internal bool m_release;
    internal SceneObject m_hand = null!;
    internal SceneObject m_keyCap = null!;
    internal UiLabel m_keyCapLabel = null!;
    internal SceneObject m_pad = null!;
    internal UiLabel m_padLabel = null!;
    private InputDevice m_device = (InputDevice)(-1);
    private int m_version = -1;

    /// <summary>The device the hint speaks of now.</summary>
    public InputDevice Device => m_device;

    public string Title => m_title.PlainText;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var device = SceneObject.Engine.Input.LastDevice;
        if (device == m_device && m_controls.Version == m_version) return;
        m_device = device;
        m_version = m_controls.Version;
        var binding = InputWords.BindingFor(m_controls.Drift, device);
        // A drift bound to no key of the device in hand is named by what is bound.
        var shown = device == InputDevice.Touch || binding == null ? InputDevice.Touch : binding.Value.Device;
        m_title.Text = m_release ? InputWords.ReleaseTitle(device) : InputWords.HoldTitle(m_controls.Drift, device);
        m_line.Text = m_release ? "Let go on the straight"
            : shown == InputDevice.Touch ? "Hold DRIFT through the turn"
            : shown == InputDevice.Mouse ? "Hold the " + InputWords.Caption(binding!.Value).ToLowerInvariant() + (binding.Value.Code == (int)MouseButton.Left ? " on DRIFT" : "") + " through the turn"
            : "Hold " + InputWords.Caption(binding!.Value) + " through the turn";
        // The hand points at DRIFT, which the finger and the mouse's left button press.
        m_hand.SetActive(shown is InputDevice.Touch or InputDevice.Mouse);
        m_keyCap.SetActive(shown == InputDevice.Keyboard);
        m_pad.SetActive(shown == InputDevice.Gamepad);
        if (binding is { } b && shown == InputDevice.Keyboard) m_keyCapLabel.Text = b.DisplayName;
        if (binding is { } p && shown == InputDevice.Gamepad) m_padLabel.Text = p.DisplayName;
    }
}
