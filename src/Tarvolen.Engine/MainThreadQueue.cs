using System.Collections.Concurrent;
using Tarvolen.Engine.Services;

namespace Tarvolen.Engine;

/// <summary>
/// Work handed to the engine's own thread from any other: a network answer, a file read in the background. Posted
/// actions run in the order they were posted, at the start of the next frame, before anything of the frame that could
/// read what they change. Posting never blocks; draining an empty queue allocates nothing.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> m_actions = new();

    /// <summary>Whether something is waiting for the next frame.</summary>
    public bool IsEmpty => m_actions.IsEmpty;

    /// <summary>Runs <paramref name="action"/> on the engine's thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_actions.Enqueue(action);
    }

    /// <summary>
    /// Runs what was posted before this call (the engine does at every frame). Work posted by one of these actions
    /// waits for the next drain, so a callback that posts again cannot hold a frame. A throwing action is logged and
    /// the rest still run: one broken answer must not stop the frame or the answers behind it.
    /// </summary>
    public void Drain()
    {
        if (m_actions.IsEmpty) return;
        for (int left = m_actions.Count; left > 0 && m_actions.TryDequeue(out var action); left--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"A task posted to the main thread failed: {e}");
            }
        }
    }
}
