using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;

namespace TARVOLEN;

/// <summary>Brings a watched object back a fixed time after it went inactive (collected, broken).</summary>
public abstract class RespawnTimer : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    internal float m_spawnTimerLength = 2f;
    internal float m_spawnTimer;

    protected abstract SceneObject? Watched { get; }

    protected override void Update()
    {
        var watched = Watched;
        if (watched == null || watched.ActiveSelf) return;
        m_spawnTimer += Time.DeltaTime;
        if (m_spawnTimer >= m_spawnTimerLength) Respawn();
    }

    protected void Respawn()
    {
        m_spawnTimer = 0f;
        Watched?.SetActive(true);
    }
}

/// <summary>Brings a collected collectible back after <see cref="RespawnTimer.m_spawnTimerLength"/> seconds.</summary>
public sealed class CollectibleSpawner : RespawnTimer
{
    internal SceneObject? m_collectible;

    protected override SceneObject? Watched => m_collectible;

    public void SpawnCollectible() => Respawn();
}
