/*
 * Checks the coins that fly across the interface to the counter, and the popup that carries a
 * batch's total there. SpawnCoin takes a callback that runs when the coin lands, and Coins lists
 * those still in flight, so the tests follow a coin through these two. Each test creates a
 * headless host first and steps it by hand, so a flight advances only as far as the test lets it.
 */
using TARVOLEN.Content;
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.GameUpdate;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.Economy;

public class CoinFlightTests
{
    /// <summary>
    /// The start is anchored in the middle and the destination at the (1, 1) corner, which gives a
    /// coin a real distance to cover.
    /// </summary>
    private static (SpawnUICoins Spawner, UiRect Start, UiRect Destination) MakeSpawner()
    {
        var canvas = UiFactory.CreateCanvas("Canvas").Transform;
        var start = UiFactory.CreateRect(canvas, "Start");
        start.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var destination = UiFactory.CreateRect(canvas, "Destination");
        destination.Place(new Vector2(1f, 1f), new Vector2(-100f, -100f), new Vector2(100f, 100f));
        return (CoinUiContent.AddCoinSpawner(canvas, start, destination), start, destination);
    }

    [Fact]
    public void CoinStartsNearTheStartAndLandsNearTheDestinationAfterItsFlightTime()
    {
        using var host = new HeadlessHost();
        var (spawner, start, destination) = MakeSpawner();
        host.Step();
        // Starts as true, so the false expected later can only come from the callback, which finds
        // the coin already taken off the list.
        bool listedAtLanding = true;
        float launchedAt = Time.GameTime, landedTime = 0f;
        spawner.SpawnCoin(() =>
        {
            listedAtLanding = spawner.Coins.Count > 0;
            landedTime = Time.GameTime;
        });
        var coin = spawner.Coins[0].GetComponent<UiRect>()!;
        // A coin may appear anywhere within 25 units across and 15 up or down of the start, so a
        // range is checked instead of a point.
        var offset = coin.Position - start.Position;
        Assert.InRange(offset.X, -25f, 25f);
        Assert.InRange(offset.Y, -15f, 15f);

        Vector3 last = coin.Position;
        while (spawner.Coins.Count > 0)
        {
            // Read before each step because the landing step destroys the coin; the last value is
            // therefore from one step before the landing.
            last = coin.Position;
            host.Step();
        }

        Assert.False(listedAtLanding);
        Assert.True(coin.SceneObject.IsDestroyed);
        // Landing happens on a step, so it can come up to one step after the 0.75 seconds; the
        // 1e-4 allows for float rounding.
        Assert.InRange(landedTime - launchedAt, 0.75f, 0.75f + host.Delta + 1e-4f);
        var miss = last - destination.Position;
        Assert.InRange(miss.X, -5f, 5f);
        Assert.InRange(miss.Y, -3f, 3f);
    }

    [Fact]
    public void ZeroLengthFlightLandsOnItsFirstStepWithoutMoving()
    {
        using var host = new HeadlessHost();
        var (spawner, start, _) = MakeSpawner();
        spawner.m_coinEffectDuration = 0f;
        int landed = 0;
        Vector3 position = default, scale = default;
        spawner.SpawnCoin(() =>
        {
            landed++;
            // During the callback the coin is off the Coins list but still a child of the spawner,
            // so it is reached through the transform.
            var coin = spawner.Transform.GetChild(0).SceneObject.GetComponent<UiRect>()!;
            (position, scale) = (coin.Position, coin.Scale);
        });

        // The host has not been stepped, so the landing took place inside SpawnCoin itself.
        Assert.Equal(1, landed);
        Assert.Empty(spawner.Coins);
        Assert.Equal(0, spawner.Transform.ChildCount);
        Assert.Equal(Vector3.One, scale); // never animated
        Assert.InRange(position.X - start.Position.X, -25f, 25f);
    }

    [Fact]
    public void DisablingTheSpawnerDestroysFlyingCoinsWithoutLandingThem()
    {
        using var host = new HeadlessHost();
        var (spawner, _, _) = MakeSpawner();
        int landed = 0;
        for (int i = 0; i < 3; i++) spawner.SpawnCoin(() => landed++);
        // Copied, because disabling the spawner empties its own list and the coins are still
        // needed for the last check.
        var coins = spawner.Coins.ToList();
        host.Step(5);

        spawner.SceneObject.SetActive(false);
        // Longer than the 0.75-second flight, so a coin that survived the disabling would have
        // landed by now.
        host.StepSeconds(1f);

        Assert.Equal(0, landed);
        Assert.Empty(spawner.Coins);
        Assert.All(coins, c => Assert.True(c.IsDestroyed));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpawnerThatCannotFlyACoinLandsItAtOnce(bool inactive)
    {
        using var host = new HeadlessHost();
        var (spawner, _, _) = MakeSpawner();
        // Either an inactive spawner or a missing coin template rules out a flight. The callback
        // still has to run, once and without a step, so that a caller waiting for the landing is
        // not left hanging.
        if (inactive) spawner.SceneObject.SetActive(false);
        else spawner.m_uiCoin = null;
        int landed = 0;
        spawner.SpawnCoin(() => landed++);
        Assert.Equal(1, landed);
        Assert.Empty(spawner.Coins);
        Assert.Equal(0, spawner.Transform.ChildCount);
    }

    [Fact]
    public void PauseFreezesFlightsAndTheGainPopup()
    {
        using var host = new HeadlessHost();
        var (spawner, _, _) = MakeSpawner();
        var ui = CoinUiContent.Build(spawner.Transform.Parent!);
        host.Step();
        int landed = 0;
        spawner.SpawnCoin(() => landed++);
        var coin = spawner.Coins[0].GetComponent<UiRect>()!;
        ui.GainDisplay.AddCoins(3);
        // The coin has then flown 0.55 of its 0.75 seconds, so coin and popup are both in the air
        // when the pause begins.
        host.StepSeconds(0.55f); // the batch ends: its popup starts flying
        var popup = ui.GainDisplay.GetComponentInChildren<CoinsGainedPopup>();
        Assert.NotNull(popup);

        TimeScaleManager.PushTimeScaleChange("Pause", 0f);
        var frozenAt = coin.Position;
        // Far more than the 0.2 seconds the coin has left, so only a stopped game clock can keep
        // it in place.
        host.StepSeconds(3f);
        Assert.Equal(frozenAt, coin.Position);
        Assert.Equal(0, landed);
        Assert.True(popup.SceneObject.ActiveSelf);

        // Removes the change pushed under the same name; the 0.5 seconds that follow are enough
        // for the rest of both flights.
        TimeScaleManager.PopTimeScaleChange("Pause");
        host.StepSeconds(0.5f);
        Assert.Equal(1, landed);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void BatchSendsAPopupWithItsTotalThatFliesToTheCounterAndVanishes()
    {
        using var host = new HeadlessHost();
        var ui = CoinUiContent.Build(UiFactory.CreateCanvas("Canvas").Transform);
        host.Step();
        // Two sources within one batch, 2 + 10, end up in a single popup reading +12.
        ui.Tracker.AddCoinsFromDrift(2);
        ui.Tracker.AddCoinsFromCollect(10);
        Assert.Equal(1f, ui.GainDisplay.GetComponent<UiGroup>()!.Alpha);
        host.StepSeconds(0.55f);

        var popup = ui.GainDisplay.GetComponentInChildren<CoinsGainedPopup>()!;
        Assert.Equal("+12", popup.GetComponent<UiLabel>()!.Text);
        // The display is visible while the batch gathers and hidden once the popup has left with
        // the total.
        Assert.Equal(0f, ui.GainDisplay.GetComponent<UiGroup>()!.Alpha);
        var rect = popup.GetComponent<UiRect>()!;
        float before = Vector3.Distance(rect.Position, ui.Counter.Position);
        host.Step(5);
        Assert.True(Vector3.Distance(rect.Position, ui.Counter.Position) < before);
        Assert.True(rect.Scale.X < 1f);
        host.StepSeconds(0.2f);
        Assert.False(popup.SceneObject.ActiveSelf);

        // The next batch flies the same popup again, with its own total.
        ui.Tracker.AddCoinsFromDrift(3);
        host.StepSeconds(0.55f);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal("+3", popup.GetComponent<UiLabel>()!.Text);
        // Inactive popups are counted too, so finding a single one proves that it was reused and
        // not replaced.
        Assert.Single(ui.GainDisplay.SceneObject.GetComponentsInChildren<CoinsGainedPopup>(includeInactive: true));
    }

    [Fact]
    public void TestControlMakesOneSpawnerUntilStoppedAndLeavesStoppedOnesInPlace()
    {
        using var host = new HeadlessHost();
        var control = new SceneObject("coin test").AddComponent<TestCoinSpawn>();
        // The template makes a bare spawner, enough here because only the number and identity of
        // spawners are checked.
        control.m_spawnCoins = new Template("Spawner", static obj => obj.AddComponent<SpawnUICoins>());

        control.SpawnCoins();
        var first = control.Spawner;
        control.SpawnCoins();
        Assert.NotNull(first);
        Assert.Same(first, control.Spawner);
        Assert.Equal(1, control.Transform.ChildCount);

        // Stopping only lets go of the spawner without destroying it, so the next start adds a
        // second child beside the first.
        control.StopCoins();
        Assert.Null(control.Spawner);
        Assert.False(first.IsDestroyed);
        control.SpawnCoins();
        Assert.NotSame(first, control.Spawner);
        Assert.Equal(2, control.Transform.ChildCount);
    }
}
