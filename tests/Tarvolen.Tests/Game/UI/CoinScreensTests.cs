using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tests.Game.UI;

/// <summary>
/// What the player sees of coins, frame by frame, through whole races on the real screens: the HUD's race coins, the
/// "+N" gain display, the end screen's figures, the transfer's counter with its flying coins and bounces, and the
/// balance stored. Each trace is compared with the one the game showed when it was recorded, so a change in how
/// coins are counted behind the screens cannot change a single figure on them.
/// Set TARVOLEN_WRITE_TRACES=1 to record the traces again.
/// </summary>
public sealed class CoinScreensTests
{
    private sealed class Trace(GameFixture game)
    {
        private readonly StringBuilder m_text = new();
        private readonly long m_firstFrame = game.Host.Engine.Clock.FrameCount;
        private string m_last = "";
        private int m_bounces;

        public void Listen() => game.Parts.Coins.Bounced += () => m_bounces++;

        public string Text => m_text.ToString();

        /// <summary>Steps, writing a line whenever what is on screen changed.</summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                game.Host.Step();
                Note();
            }
        }

        public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

        public bool StepUntil(Func<bool> done)
        {
            for (int i = 0; i < GameFixture.MAX_FRAMES; i++)
            {
                if (done()) return true;
                Step();
            }

            return false;
        }

        public void Line(string text) => m_text.Append(text).Append('\n');

        private void Note()
        {
            var gain = game.Parts.Coins.SceneObject.Scene!.FindComponent<CoinsGainedVisuals>()!;
            var end = game.Screens.End;
            string line = $"ui={game.Interface.State} counter={Counter(game)} gain={(gain.IsShown ? gain.Text : "-")} " +
                $"bounces={m_bounces} flying={end.m_spawnUICoins?.Coins.Count ?? 0}";
            if (end.StatsShown) line += $" stats=[{end.StatsText}] pulse={end.Stats.UpgradePulsing}";
            else if (end.PlacementsShown && game.Interface.State == UserInterface.UIState.End) line += $" placings={game.Game.LastScore}";
            if (line == m_last) return;
            m_last = line;
            Line($"{game.Host.Engine.Clock.FrameCount - m_firstFrame}: {line}");
        }
    }

    private static string Counter(GameFixture game) => game.Parts.Counter!.m_coinText!.PlainText;

    private static int StoredBalance => Platform.Preferences.GetInt(CoinTracker.COIN_AMOUNT_PREF, 0);

    private static void Compare(string name, string trace, [CallerFilePath] string source = "")
    {
        string path = Path.Combine(Path.GetDirectoryName(source)!, "CoinScreens", name + ".txt");
        if (Environment.GetEnvironmentVariable("TARVOLEN_WRITE_TRACES") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, trace);
        }

        string expected = File.ReadAllText(path).ReplaceLineEndings("\n");
        string[] want = expected.Split('\n');
        string[] got = trace.Split('\n');
        for (int i = 0; i < Math.Min(want.Length, got.Length); i++) Assert.True(want[i] == got[i], $"{name}, line {i + 1}:\n want {want[i]}\n got  {got[i]}");
        Assert.Equal(want.Length, got.Length);
    }

    /// <summary>A raced stage with its collectibles, drift and placing coins, and the whole transfer watched.</summary>
    [Fact]
    public void ARaceItsEndScreenAndTheWholeTransfer()
    {
        const int STAGE = 5;
        using var game = GameFixture.Start(STAGE, STAGE, coins: 100, scenery: true, autopilot: true, beforeLoad: () => SharedRandom.Seed(STAGE)).UntilReady();
        var trace = new Trace(game);
        trace.Listen();
        game.Click(game.Screens.StartButton);
        Assert.True(trace.StepUntil(() => game.Interface.State == UserInterface.UIState.End));
        trace.StepSeconds(1f);
        game.Click(game.Screens.StatsButton);
        trace.StepSeconds(4f);
        var coins = game.Parts.Coins;
        trace.Line($"race coins {coins.CoinsGainedThisRace}, stored {StoredBalance}, balance {coins.Coins}, score {game.Game.LastScore}");

        Assert.Equal(100 + coins.CoinsGainedThisRace, StoredBalance);
        Assert.Equal(StoredBalance.ToString(CultureInfo.InvariantCulture), Counter(game));
        Compare("race", trace.Text);
    }

    /// <summary>A finish while a drift batch is still gathering, then a tap that ends the transfer half-way.</summary>
    [Fact]
    public void AFinishWithABatchOpenAndASkippedTransfer()
    {
        using var game = GameFixture.Start(3, 3, coins: 7).UntilReady();
        var trace = new Trace(game);
        trace.Listen();
        game.Click(game.Screens.StartButton);
        Assert.True(trace.StepUntil(() => game.Race.Started));
        // Drift in and out: a payment lands at every interval, and the last one is still in the display at the line.
        for (int i = 0; i < 6; i++)
        {
            game.HoldDrift(i % 2 == 0);
            trace.StepSeconds(1.2f);
        }

        game.HoldDrift(true);
        Assert.True(trace.StepUntil(() => game.Parts.Coins.SceneObject.Scene!.FindComponent<CoinsGainedVisuals>()!.IsShown));
        game.Race.Car.TrackCarLapTracker.ForceFinish();
        game.HoldDrift(false);
        Assert.True(trace.StepUntil(() => game.Interface.State == UserInterface.UIState.End));
        game.Click(game.Screens.StatsButton);
        trace.StepSeconds(0.5f);
        game.Screens.End.SkipEffects();
        trace.StepSeconds(2f);
        var coins = game.Parts.Coins;
        trace.Line($"race coins {coins.CoinsGainedThisRace}, stored {StoredBalance}, balance {coins.Coins}, score {game.Game.LastScore}");

        Assert.Equal(7 + coins.CoinsGainedThisRace, StoredBalance);
        Compare("skipped", trace.Text);
    }

    /// <summary>
    /// The first tutorial race driven whole on the dressed track, as a new player's first minute goes: a drift or a
    /// coin still gathering at the line stays out of the top-up, and the end screen's transfer.
    /// </summary>
    [Fact]
    public void TheWholeFirstTutorialRaceAndItsTransfer()
    {
        using var game = GameFixture.Start(scenery: true, autopilot: true, beforeLoad: () => SharedRandom.Seed(0)).UntilReady();
        var trace = new Trace(game);
        trace.Listen();
        game.Click(game.Screens.StartButton);
        Assert.True(trace.StepUntil(() => game.Interface.State == UserInterface.UIState.End));
        trace.StepSeconds(1f);
        game.Click(game.Screens.StatsButton);
        trace.StepSeconds(4f);
        trace.Line($"race coins {game.Parts.Coins.CoinsGainedThisRace}, stored {StoredBalance}, score {game.Game.LastScore}");

        Compare("tutorial-race", trace.Text);
    }

    /// <summary>The first tutorial race: the top-up for the first engine level, the transfer, the purchase.</summary>
    [Fact]
    public void TheFirstTutorialRaceItsTopUpAndThePurchase()
    {
        using var game = GameFixture.Start(coins: 40).UntilReady();
        var trace = new Trace(game);
        trace.Listen();
        game.Click(game.Screens.StartButton);
        Assert.True(trace.StepUntil(() => game.Race.Started));
        trace.StepSeconds(3f);
        game.Race.Car.TrackCarLapTracker.ForceFinish();
        Assert.True(trace.StepUntil(() => game.Interface.State == UserInterface.UIState.End));
        game.Click(game.Screens.StatsButton);
        trace.StepSeconds(3f);
        int price = UpgradeManager.Instance!.GetPrice(UpgradeType.Engine, 1);
        trace.Line($"price {price}, race coins {game.Parts.Coins.CoinsGainedThisRace}, stored {StoredBalance}");
        game.Click(game.Screens.EndUpgradeButton);
        game.Click(game.Screens.Upgrade.ButtonOf(UpgradeType.Engine)!.Button);
        trace.StepSeconds(1f);
        trace.Line($"after the purchase: stored {StoredBalance}, counter {Counter(game)}");

        Compare("tutorial", trace.Text);
    }
}
