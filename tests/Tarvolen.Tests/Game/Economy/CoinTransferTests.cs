/*
 * Checks how coins are paid into the balance: the stored balance grows at once, while the counter
 * on screen catches up over a time that depends on the amount. MakeScene stores a starting balance
 * and builds the tracker, counter and coin spawner, and the transfer then runs as the host steps
 * frames. Coin sprites fly to the counter, and each landing bounces it. Tests either call
 * TransferCoins directly or use StartNested, which runs the same routine inside another component
 * so that its end can be timed.
 */
using TARVOLEN.Content;
using System.Collections;
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.GameUpdate;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.Economy;

public class CoinTransferTests
{
    /// <summary>Runs a transfer as a nested step of its own routine, the way the end screen does.</summary>
    private sealed class Runner : Component
    {
        /// <summary>
        /// Game time at which the nested transfer finished, or null while it is still running.
        /// </summary>
        public float? EndedAt;

        /// <summary>
        /// Yielding the enumerator makes the engine finish the transfer before the next line runs,
        /// so EndedAt marks its true end.
        /// </summary>
        public IEnumerator Run(IEnumerator transfer)
        {
            yield return transfer;
            EndedAt = Time.GameTime;
        }
    }

    private sealed class Scene
    {
        public required CoinTracker Tracker;
        public required SpawnUICoins Spawner;
        public required UiLabel Counter;
        public int Bounces;

        public string Shown => Counter.Text;
    }

    /// <summary>
    /// The balance is written before the UI is built because the tracker reads it on creation.
    /// Bounces are counted from here on, through the Bounced event.
    /// </summary>
    private static Scene MakeScene(int balance = 0)
    {
        Platform.Preferences.SetInt(CoinTracker.COIN_AMOUNT_PREF, balance);
        var canvas = UiFactory.CreateCanvas("Canvas").Transform;
        var ui = CoinUiContent.Build(canvas);
        var start = UiFactory.CreateRect(canvas, "Start");
        start.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var scene = new Scene { Tracker = ui.Tracker, Spawner = CoinUiContent.AddCoinSpawner(canvas, start, ui.CoinIcon), Counter = ui.CounterText };
        scene.Tracker.Bounced += () => scene.Bounces++;
        return scene;
    }

    /// <summary>
    /// The outer routine belongs to the runner and not to the tracker, so a skip has to end the
    /// transfer inside a routine that another component drives.
    /// </summary>
    private static Runner StartNested(Scene scene, int amount)
    {
        var runner = new SceneObject("end screen").AddComponent<Runner>();
        runner.StartRoutine(runner.Run(scene.Tracker.TransferCoinsRoutine(amount, scene.Spawner)));
        return runner;
    }

    [Fact]
    public void BalanceIsStoredTheMomentATransferStarts()
    {
        using var host = new HeadlessHost();
        var scene = MakeScene(balance: 100);
        host.Step();

        scene.Tracker.TransferCoins(250, scene.Spawner);

        Assert.Equal(350, Platform.Preferences.GetInt(CoinTracker.COIN_AMOUNT_PREF));
        Assert.Equal(350, scene.Tracker.Coins);
        // No frame has run since the call, so the counter still shows the old 100 while 350 is
        // already stored.
        Assert.Equal("100", scene.Shown);
    }

    /// <summary>
    /// The length is interpolated between 20 coins (0.75 s) and 500 coins (2.5 s) and held at those
    /// ends outside them. For 260 coins the share is (260 - 20) / 480 = 0.5, giving 0.75 + 0.5 *
    /// 1.75 = 1.625 s.
    /// </summary>
    [Theory]
    [InlineData(10, 0.75f)] // below the low count: the short time
    [InlineData(20, 0.75f)]
    [InlineData(260, 1.625f)] // half-way between the counts, half-way between the times
    [InlineData(500, 2.5f)]
    [InlineData(5000, 2.5f)] // above the high count: the long time
    public void TransferLengthGrowsWithTheAmountBetweenTheTwoCounts(int amount, float seconds)
    {
        using var host = new HeadlessHost();
        var scene = MakeScene();
        host.Step();
        Assert.Equal(seconds, scene.Tracker.TransferLength(amount), 4);

        float start = Time.GameTime;
        var runner = StartNested(scene, amount);
        host.StepUntil(() => runner.EndedAt != null);

        // Within a frame: the routine advances whole frames and sums their float steps.
        Assert.InRange(runner.EndedAt!.Value - start, seconds - host.Delta - 1e-4f, seconds + host.Delta + 1e-4f);
    }

    /// <summary>
    /// 100 coins make 100 / 5 = 20 sprites. For 20000 coins the rule would ask for 4000, but 2.5 s
    /// * 60 frames allows 150.
    /// </summary>
    [Theory]
    [InlineData(100, 20)] // one sprite per five coins
    [InlineData(500, 100)]
    [InlineData(20000, 150)] // at most one sprite a frame: 2.5 s at 60 frames a second
    public void OneSpritePerFiveCoinsThenTheFinalCoinAndTheCounterEndsOnTheBalance(int amount, int sprites)
    {
        using var host = new HeadlessHost();
        var scene = MakeScene(balance: 40);
        host.Step();
        var runner = StartNested(scene, amount);
        int launched = 0;
        var seen = new HashSet<SceneObject>();
        int previousShown = 40;
        // Both conditions are needed: the list can be empty before the routine ends, and the final
        // coin is still flying after it has ended.
        while (scene.Spawner.Coins.Count > 0 || runner.EndedAt == null)
        {
            // A sprite stays in the list for several frames, so the set makes sure it is counted
            // once. Looking before the step also catches sprites launched by the starting call.
            foreach (var coin in scene.Spawner.Coins) if (seen.Add(coin)) launched++;
            int shown = int.Parse(scene.Shown);
            Assert.True(shown >= previousShown, "the counter only counts up");
            previousShown = shown;
            host.Step();
        }

        Assert.InRange(launched, sprites - 1, sprites + 1); // plus or minus the one lost to rounding down
        Assert.Equal(launched, scene.Bounces); // every landing bounces the counter
        Assert.Equal((40 + amount).ToString(), scene.Shown);
    }

    [Fact]
    public void WithoutASpawnerTheCounterCountsUpAtTheSamePace()
    {
        using var host = new HeadlessHost();
        var scene = MakeScene(balance: 30);
        host.Step();
        scene.Tracker.TransferCoins(500, null);
        Assert.Equal("30", scene.Shown);
        // Half of the 2.5 s that 500 coins take. The range below asks only that counting has begun
        // and is not yet finished.
        host.StepSeconds(1.25f);
        int halfWay = int.Parse(scene.Shown);
        Assert.InRange(halfWay, 31, 529);
        // Brings the total to 2.75 s, past the end of the transfer.
        host.StepSeconds(1.5f);
        Assert.Equal("530", scene.Shown);
        Assert.InRange(scene.Bounces, 99, 101); // one per five coins plus the final one
    }

    [Fact]
    public void ZeroCoinTransferStillFliesTheFinalCoin()
    {
        using var host = new HeadlessHost();
        var scene = MakeScene(balance: 70);
        host.Step();
        var runner = StartNested(scene, 0);
        host.StepUntil(() => runner.EndedAt != null);
        // The routine ends on launching the final coin and does not wait for its landing, so one
        // sprite remains here.
        Assert.Single(scene.Spawner.Coins);
        host.StepUntil(() => scene.Spawner.Coins.Count == 0);
        Assert.Equal(1, scene.Bounces);
        Assert.Equal("70", scene.Shown);
        Assert.Equal(70, Platform.Preferences.GetInt(CoinTracker.COIN_AMOUNT_PREF));
    }

    [Fact]
    public void WithNoTransferTimeOnlyTheFinalCoinFliesAndItsLandingShowsTheBalance()
    {
        using var host = new HeadlessHost();
        var scene = MakeScene(balance: 10);
        // With both times at 0 the length is 0 for any amount, which leaves no frames for counting
        // or for ordinary sprites.
        scene.Tracker.m_transferMinTime = scene.Tracker.m_transferMaxTime = 0f;
        host.Step();
        scene.Tracker.TransferCoins(300, scene.Spawner);
        // Checked without a step: the final coin is launched within the call itself.
        Assert.Single(scene.Spawner.Coins);
        Assert.Equal("10", scene.Shown);
        host.StepSeconds(0.8f);
        Assert.Empty(scene.Spawner.Coins);
        Assert.Equal("310", scene.Shown);
    }

    [Fact]
    public void SkipShowsTheBalanceAtOnceAndStopsFurtherSpritesEvenWhenNested()
    {
        using var host = new HeadlessHost();
        var scene = MakeScene(balance: 5);
        host.Step();
        var runner = StartNested(scene, 400);
        // 400 coins take about 2.1 s, so the skip comes well before the end, with sprites in the
        // air.
        host.StepSeconds(0.5f);
        Assert.NotEqual("405", scene.Shown);
        // Taken before the skip; an equal number of bounces at the end shows that no sprite was
        // launched afterwards, not even a final coin.
        int inFlight = scene.Spawner.Coins.Count;
        Assert.True(inFlight > 0);

        scene.Tracker.SkipTransfer();
        Assert.Equal("405", scene.Shown);
        host.StepSeconds(1f);
        Assert.NotNull(runner.EndedAt); // the nested transfer ended with the skip
        Assert.Empty(scene.Spawner.Coins);
        Assert.Equal(inFlight, scene.Bounces); // the coins already flying still land, and only bounce
        Assert.Equal("405", scene.Shown);
    }
}
