using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.GameUpdate;

/// <summary>
/// Base of the race objects that take their frame calls from <see cref="GameUpdateManager"/>, so that one pause
/// switch stops them all. A client registers when it becomes active and leaves when it becomes inactive.
/// </summary>
public abstract class GameUpdateClient : Component
{
    /// <summary>Called once per frame while the game is not paused.</summary>
    public abstract void GameUpdateLoop();

    /// <summary>
    /// Called once per frame after all frame updates, while the game is not paused; only clients whose type
    /// overrides it are called.
    /// </summary>
    public virtual void GameLateUpdateLoop()
    {
    }

    protected override void OnEnable()
    {
        GameUpdateManager.Instance?.AddToUpdateLoop(this);
    }

    protected override void OnDisable()
    {
        GameUpdateManager.Instance?.RemoveFromUpdateLoop(this);
    }
}
