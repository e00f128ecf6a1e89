/*
 * Runs the purchase stress command again and again on one folder, kills it each time and then
 * loads the main scene from what was stored. After a kill, no purchase the process had confirmed
 * may be missing, and coins and money spent must still add up. The counts carry over between
 * rounds, so a later kill may not undo earlier purchases.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;
using Tarvolen.Tests.Tools;
using Tarvolen.Tools;

namespace Tarvolen.Tests.Game.Upgrades;

public class PurchaseCrashTests
{
    [Fact]
    public void KillingTheGameDuringPurchasesLosesNoPurchaseAndNoCoin()
    {
        int rounds = Reliability.Count(12, 120);
        using var folder = new TempFolder();
        var random = new Random(23);
        int confirmed = 0, loaded = 0;
        for (int round = 0; round < rounds; round++)
        {
            KilledWriter.RunAndKill("purchase-stress", folder.Path, random, afterFirstLine: true, line =>
            {
                // Lines that are not whole numbers are skipped, and Max keeps a smaller number
                // from lowering the count.
                if (int.TryParse(line, out int purchases)) confirmed = Math.Max(confirmed, purchases);
            });

            // The stored data, read as the next start reads it.
            int storedCoins = new FilePreferenceStore(folder.Path).GetInt(CoinTracker.COIN_AMOUNT_PREF);
            using var host = new HeadlessHost();
            using var services = GamePlatform.InstallDesktop(folder.Path, "check");
            var parts = MainScene.Load(host.Engine, new MainSceneOptions(), new FreeDriveSceneOptions { BuildScenery = false });
            var (purchases, price) = PurchaseStressCommand.Stored(parts.Upgrades, Platform.Preferences);
            // More may be stored than confirmed, as the kill can fall between storing a purchase
            // and printing it.
            Assert.True(purchases >= confirmed, $"round {round}: {purchases} purchases stored, {confirmed} confirmed");
            Assert.True(purchases >= loaded, $"round {round}: purchases went backwards");
            // A purchase saved without its payment, or a payment without its purchase, would break
            // this sum.
            Assert.Equal(PurchaseStressCommand.START_COINS, storedCoins + price);
            Assert.Equal(storedCoins, parts.Coins.Coins);
            loaded = purchases;
        }

        // Keeps the test from passing on runs that bought next to nothing: 12 rounds need at least
        // 13 confirmed purchases.
        Assert.True(confirmed > rounds, $"only {confirmed} purchases in {rounds} rounds");
        Reliability.Report($"purchases: {rounds} kills, {rounds} loads of prefs.json checked, {loaded} purchases stored, 0 lost");
    }
}
