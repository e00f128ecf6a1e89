using System.Text.Json;
using TARVOLEN;
using Tarvolen.Simulation;
using TARVOLEN.Content;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tools.Career;

/// <summary>One race of a simulated career and where the career stood after it.</summary>
public sealed record CareerRace(int Race, int Stage, int Place, float Time, int CoinsEarned, int Balance, int Tires, int Engine, int Steering, string? Bought);

/// <summary>What a career says: how far it got, how often it won, how often it could buy an upgrade.</summary>
public sealed record CareerSummary(string Player, int Seed, int Races, int Wins, IReadOnlyList<int> StageAfter, IReadOnlyList<double> WinRateByBlock, int Upgrades, double RacesPerUpgrade, int FinalStage)
{
    /// <summary>Races a block of the win rate covers.</summary>
    public const int BLOCK = 25;

    /// <summary>The races after which the stage reached is reported.</summary>
    public static readonly int[] MILESTONES = [50, 100, 200];

    public static CareerSummary Of(PlayerModel player, int seed, IReadOnlyList<CareerRace> races)
    {
        var stageAfter = new List<int>();
        foreach (int m in MILESTONES)
        {
            if (races.Count >= m) stageAfter.Add(races[m - 1].Stage);
        }

        var blocks = new List<double>();
        for (int start = 0; start < races.Count; start += BLOCK)
        {
            int end = Math.Min(races.Count, start + BLOCK);
            int wins = 0;
            for (int i = start; i < end; i++) if (races[i].Place == 1) wins++;
            blocks.Add(Math.Round((double)wins / (end - start), 3));
        }

        int upgrades = races.Count(r => r.Bought != null);
        return new CareerSummary(player.Name, seed, races.Count, races.Count(r => r.Place == 1), stageAfter, blocks, upgrades,
            upgrades == 0 ? 0 : Math.Round((double)races.Count / upgrades, 2), races.Count == 0 ? 0 : races[^1].Stage);
    }
}

/// <summary>
/// A career from a fresh install, played headless through the real scenes one race at a time (the race of
/// <c>--simulate-race</c>): the tutorial, then stage after stage, a lost stage retried at most twice before moving on
/// (a finish unlocks the next stage at any place), and after each race the cheapest upgrade the balance pays for,
/// bought through the upgrade screen's button. The player data lives in a folder of its own, removed at the end.
/// </summary>
public static class CareerSimulation
{
    /// <summary>Times a lost stage is raced again before the career moves on.</summary>
    public const int MAX_RETRIES = 2;

    private static readonly UpgradeType[] s_types = [UpgradeType.Tires, UpgradeType.Engine, UpgradeType.Steering];

    /// <summary>Plays <paramref name="races"/> races; <paramref name="onRace"/> hears of each as it ends.</summary>
    public static IReadOnlyList<CareerRace> Play(PlayerModel player, int seed, int races, Action<CareerRace>? onRace = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tarvolen-career-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var list = new List<CareerRace>(races);
        try
        {
            int stage = 0, retries = 0;
            for (int race = 1; race <= races; race++)
            {
                string? bought = null;
                (int Tires, int Engine, int Steering) levels = default;
                var result = GameSimulation.Run(stage, folder, new SimulatedPlayer(player, RaceHarness.RaceSeed(seed, race)), parts =>
                {
                    bought = BuyCheapest(parts);
                    var u = parts.Upgrades;
                    levels = (u.GetUpgradeLevel(UpgradeType.Tires), u.GetUpgradeLevel(UpgradeType.Engine), u.GetUpgradeLevel(UpgradeType.Steering));
                });
                // The result's balance is read after the purchase.
                var line = new CareerRace(race, stage, result.Place, result.Time, result.Coins, result.Balance, levels.Tires, levels.Engine, levels.Steering, bought);
                list.Add(line);
                onRace?.Invoke(line);
                if (result.Place == 1 || retries >= MAX_RETRIES || stage == 0)
                {
                    stage++;
                    retries = 0;
                }
                else
                {
                    retries++;
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A folder in the temporary directory that cannot go now goes with the next clean-up of it.
            }
        }

        return list;
    }

    /// <summary>The cheapest upgrade short of its last level that the balance pays for, bought as the screen does; its name, or none.</summary>
    private static string? BuyCheapest(MainSceneParts parts)
    {
        var upgrades = parts.Upgrades;
        int balance = parts.Coins.Coins;
        UpgradeType? best = null;
        foreach (var type in s_types)
        {
            if (upgrades.IsMaxLevel(type) || upgrades.GetPrice(type) > balance) continue;
            if (best == null || upgrades.GetPrice(type) < upgrades.GetPrice(best.Value)) best = type;
        }

        if (best is not { } chosen) return null;
        // From the statistics page to the upgrade screen and back, as the player goes.
        var screens = parts.Screens!;
        screens.EndUpgradeButton.OnClick.Invoke();
        screens.Upgrade.ButtonOf(chosen)!.OnButtonPressed();
        screens.UpgradeBackButton.OnClick.Invoke();
        return chosen.ToString();
    }

    private static readonly JsonSerializerOptions s_json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static string ToJson(CareerRace race) => JsonSerializer.Serialize(race, s_json);

    public static string ToJson(CareerSummary summary) => JsonSerializer.Serialize(summary, s_json);
}
