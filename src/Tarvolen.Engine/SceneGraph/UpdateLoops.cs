namespace Tarvolen.Engine.SceneGraph;

/// <summary>
/// The per-frame call lists. Only component types that declare a hook in <see cref="Component.Hooks"/> are listed for it.
/// Components enabled during a pass are first called in the next pass; removed ones leave a hole
/// that is closed after the pass, so no loop changes the list it walks.
/// </summary>
internal sealed class UpdateLoops
{
    internal const int FIXED = 0, UPDATE = 1, LATE = 2;

    // The hook of each list, by list index.
    private static readonly FrameHooks[] s_hookOfList = { FrameHooks.FixedUpdate, FrameHooks.Update, FrameHooks.LateUpdate };

    private readonly List<Component?>[] m_lists = { new(), new(), new() };
    private readonly bool[] m_holes = new bool[3];
    private readonly int[] m_passDepth = new int[3];
    // Swapped, not copied, at each round of starts: a scene's first frame grows no list.
    private List<Component> m_pendingStart = new();
    private List<Component> m_startBuffer = new();

    public void Register(Component c)
    {
        var hooks = c.DeclaredHooks;
        for (int k = 0; k < 3; k++)
        {
            if ((hooks & s_hookOfList[k]) == 0 || c.m_loopIndex[k] >= 0) continue;
            c.m_loopIndex[k] = m_lists[k].Count;
            m_lists[k].Add(c);
        }

        if (!c.m_started) m_pendingStart.Add(c);
    }

    public void Unregister(Component c)
    {
        for (int k = 0; k < 3; k++)
        {
            int i = c.m_loopIndex[k];
            if (i < 0) continue;
            m_lists[k][i] = null;
            c.m_loopIndex[k] = -1;
            m_holes[k] = true;
        }

        if (m_passDepth[FIXED] + m_passDepth[UPDATE] + m_passDepth[LATE] == 0) Compact();
    }

    /// <summary>Calls Start on every enabled component that has not started yet.</summary>
    public void RunPendingStarts()
    {
        while (m_pendingStart.Count > 0)
        {
            (m_startBuffer, m_pendingStart) = (m_pendingStart, m_startBuffer);
            foreach (var c in m_startBuffer)
            {
                if (c.m_started || !c.IsActiveAndEnabled) continue;
                c.m_started = true;
                c.CallStart();
            }

            m_startBuffer.Clear();
        }
    }

    public void Run(int kind)
    {
        var list = m_lists[kind];
        int count = list.Count;
        m_passDepth[kind]++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c == null || !c.m_started) continue;
                try
                {
                    switch (kind)
                    {
                        case FIXED: c.CallFixedUpdate(); break;
                        case UPDATE: c.CallUpdate(); break;
                        default: c.CallLateUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    // One faulty component must not take the whole frame down.
                    Services.Log.Error($"{c} failed in its {(kind == FIXED ? "fixed update" : kind == UPDATE ? "update" : "late update")}: {e}");
                }
            }
        }
        finally
        {
            m_passDepth[kind]--;
        }

        if (m_passDepth[FIXED] + m_passDepth[UPDATE] + m_passDepth[LATE] == 0) Compact();
    }

    private void Compact()
    {
        for (int k = 0; k < 3; k++)
        {
            if (!m_holes[k]) continue;
            m_holes[k] = false;
            var list = m_lists[k];
            int w = 0;
            for (int r = 0; r < list.Count; r++)
            {
                var c = list[r];
                if (c == null) continue;
                c.m_loopIndex[k] = w;
                list[w++] = c;
            }

            list.RemoveRange(w, list.Count - w);
        }
    }
}
