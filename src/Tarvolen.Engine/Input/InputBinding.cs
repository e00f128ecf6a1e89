using System.Diagnostics.CodeAnalysis;

namespace Tarvolen.Engine.Input;

/// <summary>What a binding listens to.</summary>
public enum BindingKind : byte { None, Key, Pad, Mouse }

/// <summary>One key, gamepad button or mouse button an action listens to.</summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);

    public static InputBinding Of(PadButton button) => new(BindingKind.Pad, (int)button);

    public static InputBinding Of(MouseButton button) => new(BindingKind.Mouse, (int)button);

    public bool IsValid => Kind switch
    {
        BindingKind.Key => Code > (int)Key.None && Enum.IsDefined((Key)Code),
        BindingKind.Pad => Enum.IsDefined((PadButton)Code),
        BindingKind.Mouse => Enum.IsDefined((MouseButton)Code),
        _ => false,
    };

    /// <summary>The device the binding belongs to.</summary>
    public InputDevice Device => Kind switch
    {
        BindingKind.Pad => InputDevice.Gamepad,
        BindingKind.Mouse => InputDevice.Mouse,
        _ => InputDevice.Keyboard,
    };

    /// <summary>The binding as a player reads it on a key cap or a glyph: "SPACE", "A", "LEFT MOUSE BUTTON".</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Key => KeyName((Key)Code),
        BindingKind.Pad => (PadButton)Code switch
        {
            PadButton.Up => "D-PAD UP",
            PadButton.Down => "D-PAD DOWN",
            PadButton.Left => "D-PAD LEFT",
            PadButton.Right => "D-PAD RIGHT",
            PadButton.LeftShoulder => "LB",
            PadButton.RightShoulder => "RB",
            var b => b.ToString().ToUpperInvariant(),
        },
        BindingKind.Mouse => ((MouseButton)Code).ToString().ToUpperInvariant() + " MOUSE BUTTON",
        _ => "",
    };

    private static string KeyName(Key key) => key switch
    {
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift or Key.RightShift => "SHIFT",
        Key.LeftControl or Key.RightControl => "CTRL",
        Key.LeftAlt or Key.RightAlt => "ALT",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>The binding packed into one byte (kind in the top two bits), 0 for none; for integer stores.</summary>
    public byte Pack() => IsValid ? (byte)(((int)Kind << 6) | Code) : (byte)0;

    public static bool TryUnpack(int packed, [NotNullWhen(true)] out InputBinding? binding)
    {
        var b = new InputBinding((BindingKind)((packed >> 6) & 3), packed & 63);
        binding = b.IsValid ? b : null;
        return binding != null;
    }
}
