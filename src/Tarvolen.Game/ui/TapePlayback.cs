using TARVOLEN.GameUpdate;
using TARVOLEN.Tapes;

namespace TARVOLEN.UI;

/// <summary>Presses the drift area as a tape says, each press before the drive step it was noted at.</summary>
public sealed class TapePlayback : IDriftReplay
{
    private readonly RaceTape m_tape;
    private readonly long m_origin;
    private int m_next;

    /// <summary>Plays <paramref name="tape"/> from now: the start control was just pressed.</summary>
    public TapePlayback(RaceTape tape)
    {
        m_tape = tape;
        m_origin = GameUpdateManager.Instance?.Steps ?? 0;
    }

    public bool Done => m_next >= m_tape.Events.Count;

    public void Feed(DriftInputArea area)
    {
        long step = (GameUpdateManager.Instance?.Steps ?? 0) - m_origin;
        var events = m_tape.Events;
        while (m_next < events.Count && events[m_next].Step <= step) area.Apply(events[m_next++].Pressed);
    }
}
