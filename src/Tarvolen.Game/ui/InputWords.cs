using System.Globalization;
using Tarvolen.Engine.Input;

namespace TARVOLEN.UI;

/// <summary>
/// The words an instruction uses for the input in the player's hand: the bound key for the keyboard, the mouse
/// button, the pad's button, or the finger on a touch screen; always the binding as remapped.
/// </summary>
public static class InputWords
{
    /// <summary>The device whose bindings an instruction names: the mouse's player reads the keyboard's line beside it.</summary>
    public static InputDevice NamedDevice(InputDevice device) => device == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard;

    /// <summary>The binding an instruction names for a player on a device: its first one there, else the action's first.</summary>
    public static InputBinding? BindingFor(InputAction action, InputDevice device) =>
        action.FirstOn(device) ?? (device == InputDevice.Mouse ? action.FirstOn(InputDevice.Keyboard) : null)
        ?? (action.Bindings.Count > 0 ? action.Bindings[0] : null);

    /// <summary>A binding in a line of text: "Space", "Esc", "A", "Left mouse button".</summary>
    public static string Caption(InputBinding binding)
    {
        string name = binding.DisplayName;
        // Short names are the pad's letters (A, LB) and single keys: as printed on them.
        if (name.Length <= 2) return name;
        return char.ToUpper(name[0], CultureInfo.InvariantCulture) + name[1..].ToLower(CultureInfo.InvariantCulture);
    }

    /// <summary>A binding in a list of several devices' bindings, where the pad's A must not read as the key A: "Pad A".</summary>
    public static string ListName(InputBinding binding) => binding.Kind == BindingKind.Pad ? "Pad " + Caption(binding) : Caption(binding);

    /// <summary>The action's binding for a line of keys: "Space" on the keyboard (and for the mouse's player), "A" on the pad.</summary>
    public static string LineName(InputAction action, InputDevice device) =>
        BindingFor(action, NamedDevice(device)) is { } b ? Caption(b) : "";

    /// <summary>The tutorial's first hint: "HOLD SPACE", "HOLD A", "HOLD THE LEFT MOUSE BUTTON", or the touch screen's words.</summary>
    public static string HoldTitle(InputAction drift, InputDevice device)
    {
        if (device == InputDevice.Touch) return TOUCH_HOLD;
        var binding = BindingFor(drift, device);
        if (binding == null) return TOUCH_HOLD;
        return binding.Value.Kind == BindingKind.Mouse ? "HOLD THE " + binding.Value.DisplayName : "HOLD " + binding.Value.DisplayName;
    }

    public static string ReleaseTitle(InputDevice device) => device == InputDevice.Touch ? TOUCH_RELEASE : "LET GO";

    public const string TOUCH_HOLD = "TAP AND HOLD";

    public const string TOUCH_RELEASE = "LIFT YOUR FINGER";
}
