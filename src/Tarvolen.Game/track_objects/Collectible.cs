using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN;

/// <summary>Pays coins when the player's car touches it, shows an effect and hides itself. Bots pass through.</summary>
public sealed class Collectible : Component
{
    internal int m_coinsGainedAmount;
    internal Template? m_collectedVfx;

    /// <summary>Raised once per collection by the player, for every collectible.</summary>
    public static event Action? CollectibleCollected;

    protected override void Awake() => TrackObjectEffects.Prepare(m_collectedVfx);

    protected override void OnContactEnter(Contact contact)
    {
        var car = TrackObjectEffects.CarOf(contact);
        if (car == null || car.Bot) return;

        CoinTracker.Instance?.AddCoinsFromCollect(m_coinsGainedAmount);
        CollectibleCollected?.Invoke();
        SpawnCollectedVfx();
        SceneObject.SetActive(false);
    }

    public void SpawnCollectedVfx() => TrackObjectEffects.Spawn(m_collectedVfx, Transform.Position);
}
