using Tarvolen.Engine;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN;

/// <summary>Pays coins when the player's car touches it, shows an effect and hides itself. Bots pass through.</summary>
public sealed class Collectible : Component
{
    protected override FrameHooks Hooks => FrameHooks.Contacts;

    internal int m_coinsGainedAmount;
    internal Template? m_collectedVfx;

    // Per engine, so engines racing side by side on other threads never hear each other's coins.
    private static readonly EngineLocal<Action?> s_collected = new(() => null);

    /// <summary>Raised once per collection by the player, for every collectible of the current engine.</summary>
    public static event Action? CollectibleCollected
    {
        add => s_collected.Value += value;
        remove => s_collected.Value -= value;
    }

    // The effect's objects and the engine's listener slot are made with the track, not at the first pickup.
    protected override void Awake()
    {
        TrackObjectEffects.Prepare(m_collectedVfx);
        _ = s_collected.Value;
    }

    protected override void OnContactEnter(Contact contact)
    {
        var car = TrackObjectEffects.CarOf(contact);
        if (car == null || car.Bot) return;

        CoinTracker.Instance?.AddCoinsFromCollect(m_coinsGainedAmount);
        s_collected.Value?.Invoke();
        SpawnCollectedVfx();
        SceneObject.SetActive(false);
    }

    public void SpawnCollectedVfx() => TrackObjectEffects.Spawn(m_collectedVfx, Transform.Position);
}
