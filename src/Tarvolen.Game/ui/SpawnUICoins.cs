using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>Launches coin sprites from a start area to a landing area; each runs an action when it lands.</summary>
public sealed class SpawnUICoins : Component, ICoinSpawner
{
    // Authored.
    internal Template? m_uiCoin;
    internal Vector2 m_startingPositionRangeX = new(-25f, 25f);
    internal Vector2 m_startingPositionRangeY = new(-15f, 15f);
    internal Vector2 m_destinationPositionRangeX = new(-5f, 5f);
    internal Vector2 m_destinationPositionRangeY = new(-3f, 3f);
    internal UiRect? m_start;
    internal UiRect? m_destination;
    internal float m_coinEffectDuration = 0.75f;
    internal float m_sidewaysMovement = 3f;

    private readonly List<SceneObject> m_coins = new();

    /// <summary>Coins in flight.</summary>
    public IReadOnlyList<SceneObject> Coins => m_coins;

    /// <summary>Launches one coin; <paramref name="onDestroy"/> runs when it lands.</summary>
    public void SpawnCoin(Action? onDestroy)
    {
        if (m_uiCoin == null || !SceneObject.ActiveInHierarchy)
        {
            // Nothing can fly: land at once so a transfer still counts up.
            onDestroy?.Invoke();
            return;
        }

        var obj = SceneObject.Instantiate(m_uiCoin, Transform);
        var coin = obj.GetComponent<UICoin>() ?? obj.AddComponent<UICoin>();
        var rect = obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();
        rect.Position = Centre(m_start) + RandomOffset(m_startingPositionRangeX, m_startingPositionRangeY);
        var destination = Centre(m_destination) + RandomOffset(m_destinationPositionRangeX, m_destinationPositionRangeY);

        // Listed before the flight starts, so a coin that lands at once is also taken off the list.
        m_coins.Add(obj);
        coin.Initialize(destination, m_coinEffectDuration, m_sidewaysMovement, this, onDestroy);
    }

    public void RemoveFromList(SceneObject coin) => m_coins.Remove(coin);

    protected override void OnDisable()
    {
        // Last first; their landing actions never run.
        for (int i = m_coins.Count - 1; i >= 0; i--) SceneObject.Destroy(m_coins[i]);
        m_coins.Clear();
    }

    private Vector3 Centre(UiRect? rect) => rect != null ? rect.Position : (GetComponent<UiRect>()?.Position ?? Vector3.Zero);

    private static Vector3 RandomOffset(Vector2 rangeX, Vector2 rangeY) =>
        new(LooksRandom.Range(rangeX.X, rangeX.Y), LooksRandom.Range(rangeY.X, rangeY.Y), 0f);
}
