using Tarvolen.Engine.Input;

namespace TARVOLEN.Content;

/// <summary>What holds the drift besides a finger on the screen: Space, Enter and the gamepad's A button.</summary>
public static class DriftKeys
{
    public static readonly Key[] KEYS = [Key.Space, Key.Enter];

    /// <summary>Whether a drift key, the gamepad's A or the primary pointer is held.</summary>
    public static bool IsHeld(InputState input)
    {
        if (input.GamepadAHeld || input.PointerHeld) return true;
        foreach (var key in KEYS)
        {
            if (input.IsKeyHeld(key)) return true;
        }

        return false;
    }
}
