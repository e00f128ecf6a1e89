using Tarvolen.Engine.Input;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// A label whose words name the drift's input for the device in the player's hand (a line of How to play); rebuilt
/// only when the device or a binding changes.
/// </summary>
public sealed class DeviceText : Component
{
    internal GameControls m_controls = null!;
    internal UiLabel m_label = null!;

    /// <summary>The words for a device: the drift's binding on it as the player reads it (null on a touch screen).</summary>
    internal Func<InputDevice, string?, string> m_words = null!;
    private InputDevice m_device = (InputDevice)(-1);
    private int m_version = -1;

    protected override void OnEnable() => Update();

    protected override void Update()
    {
        var device = SceneObject.Engine.Input.LastDevice;
        if (device == m_device && m_controls.Version == m_version) return;
        m_device = device;
        m_version = m_controls.Version;
        var binding = device == InputDevice.Touch ? null : InputWords.BindingFor(m_controls.Drift, device);
        var shown = binding?.Device ?? InputDevice.Touch;
        string? name = binding is { } b ? (shown == InputDevice.Mouse ? "the " + InputWords.Caption(b).ToLowerInvariant() : InputWords.Caption(b)) : null;
        m_label.Text = m_words(shown, name);
    }
}
