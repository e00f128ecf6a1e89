/*
 * Copies raylib's current input into the engine once per Poll call. Poll handles the pointer
 * first, feeding the same position and held state to InputState and UiSystem, then walks the key
 * table, the two other mouse buttons and, through PollPad, gamepad 0. Every entry is written on
 * each poll, released ones included, so a key or button that is let go is cleared without separate
 * release handling.
 */
using System.Numerics;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.UI;

namespace Tarvolen.Desktop.Input;

/// <summary>Reads raylib's keyboard, mouse, touch and gamepad once per drawn frame into the engine's input state.</summary>
internal static class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyTable();

    /// <summary>True while Alt is down, when Enter belongs to the fullscreen toggle rather than to the game.</summary>
    public static bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    public static void Poll(InputState input, UiSystem ui, int screenHeight)
    {
        // Touch wins over the mouse: with one finger or more down, the first touch point supplies
        // the position.
        int touches = Raylib.GetTouchPointCount();
        input.SetTouchCount(touches);
        // A click that starts and ends between two polls still counts as a press for one step.
        bool held = Raylib.IsMouseButtonDown(RlMouse.Left) || Raylib.IsMouseButtonPressed(RlMouse.Left) || touches > 0;
        var p = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        // raylib measures y down from the top, while the pointer handed on here measures it up
        // from the bottom. With screenHeight 720, a click at y = 100 becomes 620.
        var pointer = new Vector2(p.X, screenHeight - p.Y);
        input.SetPointer(held, pointer);
        // The last argument is the pointer count: the number of touches, or 1 for a held mouse, or
        // 0.
        ui.FeedPointer(pointer, held, touches > 0 ? touches : held ? 1 : 0);

        bool alt = AltHeld;
        foreach (var (key, rl) in s_keys)
        {
            // IsKeyPressed catches a key that went down and up again between two polls, which
            // IsKeyDown alone would miss.
            bool down = Raylib.IsKeyDown(rl) || Raylib.IsKeyPressed(rl);
            // Reported as up rather than skipped, so an Enter already held is released once Alt
            // goes down.
            if (key == Key.Enter && alt) down = false;
            input.SetKey(key, down);
        }

        input.SetMouseButton(Tarvolen.Engine.Input.MouseButton.Right, Raylib.IsMouseButtonDown(RlMouse.Right) || Raylib.IsMouseButtonPressed(RlMouse.Right));
        input.SetMouseButton(Tarvolen.Engine.Input.MouseButton.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle) || Raylib.IsMouseButtonPressed(RlMouse.Middle));
        PollPad(input);
    }

    // Past half-way the stick counts as the d-pad: menus move the focus with either.
    private const float STICK_AS_DPAD = 0.5f;

    private static readonly (PadButton Pad, GamepadButton Raylib)[] s_pad =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    ];

    private static void PollPad(InputState input)
    {
        // With no gamepad the buttons are still written, as false, and the axes read 0, so
        // unplugging one mid-press leaves nothing stuck down.
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (button, rl) in s_pad) input.SetPad(button, pad && Raylib.IsGamepadButtonDown(0, rl));
        float x = pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f;
        float y = pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0f;
        // The stick's y axis is negative when pushed up, so -0.7 counts as Up and 0.7 as Down,
        // while exactly 0.5 either way counts as neither.
        input.SetPad(PadButton.Up, pad && (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) || y < -STICK_AS_DPAD));
        input.SetPad(PadButton.Down, pad && (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) || y > STICK_AS_DPAD));
        input.SetPad(PadButton.Left, pad && (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft) || x < -STICK_AS_DPAD));
        input.SetPad(PadButton.Right, pad && (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight) || x > STICK_AS_DPAD));
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        // Adding i to an enum value relies on both enums listing A to Z, the digits and F1 to F12
        // consecutively and in the same order; i = 2 pairs the two C keys.
        for (int i = 0; i < 26; i++) table.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return table.ToArray();
    }
}
