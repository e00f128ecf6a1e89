using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tools;

/// <summary>
/// <c>purchase-stress DIR</c>: buys upgrades through the real upgrade screen's buttons, one after another, on the player
/// data in DIR, until it is killed. The balance starts at <see cref="START_COINS"/>; once every upgrade is at its
/// maximum, the levels and the balance go back to the start in one write and a cycle is counted. After each purchase
/// it prints the number of purchases made so far. The crash-safety test kills it and checks that no purchase is lost
/// and that the coins and the levels always add up.
/// </summary>
public static class PurchaseStressCommand
{
    public const int START_COINS = 100_000;
    public const string CYCLE_PREF = "StressPurchaseCycle";

    /// <summary>The level every upgrade has on a fresh install.</summary>
    public const int FIRST_LEVEL = 1;

    /// <summary>What every upgrade at its maximum costs: the number of purchases and their price.</summary>
    public static (int Purchases, int Price) FullSet(UpgradeManager upgrades)
    {
        int purchases = 0, price = 0;
        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            int max = upgrades.GetMaxLevel(type);
            purchases += max - FIRST_LEVEL;
            for (int level = FIRST_LEVEL; level < max; level++) price += upgrades.GetPrice(type, level);
        }

        return (purchases, price);
    }

    /// <summary>The purchases the stored levels stand for, and what they cost.</summary>
    public static (int Purchases, int Price) Stored(UpgradeManager upgrades, IPreferenceStore prefs)
    {
        var (perCycle, _) = FullSet(upgrades);
        int purchases = prefs.GetInt(CYCLE_PREF) * perCycle, price = 0;
        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            int level = upgrades.GetUpgradeLevel(type);
            purchases += level - FIRST_LEVEL;
            for (int l = FIRST_LEVEL; l < level; l++) price += upgrades.GetPrice(type, l);
        }

        return (purchases, price);
    }

    public static int Run(string[] args)
    {
        if (args.Length < 2 || args[1].Length == 0)
        {
            Console.Error.WriteLine("Usage: Tarvolen.Tools purchase-stress DIR");
            return 2;
        }

        Log.SetSinks();
        using var host = new HeadlessHost();
        using var services = GamePlatform.InstallDesktop(args[1], "stress");
        var prefs = Platform.Preferences;
        var parts = MainScene.Load(host.Engine, new MainSceneOptions { Autopilot = false }, new FreeDriveSceneOptions { BuildScenery = false });
        var upgrades = parts.Upgrades;
        var screen = parts.Screens!.Upgrade;
        host.StepUntil(() => parts.Game!.RaceReady, int.MaxValue);
        // The first start's balance (and the day's login reward) is replaced by the stress balance, with the count.
        if (!prefs.HasKey(CYCLE_PREF))
        {
            using (prefs.BeginBatch())
            {
                parts.Coins.AddCoins(START_COINS - parts.Coins.Coins);
                prefs.SetInt(CYCLE_PREF, 0);
            }
        }

        // Purchases are made on the open upgrade screen, as a player makes them.
        parts.Interface!.SetUpgradeToWait();
        host.Step();
        var types = Enum.GetValues<UpgradeType>();
        int next = 0;
        while (true)
        {
            var open = types.Where(t => !upgrades.IsMaxLevel(t)).ToArray();
            if (open.Length == 0)
            {
                using (prefs.BeginBatch())
                {
                    foreach (var type in types) upgrades.SetUpgradeLevel(type, FIRST_LEVEL);
                    prefs.SetInt(CYCLE_PREF, prefs.GetInt(CYCLE_PREF) + 1);
                    parts.Coins.AddCoins(START_COINS - parts.Coins.Coins);
                }

                // The screen shows the levels and prices it was last told; a player never resets them under it.
                screen.SetButtonValues();
                continue;
            }

            var button = screen.ButtonOf(open[next++ % open.Length])!;
            button.OnButtonPressed();
            host.Step();
            Console.Out.WriteLine(Stored(upgrades, prefs).Purchases);
            Console.Out.Flush();
        }
    }
}
