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
    private ButtonState m_pointer;
    private ButtonState m_gamepadA;
    private Vector2 m_rawPointerPosition;
    private int m_rawTouchCount;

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

    public bool GamepadAHeld => m_gamepadA.Held;

    public bool GamepadAPressed => m_gamepadA.Down;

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

    public void SetGamepadA(bool held)
    {
        m_gamepadA.SetRaw(held);
    }

    /// <summary>Lets go of everything (the window lost focus: keys released elsewhere never reach us).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < m_keys.Length; i++) m_keys[i].SetRaw(false);
        m_keysDirty = true;
        m_pointer.SetRaw(false);
        m_gamepadA.SetRaw(false);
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
            }
        }

        m_pointer.Advance();
        m_gamepadA.Advance();
        PointerPosition = m_rawPointerPosition;
        TouchCount = m_rawTouchCount;
    }
}
