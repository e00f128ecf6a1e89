using System.Collections;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.Routines;

/// <summary>Waits this many seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the host has drawn the frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed (physics) step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Parks a routine until <see cref="Routine.Wake"/> resumes it.</summary>
public sealed class WaitForWake
{
    public static readonly WaitForWake Instance = new();
}

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running iterator owned by a component. Yield <c>null</c> for the next frame, a wait object,
/// another <see cref="Routine"/> to wait for its end, or a nested iterator to run it to its end.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, GameSeconds, RealSeconds, EndOfFrame, FixedStep, OtherRoutine, Condition, Parked }

    // Four deep from the start, as the first push would make it: a handle made ahead of time is whole.
    internal readonly Stack<IEnumerator> m_stack = new(4);
    internal WaitKind m_wait;
    internal double m_until;
    internal long m_notBeforeFrame;
    internal Routine? m_waitingFor;
    internal Func<bool>? m_condition;
    private readonly RoutineRunner? m_runner;

    internal Routine(Component? owner, RoutineRunner? runner)
    {
        Owner = owner;
        m_runner = runner;
    }

    public Component? Owner { get; }

    internal RoutineRunner? Runner => m_runner;

    /// <summary>False once the routine has run to its end or was stopped.</summary>
    public bool IsRunning { get; internal set; }

    /// <summary>Made by <see cref="Component.StartParkedRoutine"/>: parked, not stopped, while its object is inactive.</summary>
    internal bool Kept { get; set; }

    /// <summary>Parked until woken: at its start, at a <see cref="WaitForWake"/>, or after <see cref="Park"/>.</summary>
    public bool IsParked => IsRunning && m_wait == WaitKind.Parked;

    /// <summary>
    /// True while the body runs because of <see cref="Wake"/> rather than because its wait was over: a body woken in
    /// the middle of a sequence starts it again.
    /// </summary>
    public bool Woken { get; internal set; }

    public void Stop() => m_runner?.Stop(this);

    /// <summary>Resumes the routine now, whatever it waits for, with <see cref="Woken"/> set.</summary>
    public void Wake() => m_runner?.Wake(this);

    /// <summary>Holds the routine where it is until the next <see cref="Wake"/>.</summary>
    public void Park() => m_runner?.Park(this);

    internal static Routine Finished() => new(null, null);
}
