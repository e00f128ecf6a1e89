using System.Numerics;

namespace Tarvolen.Engine.Input;

/// <summary>
/// The player's input for the current step. The host (or a test) reports the raw state with the <c>Set…</c> methods;
/// at the start of every engine step the edges (went down, went up) are worked out, so each press is seen by exactly
/// one step. Pointer positions are screen pixels from the bottom-left corner, y up, like the camera's screen points.
/// </summary>
public sealed class InputState
{
    private static readonly int s_keyCount = Enum.GetValues<Key>().Length;

    private readonly ButtonState[] m_keys = new ButtonState[s_keyCount];
    private static readonly int s_padCount = Enum.GetValues<PadButton>().Length;

    private readonly ButtonState[] m_pad = new ButtonState[s_padCount];
    private ButtonState m_pointer;
    private ButtonState m_mouseRight;
    private ButtonState m_mouseMiddle;
    private Vector2 m_rawPointerPosition;
    private int m_rawTouchCount;

    // A mouse that drifts a pixel on the desk does not take the words away from a player on the keys.
    private const float MOUSE_MOVE_PIXELS = 4f;

    // Some key changed or still shows an edge; otherwise advancing every key would change nothing.
    private bool m_keysDirty;

    /// <summary>Fingers on the screen this step.</summary>
    public int TouchCount { get; private set; }

    /// <summary>Where the primary pointer (mouse or first touch) is.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary pointer button (left mouse button or first touch) went down this step.</summary>
    public bool PointerDown => m_pointer.Down;

    public bool PointerHeld => m_pointer.Held;

    public bool PointerUp => m_pointer.Up;

    public bool GamepadAHeld => m_pad[(int)PadButton.A].Held;

    public bool GamepadAPressed => m_pad[(int)PadButton.A].Down;

    /// <summary>What the player last pressed or moved: the device the game's instructions name.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Mouse;

    public bool IsPadHeld(PadButton button) => m_pad[(int)button].Held;

    public bool WasPadPressed(PadButton button) => m_pad[(int)button].Down;

    public bool IsHeld(InputBinding binding) => binding.Kind switch
    {
        BindingKind.Key => m_keys[binding.Code].Held,
        BindingKind.Pad => m_pad[binding.Code].Held,
        BindingKind.Mouse => Mouse(binding.Code).Held,
        _ => false,
    };

    public bool WasPressed(InputBinding binding) => binding.Kind switch
    {
        BindingKind.Key => m_keys[binding.Code].Down,
        BindingKind.Pad => m_pad[binding.Code].Down,
        BindingKind.Mouse => Mouse(binding.Code).Down,
        _ => false,
    };

    /// <summary>The first key, pad button or mouse button that went down this step, for a remapping that waits for one.</summary>
    public InputBinding? FirstPressed()
    {
        for (int i = 1; i < m_keys.Length; i++)
        {
            if (m_keys[i].Down) return new InputBinding(BindingKind.Key, i);
        }

        for (int i = 0; i < m_pad.Length; i++)
        {
            if (m_pad[i].Down) return new InputBinding(BindingKind.Pad, i);
        }

        for (int i = 0; i <= (int)MouseButton.Middle; i++)
        {
            if (Mouse(i).Down) return new InputBinding(BindingKind.Mouse, i);
        }

        return null;
    }

    private ButtonState Mouse(int code) => (MouseButton)code switch
    {
        MouseButton.Right => m_mouseRight,
        MouseButton.Middle => m_mouseMiddle,
        _ => m_pointer,
    };

    public bool IsKeyHeld(Key key) => m_keys[(int)key].Held;

    public bool WasKeyPressed(Key key) => m_keys[(int)key].Down;

    public bool WasKeyReleased(Key key) => m_keys[(int)key].Up;

    /// <summary>Reports the primary pointer: its button and where it is.</summary>
    public void SetPointer(bool held, Vector2 position)
    {
        m_pointer.SetRaw(held);
        m_rawPointerPosition = position;
    }

    public void SetPointerPosition(Vector2 position) => m_rawPointerPosition = position;

    public void SetTouchCount(int count) => m_rawTouchCount = System.Math.Max(0, count);

    public void SetKey(Key key, bool held)
    {
        if (key == Key.None) return;
        m_keys[(int)key].SetRaw(held);
        m_keysDirty = true;
    }

    public void SetGamepadA(bool held) => SetPad(PadButton.A, held);

    public void SetPad(PadButton button, bool held) => m_pad[(int)button].SetRaw(held);

    /// <summary>Reports the mouse's other buttons; the left one is the pointer (<see cref="SetPointer"/>).</summary>
    public void SetMouseButton(MouseButton button, bool held)
    {
        if (button == MouseButton.Right) m_mouseRight.SetRaw(held);
        else if (button == MouseButton.Middle) m_mouseMiddle.SetRaw(held);
    }

    /// <summary>Lets go of everything (the window lost focus: keys released elsewhere never reach us).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < m_keys.Length; i++) m_keys[i].SetRaw(false);
        m_keysDirty = true;
        m_pointer.SetRaw(false);
        m_mouseRight.SetRaw(false);
        m_mouseMiddle.SetRaw(false);
        for (int i = 0; i < m_pad.Length; i++) m_pad[i].SetRaw(false);
        m_rawTouchCount = 0;
    }

    /// <summary>Works out this step's edges; the engine calls it at the start of every step.</summary>
    internal void Advance()
    {
        if (m_keysDirty)
        {
            m_keysDirty = false;
            for (int i = 0; i < m_keys.Length; i++)
            {
                m_keys[i].Advance();
                if (m_keys[i].Down || m_keys[i].Up) m_keysDirty = true;
                if (m_keys[i].Down) LastDevice = InputDevice.Keyboard;
            }
        }

        for (int i = 0; i < m_pad.Length; i++)
        {
            m_pad[i].Advance();
            if (m_pad[i].Down) LastDevice = InputDevice.Gamepad;
        }

        m_pointer.Advance();
        m_mouseRight.Advance();
        m_mouseMiddle.Advance();
        // A finger on the screen is a touch; a press or a real move of the mouse is the mouse.
        if (m_rawTouchCount > 0) LastDevice = InputDevice.Touch;
        else if (m_pointer.Down || m_mouseRight.Down || m_mouseMiddle.Down || Vector2.DistanceSquared(m_rawPointerPosition, PointerPosition) > MOUSE_MOVE_PIXELS * MOUSE_MOVE_PIXELS)
            LastDevice = InputDevice.Mouse;
        PointerPosition = m_rawPointerPosition;
        TouchCount = m_rawTouchCount;
    }
}
