namespace Tarvolen.Engine.Services;

/// <summary>
/// Durable writes done off the frame thread, one at a time, in the order they were first asked for. Each is keyed by
/// the file it writes: asking again for a file whose write has not started yet replaces the waiting one, since only
/// the latest content of a file matters. A pool thread runs the writes only while some wait.
/// </summary>
public sealed class BackgroundWriter
{
    // Writers with work, over every store of the process.
    private static readonly object s_all = new();
    private static int s_running;

    private readonly object m_gate = new();
    private readonly List<KeyValuePair<string, Action>> m_waiting = new();
    private bool m_running;

    /// <summary>Runs <paramref name="write"/> on the writer, in place of a write of the same key still waiting.</summary>
    public void Post(string key, Action write)
    {
        lock (m_gate)
        {
            int at = IndexOf(key);
            if (at >= 0) m_waiting[at] = new(key, write);
            else m_waiting.Add(new(key, write));
            if (m_running) return;
            m_running = true;
        }

        lock (s_all) s_running++;

        ThreadPool.UnsafeQueueUserWorkItem(static writer => writer.Run(), this, preferLocal: false);
    }

    /// <summary>Returns once every write asked for so far has run: before the exit code is chosen, and at exit.</summary>
    public void WaitForWrites()
    {
        lock (m_gate)
        {
            while (m_running) Monitor.Wait(m_gate);
        }
    }

    /// <summary>Returns once no writer of the process has work: for a folder about to be deleted under the stores.</summary>
    internal static void WaitForAllWrites()
    {
        lock (s_all)
        {
            while (s_running > 0) Monitor.Wait(s_all);
        }
    }

    private int IndexOf(string key)
    {
        for (int i = 0; i < m_waiting.Count; i++)
        {
            if (string.Equals(m_waiting[i].Key, key, StringComparison.Ordinal)) return i;
        }

        return -1;
    }

    private void Run()
    {
        while (true)
        {
            Action write;
            lock (m_gate)
            {
                if (m_waiting.Count == 0)
                {
                    m_running = false;
                    Monitor.PulseAll(m_gate);
                    lock (s_all)
                    {
                        s_running--;
                        Monitor.PulseAll(s_all);
                    }

                    return;
                }

                write = m_waiting[0].Value;
                m_waiting.RemoveAt(0);
            }

            try
            {
                write();
            }
            catch (Exception e)
            {
                // The writes report their own I/O failures; anything else must not stop the ones after it.
                Log.Error($"A background save failed: {e}");
            }
        }
    }
}
