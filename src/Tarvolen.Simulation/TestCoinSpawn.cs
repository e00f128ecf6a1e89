using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.UI;

namespace Tarvolen.Simulation;

/// <summary>Developer control for trying the coin sprites by hand; nothing in play uses it.</summary>
public sealed class TestCoinSpawn : Component
{
    // Authored.
    internal CoinTracker? m_coinTracker;
    internal Template? m_spawnCoins;
    internal UiRect? m_destinationPoint;

    private SpawnUICoins? m_spawner;

    /// <summary>The spawner made by the last <see cref="SpawnCoins"/>, until <see cref="StopCoins"/>.</summary>
    public SpawnUICoins? Spawner => m_spawner;

    /// <summary>Copies the spawner template under this control, once until stopped.</summary>
    public void SpawnCoins()
    {
        if (m_spawner != null || m_spawnCoins == null) return;
        m_spawner = SceneObject.Instantiate(m_spawnCoins, Transform).GetComponent<SpawnUICoins>();
    }

    /// <summary>Forgets the spawner; it stays where it is, so the next spawn makes another.</summary>
    public void StopCoins() => m_spawner = null;
}
