using Tarvolen.Engine.Input;

namespace TARVOLEN.UI;

/// <summary>What holds the drift by default besides a finger on the screen: Space, Enter, the left mouse button and the gamepad's A.</summary>
public static class DriftKeys
{
    public static readonly InputBinding[] DEFAULTS =
        [InputBinding.Of(Key.Space), InputBinding.Of(Key.Enter), InputBinding.Of(MouseButton.Left), InputBinding.Of(PadButton.A)];

    /// <summary>Whether a default drift binding or the primary pointer is held (the developer's watch mode, which has no controls screen).</summary>
    public static bool IsHeld(InputState input)
    {
        if (input.PointerHeld) return true;
        foreach (var binding in DEFAULTS)
        {
            if (input.IsHeld(binding)) return true;
        }

        return false;
    }
}
