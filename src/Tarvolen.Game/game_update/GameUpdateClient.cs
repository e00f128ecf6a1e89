using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;

namespace TARVOLEN.GameUpdate;

/// <summary>
/// Base of the race objects that take their frame calls from <see cref="GameUpdateManager"/>, so that one pause
/// switch stops them all. A client registers when it becomes active and leaves when it becomes inactive.
/// </summary>
public abstract class GameUpdateClient : Component
{
    private Clock? m_clock;

    /// <summary>
    /// The clock of the client's own engine, the one that calls its frame updates: read in them, it is the clock
    /// <see cref="Time"/> reads, without finding the running engine first.
    /// </summary>
    protected Clock FrameClock => m_clock ??= SceneObject.Engine.Clock;

    /// <summary>Called once per frame while the game is not paused.</summary>
    public abstract void GameUpdateLoop();

    /// <summary>
    /// Called once per frame after all frame updates, while the game is not paused; only clients whose type sets
    /// <see cref="TakesLateLoop"/> are called.
    /// </summary>
    public virtual void GameLateUpdateLoop()
    {
    }

    /// <summary>Whether the type overrides <see cref="GameLateUpdateLoop"/>: the others would only be called to do nothing.</summary>
    protected internal virtual bool TakesLateLoop => false;

    protected override void OnEnable()
    {
        GameUpdateManager.Instance?.AddToUpdateLoop(this);
    }

    protected override void OnDisable()
    {
        GameUpdateManager.Instance?.RemoveFromUpdateLoop(this);
    }
}
