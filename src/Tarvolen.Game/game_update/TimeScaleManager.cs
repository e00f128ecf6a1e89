using Tarvolen.Engine;
using Tarvolen.Engine.Time;

namespace TARVOLEN.GameUpdate;

/// <summary>One named request for the global time scale.</summary>
#pragma warning disable IDE1006 // the fields keep the names the design gives them: m_id and m_timeScale
public record struct TimeScaleChange(string m_id, float m_timeScale);
#pragma warning restore IDE1006

/// <summary>
/// The only way game code changes the global time scale: a stack of named requests where the newest id wins, so the
/// pause and the tutorial's slow motion can overlap and unwind in any order.
/// </summary>
public static class TimeScaleManager
{
    // Room for every requester at once (the pause, the tutorial), so a request never grows the stack.
    private const int CAPACITY = 4;

    private static readonly EngineLocal<List<TimeScaleChange>> s_changes = new(() => new List<TimeScaleChange>(CAPACITY));

    /// <summary>The requests, index 0 on top.</summary>
    public static IReadOnlyList<TimeScaleChange> Changes => m_timeScaleChanges;

#pragma warning disable IDE1006 // the stack's own name in the design, kept where readers look for it
    private static List<TimeScaleChange> m_timeScaleChanges => s_changes.Value;
#pragma warning restore IDE1006

    /// <summary>Makes this engine's stack now rather than at the first request, which may come in a race.</summary>
    public static void Prepare() => _ = m_timeScaleChanges;

    public static void PushTimeScaleChange(string id, float timeScale)
    {
        var list = m_timeScaleChanges;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].m_id != id) continue;
            list[i] = list[i] with { m_timeScale = timeScale };
            Time.TimeScale = list[0].m_timeScale;
            return;
        }

        list.Insert(0, new TimeScaleChange(id, timeScale));
        Time.TimeScale = timeScale;
    }

    public static void PopTimeScaleChange(string id)
    {
        var list = m_timeScaleChanges;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].m_id != id) continue;
            list.RemoveAt(i);
            break;
        }

        Time.TimeScale = list.Count > 0 ? list[0].m_timeScale : 1f;
    }
}
