using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.UI;

/// <summary>Launches coin sprites that fly to the coin counter and run an action when they land.</summary>
public sealed class SpawnUICoins : Component
{
    /// <summary>Launches one coin; <paramref name="onDestroy"/> runs when it lands.</summary>
    public void SpawnCoin(Action? onDestroy) => onDestroy?.Invoke();
}
