using System.Collections;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;

namespace Tarvolen.Engine.Routines;

/// <summary>Schedules every routine of one engine.</summary>
public sealed class RoutineRunner
{
    // Sized past what a scene runs at once, so a routine started mid-race never grows them.
    private const int CAPACITY = 64;

    private readonly List<Routine> m_routines = new(CAPACITY);
    private readonly List<Routine> m_snapshot = new(CAPACITY);
    private readonly Clock m_clock;

    internal RoutineRunner(Clock clock) => m_clock = clock;

    public int Count => m_routines.Count;

    /// <summary>Starts <paramref name="body"/> for <paramref name="owner"/>.</summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine couldn't be started because the object '{owner.SceneObject.Name}' is inactive.");
            return Routine.Finished();
        }

        var routine = new Routine(owner, this);
        routine.IsRunning = true;
        routine.m_stack.Push(body);
        m_routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// Registers <paramref name="body"/> parked before its first step, for a sequence run again and again by
    /// <see cref="Wake"/>: the body loops, yielding <see cref="WaitForWake"/> between runs, so no run allocates.
    /// </summary>
    internal Routine StartParked(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, this) { IsRunning = true, Kept = true };
        routine.m_stack.Push(body);
        routine.m_wait = Routine.WaitKind.Parked;
        m_routines.Add(routine);
        return routine;
    }

    internal void Wake(Routine routine)
    {
        if (!routine.IsRunning) return;
        var owner = routine.Owner;
        if (owner == null || owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine couldn't be started because the object '{owner?.SceneObject.Name}' is inactive.");
            return;
        }

        routine.m_wait = Routine.WaitKind.None;
        routine.m_waitingFor = null;
        routine.m_condition = null;
        Advance(routine, woken: true);
    }

    internal void Park(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.m_wait = Routine.WaitKind.Parked;
        routine.m_waitingFor = null;
        routine.m_condition = null;
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        Finish(routine);
    }

    internal void StopAll(Component owner)
    {
        for (int i = m_routines.Count - 1; i >= 0; i--)
        {
            if (i < m_routines.Count && m_routines[i].Owner == owner) Stop(m_routines[i]);
        }
    }

    internal void StopAllOn(SceneObject obj)
    {
        for (int i = m_routines.Count - 1; i >= 0; i--)
        {
            if (i >= m_routines.Count || m_routines[i].Owner?.SceneObject != obj) continue;
            // A kept routine waits, parked, for its object to come back; destroying the object stops it.
            if (m_routines[i].Kept && !obj.IsDestroyed) Park(m_routines[i]);
            else Stop(m_routines[i]);
        }
    }

    private enum Phase { Frame, EndOfFrame, Fixed }

    /// <summary>Resumes routines waiting for the next frame, for seconds, or on a condition.</summary>
    internal void RunFramePhase() => RunPhase(Phase.Frame);

    internal void RunEndOfFramePhase() => RunPhase(Phase.EndOfFrame);

    internal void RunFixedPhase() => RunPhase(Phase.Fixed);

    // A switch rather than a delegate per phase: a cached lambda is made at its first call, which in a headless race
    // is the race's first frame.
    private bool Ready(Routine r, Phase phase)
    {
        var c = m_clock;
        return phase switch
        {
            Phase.Frame => r.m_wait switch
            {
                Routine.WaitKind.NextFrame => c.FrameCount >= r.m_notBeforeFrame,
                Routine.WaitKind.GameSeconds => c.FrameCount >= r.m_notBeforeFrame && c.GameTime >= r.m_until,
                Routine.WaitKind.RealSeconds => c.FrameCount >= r.m_notBeforeFrame && c.UnscaledTime >= r.m_until,
                Routine.WaitKind.Condition => c.FrameCount >= r.m_notBeforeFrame && r.m_condition!(),
                _ => false,
            },
            Phase.EndOfFrame => r.m_wait == Routine.WaitKind.EndOfFrame && c.FrameCount >= r.m_notBeforeFrame,
            _ => r.m_wait == Routine.WaitKind.FixedStep,
        };
    }

    private void RunPhase(Phase phase)
    {
        // Most frames no routine is due: look before copying the list. Those before the first due one were asked
        // already, with nothing run in between, so the pass starts there.
        int due = 0;
        while (due < m_routines.Count && !(m_routines[due].IsRunning && Ready(m_routines[due], phase))) due++;
        if (due == m_routines.Count) return;
        m_snapshot.Clear();
        for (int i = due; i < m_routines.Count; i++) m_snapshot.Add(m_routines[i]);
        Advance(m_snapshot[0]);
        for (int i = 1; i < m_snapshot.Count; i++)
        {
            var routine = m_snapshot[i];
            if (routine.IsRunning && Ready(routine, phase)) Advance(routine);
        }

        m_snapshot.Clear();
    }

    private void Advance(Routine routine, bool woken = false)
    {
        routine.Woken = woken;
        while (routine.IsRunning)
        {
            var top = routine.m_stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine on '{routine.Owner?.SceneObject.Name}' failed: {e}");
                Finish(routine);
                return;
            }

            if (!routine.IsRunning) return; // stopped from inside its own body
            if (!moved)
            {
                routine.m_stack.Pop();
                if (routine.m_stack.Count == 0)
                {
                    Finish(routine);
                    return;
                }

                continue;
            }

            if (SetWait(routine, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; returns false when it should go on at once (a nested iterator).</summary>
    private bool SetWait(Routine routine, object? instruction)
    {
        routine.m_notBeforeFrame = m_clock.FrameCount + 1;
        routine.m_waitingFor = null;
        routine.m_condition = null;
        switch (instruction)
        {
            case null:
                routine.m_wait = Routine.WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                routine.m_wait = Routine.WaitKind.GameSeconds;
                routine.m_until = m_clock.GameTime + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                routine.m_wait = Routine.WaitKind.RealSeconds;
                routine.m_until = m_clock.UnscaledTime + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                routine.m_wait = Routine.WaitKind.EndOfFrame;
                routine.m_notBeforeFrame = m_clock.FrameCount;
                return true;
            case WaitForFixedUpdate:
                routine.m_wait = Routine.WaitKind.FixedStep;
                return true;
            case WaitUntil w:
                routine.m_wait = Routine.WaitKind.Condition;
                routine.m_condition = w.Condition;
                routine.m_notBeforeFrame = m_clock.FrameCount;
                if (w.Condition()) return false;
                return true;
            case Routine other:
                if (!other.IsRunning) return false;
                routine.m_wait = Routine.WaitKind.OtherRoutine;
                routine.m_waitingFor = other;
                return true;
            case WaitForWake:
                routine.m_wait = Routine.WaitKind.Parked;
                return true;
            case IEnumerator nested:
                routine.m_stack.Push(nested);
                return false;
            default:
                // Unknown yields behave like "next frame", as in most engines.
                routine.m_wait = Routine.WaitKind.NextFrame;
                return true;
        }
    }

    private void Finish(Routine routine)
    {
        routine.IsRunning = false;
        routine.m_stack.Clear();
        routine.m_wait = Routine.WaitKind.None;
        // By reference: the list's own search would make the type's default comparer at the first end of a run.
        for (int i = 0; i < m_routines.Count; i++)
        {
            if (!ReferenceEquals(m_routines[i], routine)) continue;
            m_routines.RemoveAt(i);
            break;
        }

        // Whoever waited on this routine goes on now.
        List<Routine>? waiters = null;
        foreach (var waiter in m_routines)
        {
            if (waiter.m_wait == Routine.WaitKind.OtherRoutine && waiter.m_waitingFor == routine) (waiters ??= new()).Add(waiter);
        }

        if (waiters == null) return;
        foreach (var waiter in waiters)
        {
            if (!waiter.IsRunning) continue;
            waiter.m_wait = Routine.WaitKind.None;
            waiter.m_waitingFor = null;
            Advance(waiter);
        }
    }
}
