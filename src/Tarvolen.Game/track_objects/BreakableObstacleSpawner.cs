using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN;

/// <summary>Brings a broken obstacle back after <see cref="RespawnTimer.m_spawnTimerLength"/> seconds.</summary>
public sealed class BreakableObstacleSpawner : RespawnTimer
{
    internal SceneObject? m_breakableObstacle;

    protected override SceneObject? Watched => m_breakableObstacle;

    public void SpawnBreakableObstacle() => Respawn();
}
