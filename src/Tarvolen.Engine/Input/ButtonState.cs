namespace Tarvolen.Engine.Input;

/// <summary>
/// One button as the engine sees it during a step: held, went down, went up. The host reports the raw state as often as
/// it polls; presses and releases are latched until the next step, so a quick tap between two steps is not lost.
/// </summary>
public struct ButtonState
{
    private bool m_raw;
    private bool m_latchedDown;
    private bool m_latchedUp;

    public bool Held { get; private set; }

    /// <summary>Went down since the previous step.</summary>
    public bool Down { get; private set; }

    /// <summary>Went up since the previous step.</summary>
    public bool Up { get; private set; }

    internal void SetRaw(bool held)
    {
        if (held && !m_raw) m_latchedDown = true;
        if (!held && m_raw) m_latchedUp = true;
        m_raw = held;
    }

    internal void Advance()
    {
        Down = m_latchedDown;
        Up = m_latchedUp;
        Held = m_raw;
        m_latchedDown = m_latchedUp = false;
    }
}
