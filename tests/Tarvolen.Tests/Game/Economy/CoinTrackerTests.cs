/*
 * Runs the coin tracker, its gain display and its on-screen counter together on a headless host to
 * check how coins are credited, gathered into batches, shown and stored. Each test starts a host
 * first, then builds the tracker, pays coins into it and steps frames to let game time pass.
 * Drift, collect and win payments go through the gain display, which reports their sum in
 * OnAnimationEnd once more than half a second has passed without a new payment. A stored balance
 * must be in the preferences before the tracker is built, as the build reads it.
 */
using TARVOLEN.Content;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.GameUpdate;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.Economy;

public class CoinTrackerTests
{
    /// <summary>
    /// Needs a running host. The counter can be read straight after this call, without stepping a
    /// frame.
    /// </summary>
    private static (CoinTracker Tracker, CoinsGainedVisuals Gain) MakeTracker()
    {
        var ui = CoinUiContent.Build(UiFactory.CreateCanvas("Canvas").Transform);
        return (ui.Tracker, ui.GainDisplay);
    }

    /// <summary>
    /// The counter sits on the tracker's own scene object, so a build that left it out fails here
    /// on the null value.
    /// </summary>
    private static CoinCounter View(CoinTracker tracker) => tracker.GetComponent<CoinCounter>()!;

    private static string Counter(CoinTracker tracker) => View(tracker).m_coinText!.Text;

    [Fact]
    public void EmptyStoreGivesZeroAndStoredBalanceIsRead()
    {
        using (var host = new HeadlessHost())
        {
                        var (tracker, _) = MakeTracker();
            Assert.Equal(0, tracker.Coins);
            Assert.Equal("0", Counter(tracker));
        }

        using var next = new HeadlessHost();
        var prefs = Platform.Preferences;
        // Written before MakeTracker, because the label is expected to read "40" with no frame
        // stepped in between.
        prefs.SetInt(CoinTracker.COIN_AMOUNT_PREF, 40);
        var (again, _) = MakeTracker();
        Assert.Equal("40", Counter(again));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0000")]
    [InlineData("Coins")]
    public void FirstStartShowsZeroOverWhateverTheLabelHeld(string placeholder)
    {
        using var host = new HeadlessHost();
        var label = UiFactory.CreateLabel(UiFactory.CreateCanvas("Canvas").Transform, "Amount", placeholder, 20f, Color.White, TextAlign.Right);
        var obj = new SceneObject("coins");
        CoinContent.AddCoinCounter(obj, CoinContent.AddCoinTracker(obj), null, label);
        // No frame has run yet, so the placeholder must already be overwritten while the counter
        // is being added.
        Assert.Equal("0", label.Text);
    }

    /// <summary>
    /// Follows three separate sums: the stored balance (500), the coins of this race (7 + 3 = 10)
    /// and the challenge coins (100), which never enter the race's number on the counter.
    /// </summary>
    [Fact]
    public void CounterShowsRaceCoinsDuringARaceAndTheBalanceOtherwise()
    {
        using var host = new HeadlessHost();
        var prefs = Platform.Preferences;
        prefs.SetInt(CoinTracker.COIN_AMOUNT_PREF, 500);
        var (tracker, _) = MakeTracker();

        tracker.StartRace();
        Assert.Equal(0, View(tracker).ShownCoins);
        tracker.AddCoinsFromDistance(7);
        tracker.AddCoinsFromChallenge(100);
        tracker.AddCoinsFromDrift(3);
        Assert.Equal(7, View(tracker).ShownCoins); // drift coins wait for their batch
        // 0.6 s is longer than the half second of quiet that ends a batch, so the 3 drift coins
        // join the 7 already shown.
        host.StepSeconds(0.6f);
        Assert.Equal(10, View(tracker).ShownCoins);
        Assert.Equal(10, tracker.CoinsGainedThisRace);
        Assert.Equal(100, tracker.CoinsGainedFromChallenge);
        Assert.Equal(500, tracker.Coins);

        tracker.EndRace();
        Assert.Equal(500, View(tracker).ShownCoins);
        Assert.Equal(10, tracker.CoinsGainedThisRace); // kept for the end screen
        // 500 - 520 would be -20; the counter, the label and the stored value must all stop at 0.
        tracker.SubtractCoins(520);
        // A balance never goes below nothing: a hand-edited debt would otherwise buy upgrades for free.
        Assert.Equal(0, View(tracker).ShownCoins);
        Assert.Equal(0, prefs.GetInt(CoinTracker.COIN_AMOUNT_PREF));
        Assert.Equal("0", Counter(tracker));
    }

    [Fact]
    public void DuplicateTrackerLogsAndRemovesItself()
    {
        using var host = new HeadlessHost();
        var capture = new CaptureLogSink();
        Log.SetSinks(capture);
        try
        {
            var (first, _) = MakeTracker();
            var second = CoinContent.AddCoinTracker(new SceneObject("more coins"));
            Assert.True(capture.Contains(LogLevel.Error, "The scene contains more than one CoinTracker. This is not allowed."));
            Assert.True(second.IsDestroyed);
            Assert.Same(first, CoinTracker.Instance);
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave later log lines going
            // into this test's capture.
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    /// <summary>
    /// The payments fall at 0, 0.3 and 0.6 s. The last comes more than half a second after the
    /// first, so a single batch of 6 shows that the wait is counted from the latest payment, not
    /// from the first.
    /// </summary>
    [Fact]
    public void ThreePaymentsAFewTenthsApartMakeOneBatchReportedAfterMoreThanTheQuietTime()
    {
        using var host = new HeadlessHost();
        var (tracker, gain) = MakeTracker();
        var batches = new List<(int Amount, float At)>();
        gain.OnAnimationEnd += amount => batches.Add((amount, Time.GameTime));
        tracker.StartRace();

        host.Step();
        for (int i = 0; i < 3; i++)
        {
            if (i > 0) host.Step(18); // 0.3 s at 60 frames a second
            tracker.AddCoinsFromDrift(2);
            // The display shows the running sum of the open batch: "+2", "+4", "+6".
            Assert.Equal("+" + (2 * (i + 1)), gain.Text);
            Assert.True(gain.IsShown);
        }

        float lastPayment = Time.GameTime;
        float previousFrame = lastPayment;
        // Steps one frame at a time and keeps the time of the frame before the report. The two
        // checks below then pin the report to the first frame that lies more than 0.5 s after the
        // last payment.
        while (batches.Count == 0)
        {
            previousFrame = Time.GameTime;
            host.Step();
        }

        Assert.Equal(6, batches[0].Amount);
        Assert.True(batches[0].At - lastPayment > 0.5f);
        Assert.True(previousFrame - lastPayment <= 0.5f);
        Assert.Equal(6, tracker.CoinsGainedFromCollect);
        Assert.Equal("0", gain.Text);
        Assert.False(gain.IsShown);
        // One more second, twice the quiet time, would bring out a second report of the same
        // batch.
        host.Step(60);
        Assert.Single(batches);
    }

    [Fact]
    public void ExactlyTheQuietTimeIsNotYetTheEndOfABatch()
    {
        using var host = new HeadlessHost(1f / 64f); // exact binary steps make the boundary exact
        var (tracker, gain) = MakeTracker();
        int reported = 0;
        gain.OnAnimationEnd += _ => reported++;
        host.Step();
        tracker.AddCoinsFromWin(5);
        // 32 steps of 1/64 s are exactly 0.5 s, which must not end the batch yet; the 33rd step
        // passes the limit.
        host.Step(32);
        Assert.Equal(0, reported);
        host.Step();
        Assert.Equal(1, reported);
    }

    [Fact]
    public void PauseFreezesTheGainDisplay()
    {
        using var host = new HeadlessHost();
        var (tracker, gain) = MakeTracker();
        tracker.StartRace();
        host.Step();
        tracker.AddCoinsFromCollect(4);
        // A scale of 0 stops game time, so the 2 s stepped below, four times the quiet time, must
        // not end the batch. The change is later taken back by the same name, "Pause".
        TimeScaleManager.PushTimeScaleChange("Pause", 0f);
        host.StepSeconds(2f);
        // Credited at once, shown on the counter only when the batch lands.
        Assert.Equal(4, tracker.CoinsGainedFromCollect);
        Assert.Equal(0, View(tracker).ShownCoins);
        Assert.Equal("+4", gain.Text);
        TimeScaleManager.PopTimeScaleChange("Pause");
        host.StepSeconds(0.6f);
        Assert.Equal(4, View(tracker).ShownCoins);
    }

    /// <summary>
    /// With only the tracker on the object there is nothing to gather a batch, so the 2 coins must
    /// count before any frame is stepped.
    /// </summary>
    [Fact]
    public void WithoutAGainDisplayEachPaymentCountsAtOnce()
    {
        using var host = new HeadlessHost();
        var tracker = CoinContent.AddCoinTracker(new SceneObject("coins"));
        tracker.StartRace();
        tracker.AddCoinsFromDrift(2);
        Assert.Equal(2, tracker.CoinsGainedThisRace);
    }

    [Fact]
    public void EveryBounceRingsOneOfTheCoinClipsPickedAtRandom()
    {
        using var host = new HeadlessHost();
        // The fixed seed makes the random picks repeatable, so that the 24 bounces below reach
        // each clip on every run of the test.
        SharedRandom.Seed(11);
        var (tracker, _) = MakeTracker();
        var history = host.Engine.Audio.History;
        int bounces = 0;
        tracker.Bounced += () => bounces++;
        // Drops sounds made while building, so that the history and the bounce count start level.
        host.Engine.Audio.ClearHistory();

        for (int i = 0; i < 24; i++) tracker.BounceCoins();
        tracker.StartRace();
        tracker.AddCoinsFromDrift(3); // a finished batch bounces the counter too
        host.StepSeconds(1.5f);

        // More than the 24 direct calls, which proves that the batch of drift coins caused at
        // least one bounce itself.
        Assert.True(bounces > 24);
        Assert.Equal(bounces, history.Count);
        Assert.All(history, sound => Assert.Contains(sound.ClipName, CoinContent.COIN_CLIPS));
        Assert.Equal(CoinContent.COIN_CLIPS.Length, history.Select(sound => sound.ClipName).Distinct().Count());
    }
}
