/*
 * Checks upgrade prices, values and stored levels. The price and curve tests work on bare settings
 * and need no host; the others start a headless host, put levels into the preferences where they
 * matter and only then create the manager. UpgradeManager.Instance, Platform.Preferences and the
 * log sinks are static, so a test has to dispose its host and put back the sinks it replaced, or
 * the next test would meet its leftovers.
 */
using TARVOLEN.Content;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tests.Game.Upgrades;

public class UpgradeManagerTests
{
    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("tarvolen-upgrades-").FullName;

        public void Dispose()
        {
            // Not under the writes the store on it still finishes on its writer thread.
            BackgroundWriter.WaitForAllWrites();
            Directory.Delete(Path, true);
        }
    }

    /// <summary>
    /// A null curve means a linear one. With the defaults each level adds 2 to the value: level 1
    /// of 4 gives 2 + (10 - 2) × 1/4 = 4.
    /// </summary>
    private static UpgradeManager.UpgradeSettings Settings(int basePrice = 100, int maxLevel = 4, Curve? curve = null) => new()
    {
        UpgradeCurve = curve ?? Curve.Linear(),
        MaxUpgradeLevel = maxLevel,
        MinValue = 2f,
        MaxValue = 10f,
        BasePrice = basePrice,
    };

    /// <summary>
    /// Each call uses a new scene object, so a second call under the same host produces a duplicate
    /// manager.
    /// </summary>
    private static UpgradeManager MakeManager() => UpgradeContent.AddUpgradeManager(new SceneObject("upgrades"));

    /// <summary>
    /// The price is the base plus a tenth of it per level. A base of 15 gives 16.5 at level 1,
    /// rounded down to 16, and 19.5 at level 3, rounded up to 20; rounding halves up would make the
    /// first one 17.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 110)]
    [InlineData(100, 2, 120)]
    [InlineData(100, 3, 130)]
    [InlineData(25, 1, 28)] // 27.5 to the even neighbour
    [InlineData(25, 3, 32)] // 32.5 likewise
    [InlineData(15, 1, 16)]
    [InlineData(15, 3, 20)]
    [InlineData(0, 7, 0)]
    public void PricesRoundHalvesToEven(int basePrice, int level, int expected) =>
        Assert.Equal(expected, Settings(basePrice).GetPrice(level));

    /// <summary>
    /// The curve is read at level / 4 and stretched over 2 to 10, so level 2 gives 2 + 8 × 0.5 = 6.
    /// Unclamped, a straight line would reach 20 at level 9. Values are compared to five decimal
    /// places.
    /// </summary>
    [Theory]
    [InlineData(1, 4f)] // evaluated at 1/4, not at 0
    [InlineData(2, 6f)]
    [InlineData(4, 10f)]
    [InlineData(9, 10f)] // above the maximum the curve would overshoot: clamped
    [InlineData(0, 2f)]
    public void ValuesFollowTheCurveAtLevelOverMaxLevel(int level, float expected) =>
        Assert.Equal(expected, Settings().GetValue(level), 5);

    /// <summary>
    /// Unclamped, a curve value of 3 would give 2 + 8 × 3 = 26 and one of -1 would give -6; they
    /// must end at 10 and 2.
    /// </summary>
    [Fact]
    public void CurveOutsideZeroToOneIsClampedToTheValueRange()
    {
        Assert.Equal(10f, Settings(curve: Curve.Constant(3f)).GetValue(1));
        Assert.Equal(2f, Settings(curve: Curve.Constant(-1f)).GetValue(1));
    }

    /// <summary>
    /// A quoted "7" and the number 2.5 are not ints, so both levels start over at 1, while the
    /// plain 3 is kept.
    /// </summary>
    [Fact]
    public void FirstLoadWritesOneForAbsentOrNonIntKeysAndKeepsStoredLevels()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, FilePreferenceStore.FILE_NAME),
            """{ "ENGINE_UPGRADE_LEVEL": "7", "TIRE_UPGRADE_LEVEL": 2.5, "STEERING_UPGRADE_LEVEL": 3 }""");
        Log.SetSinks(new CaptureLogSink()); // the store warns about the two bad values
        try
        {
            // The store has to be in place before the manager is made, because creating the
            // manager is what writes the missing levels.
            Platform.Preferences = new FilePreferenceStore(folder.Path);
            var manager = MakeManager();

            Assert.Equal((1, 1, 3), (manager.TiresUpgradeLevel, manager.EngineUpgradeLevel, manager.SteeringUpgradeLevel));
            // A second store on the same folder, asked with a default of -1: a key that was never
            // written shows up as -1 and cannot pass for a 1.
            var reread = new FilePreferenceStore(folder.Path);
            Assert.Equal(1, reread.GetInt("TIRE_UPGRADE_LEVEL", -1));
            Assert.Equal(1, reread.GetInt("ENGINE_UPGRADE_LEVEL", -1));
            Assert.Equal(3, reread.GetInt("STEERING_UPGRADE_LEVEL", -1));
            Assert.Same(manager, UpgradeManager.Instance);
        }
        finally
        {
            // The sinks are static, so they are put back even when an assertion fails.
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    /// <summary>
    /// The same number is stored as level and as balance. -20 reads as level 1 and 0 coins with two
    /// warnings, 0 as level 1 and 0 coins with one, and 2 is taken as it is with none.
    /// </summary>
    [Theory]
    [InlineData(-20, 1)]
    [InlineData(0, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(2, 2)]
    public void AHandEditedLevelBelowOneReadsAsOneWithOneWarningAndNoPriceIsBelowTheFirstLevels(int stored, int level)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Platform.Preferences.SetInt(UpgradeManager.ENGINE_LEVEL_PREF, stored);
        Platform.Preferences.SetInt(CoinTracker.COIN_AMOUNT_PREF, stored);
        var manager = MakeManager();
        var coins = CoinContent.AddCoinTracker(new SceneObject("coins"));

        // Reading three times shows that the warnings do not repeat with each read.
        for (int read = 0; read < 3; read++)
        {
            Assert.Equal(level, manager.EngineUpgradeLevel);
            Assert.Equal(manager.GetPrice(UpgradeType.Engine, level), manager.GetPrice(UpgradeType.Engine));
            Assert.Equal(Math.Max(0, stored), coins.Coins);
        }

        // A level passed in directly is held to the same lower bound: asking for the price at -20
        // gives that of level 1.
        Assert.Equal(manager.GetPrice(UpgradeType.Engine, level), manager.GetPrice(UpgradeType.Engine, stored));
        // One for the level, one for a balance below 0, however often they are read.
        Assert.Equal((stored < 1 ? 1 : 0) + (stored < 0 ? 1 : 0), log.Warnings);
    }

    [Fact]
    public void IncrementStoresTheLevelAndRaisesThePriceEvenPastTheMaximum()
    {
        using var host = new HeadlessHost();
        var prefs = Platform.Preferences;
        prefs.SetInt("STEERING_UPGRADE_LEVEL", 4);
        var manager = MakeManager();
        int max = UpgradeContent.Steering().MaxUpgradeLevel;
        int price = manager.GetPrice(UpgradeType.Steering);

        Assert.Equal(price, manager.GetPrice(UpgradeType.Steering, 4));
        // Holds only while the steering maximum is above the 4 stored here.
        Assert.False(manager.IsMaxLevel(UpgradeType.Steering));
        // Goes two levels past the maximum: the manager still stores each level and prices it, and
        // IsMaxLevel stays true from the maximum on.
        for (int level = 5; level <= max + 2; level++)
        {
            manager.IncrementUpgradeLevel(UpgradeType.Steering);
            Assert.Equal(level, prefs.GetInt("STEERING_UPGRADE_LEVEL"));
            Assert.Equal(manager.GetPrice(UpgradeType.Steering, level), manager.GetPrice(UpgradeType.Steering));
            Assert.Equal(level >= max, manager.IsMaxLevel(UpgradeType.Steering));
        }

        // The level is now two above the maximum, yet the value stops at MaxValue.
        Assert.Equal(UpgradeContent.Steering().MaxValue, manager.GetValue(UpgradeType.Steering));
    }

    [Fact]
    public void UndefinedTypeIsRejectedWithItsMessage()
    {
        using var host = new HeadlessHost();
        var manager = MakeManager();
        // C# lets any int be cast to an enum, so the manager itself has to turn the value away.
        var bad = (UpgradeType)3;
        foreach (var call in new Action[]
                 {
                     () => manager.GetUpgradeLevel(bad), () => manager.IncrementUpgradeLevel(bad), () => manager.GetValue(bad),
                     () => manager.GetPrice(bad, 1), () => manager.IsMaxLevel(bad), () => manager.GetEffectDescription(bad),
                 })
        {
            // Throws accepts exactly ArgumentException and no derived type. The message is
            // compared whole, so passing a parameter name to the exception, which .NET appends to
            // the message, would fail the test.
            var e = Assert.Throws<ArgumentException>(call);
            Assert.Equal("Given type is not defined for method. Update this method", e.Message);
        }
    }

    [Fact]
    public void CanAffordAnythingAtTheCurrentLevelsPrices()
    {
        using var host = new HeadlessHost();
                var manager = MakeManager();
        // Worked out from the manager, so the test still holds when the price settings change. A
        // balance equal to this price is enough, one coin less is not.
        int cheapest = Math.Min(manager.GetPrice(UpgradeType.Tires), Math.Min(manager.GetPrice(UpgradeType.Engine), manager.GetPrice(UpgradeType.Steering)));

        Assert.False(manager.CanAffordAnything(0));
        Assert.False(manager.CanAffordAnything(cheapest - 1));
        Assert.True(manager.CanAffordAnything(cheapest));
    }

    [Fact]
    public void CanAffordAnythingCountsAMaxedOutUpgradeLikeAnyOther()
    {
        using var host = new HeadlessHost();
        var prefs = Platform.Preferences;
        int maxed = UpgradeContent.Steering().MaxUpgradeLevel;
        prefs.SetInt("STEERING_UPGRADE_LEVEL", maxed);
        // Level 50 makes engine and tires dearer than the maxed steering, so the only price in
        // reach belongs to an upgrade already at its maximum. It must count all the same.
        prefs.SetInt("ENGINE_UPGRADE_LEVEL", 50);
        prefs.SetInt("TIRE_UPGRADE_LEVEL", 50);
        var manager = MakeManager();
        int steering = manager.GetPrice(UpgradeType.Steering);
        Assert.True(manager.IsMaxLevel(UpgradeType.Steering));
        // Guards the setup: if steering were not the cheapest, the checks below would prove
        // nothing about a maxed upgrade.
        Assert.True(steering < manager.GetPrice(UpgradeType.Engine) && steering < manager.GetPrice(UpgradeType.Tires));

        Assert.True(manager.CanAffordAnything(steering));
        Assert.False(manager.CanAffordAnything(steering - 1));
    }

    [Fact]
    public void DuplicateDestroysItsObjectAndLeavesTheStoredLevelsAlone()
    {
        using var host = new HeadlessHost();
        var prefs = Platform.Preferences;
        var capture = new CaptureLogSink();
        Log.SetSinks(capture);
        try
        {
            var first = MakeManager();
            // Raises the level to 2 before the duplicate appears, so a duplicate that wrote the
            // starting level again would be noticed.
            first.IncrementUpgradeLevel(UpgradeType.Engine);
            var second = MakeManager();

            Assert.True(capture.Contains(LogLevel.Error, "UpgradeManager already exists, destroying the duplicate"));
            // The whole scene object goes, not just the manager on it, and the first manager stays
            // the instance.
            Assert.True(second.SceneObject.IsDestroyed);
            Assert.Same(first, UpgradeManager.Instance);
            Assert.Equal(2, prefs.GetInt("ENGINE_UPGRADE_LEVEL"));
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    [Fact]
    public void WorksWithoutAStoreAndEachEngineStartsClean()
    {
        // The block disposes the first host before the second one starts; the instance must be
        // gone with it.
        using (var host = new HeadlessHost())
        {
            var manager = MakeManager();
            Assert.Equal(1, manager.EngineUpgradeLevel);
            Assert.Equal(UpgradeContent.Engine().GetValue(1), manager.GetValue(UpgradeType.Engine));
        }

        using var next = new HeadlessHost();
        Assert.Null(UpgradeManager.Instance);
    }
}
