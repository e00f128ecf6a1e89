using Tarvolen.Engine.Math;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN;
using TARVOLEN.Content;
using Xunit;

namespace Tarvolen.Tests.Game.TrackObjects;

/// <summary>Whole seeded races on the dressed track: the coins the builder lays are collected, and paid once.</summary>
public sealed class CoinPickupRaceTests
{
    /// <summary>Hears every contact of its object, so the world must test that car against everything near it.</summary>
    private sealed class ContactListener : Component
    {
        protected internal override void OnContactEnter(Contact contact) { }
    }

    private sealed record RaceRecord(List<(long Frame, string Pair)> Contacts, int Collected, int CoinsLeft, int Coins);

    // To the bots' finish, and the player's on the autopilot (bots behind it still pass coins). The autopilot races well;
    // without it the player holds the drift two seconds and lets go for two, so the car leaves the road again and again.
    private static RaceRecord Race(int stage, bool grid, bool autopilot)
    {
        using var game = GameFixture.Start(stage, stage, scenery: true, autopilot: autopilot, beforeLoad: () => SharedRandom.Seed(stage)).UntilReady();
        var engine = game.Host.Engine;
        engine.Physics.UseGrid = grid;
        var contacts = new List<(long, string)>();
        engine.Physics.ContactFound = (a, b) => contacts.Add((engine.Clock.FrameCount, $"{a.Name} {b.Name} {b.Transform.Position}"));
        game.Race.Car.SceneObject.AddComponent<ContactListener>();
        int collected = 0;
        void OnCollected() => collected++;
        Collectible.CollectibleCollected += OnCollected;
        try
        {
            game.StartAndCountDown();
            var tracker = game.Race.Car.TrackCarLapTracker;
            var bots = game.Race.BotCarManager.BotCars;
            int frame = 0;
            game.Host.StepUntil(() =>
            {
                if (!autopilot) game.HoldDrift(frame++ / 120 % 2 == 0);
                return bots.All(b => b.Finished) && (tracker.Finished || !autopilot);
            }, GameFixture.MAX_FRAMES);
        }
        finally
        {
            Collectible.CollectibleCollected -= OnCollected;
        }

        var coins = game.Race.TrackGenerator.Collectibles;
        return new RaceRecord(contacts.OrderBy(c => c.Item1).ThenBy(c => c.Item2, StringComparer.Ordinal).ToList(), collected,
            coins.Count(c => c.ActiveSelf), coins.Count);
    }

    [Theory]
    // On the hand-made stage the bots, slower than the player there, drive behind it or beside the line of coins.
    [InlineData(5, true, false)]
    [InlineData(45828, true, true)]
    [InlineData(45828, false, true)]
    public void TheGridFindsWhatTestingEveryColliderFindsAndThePlayerCollectsCoins(int stage, bool autopilot, bool botsTouchCoins)
    {
        var withGrid = Race(stage, grid: true, autopilot);
        var everyCollider = Race(stage, grid: false, autopilot);

        Assert.Equal(everyCollider.Contacts, withGrid.Contacts);
        // Each coin the player took was announced once and is gone; bots touched coins too and left them.
        Assert.InRange(withGrid.Collected, 1, withGrid.Coins);
        Assert.Equal(withGrid.Coins - withGrid.Collected, withGrid.CoinsLeft);
        int playerCoinTouches = withGrid.Contacts.Count(c => c.Pair.StartsWith("PlayerCar Coin", StringComparison.Ordinal));
        Assert.Equal(withGrid.Collected, playerCoinTouches);
        if (botsTouchCoins) Assert.Contains(withGrid.Contacts, c => c.Pair.StartsWith("BotCar Coin", StringComparison.Ordinal));
    }

    /// <summary>What the counter showed in the race, the end screen's figure and what reached the stored balance.</summary>
    [Theory]
    [InlineData(5)]
    [InlineData(45828)]
    public void TheHudTheEndScreenAndTheBankedCoinsAgreeWithCollectedCoins(int stage)
    {
        const int START_BALANCE = 100;
        using var game = GameFixture.Start(stage, stage, coins: START_BALANCE, scenery: true, autopilot: true, beforeLoad: () => SharedRandom.Seed(stage)).UntilReady();
        var coins = game.Parts.Coins;
        int collected = 0;
        void OnCollected() => collected++;
        Collectible.CollectibleCollected += OnCollected;
        int lastShownInRace = 0;
        try
        {
            game.StartAndCountDown();
            Assert.True(game.Host.StepUntil(() =>
            {
                if (game.Game.State == GameState.Race) lastShownInRace = game.Parts.Counter!.ShownCoins;
                return game.Interface.State == TARVOLEN.UI.UserInterface.UIState.End;
            }, GameFixture.MAX_FRAMES));
            game.Host.StepSeconds(5f);
        }
        finally
        {
            Collectible.CollectibleCollected -= OnCollected;
        }

        Assert.InRange(collected, 1, int.MaxValue);
        Assert.InRange(coins.CoinsGainedFromCollect, collected * TrackBuildContent.COIN_VALUE, int.MaxValue);
        int race = coins.CoinsGainedThisRace;
        Assert.Equal(race, game.Screens.End.CoinAmount);
        Assert.Equal(race, lastShownInRace);
        Assert.Equal(START_BALANCE + race, Tarvolen.Engine.Services.Platform.Preferences.GetInt(CoinTracker.COIN_AMOUNT_PREF, 0));
    }
}
