using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Upgrades;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>
/// Races the simulator's cars with the upgrade levels stored in a player-data folder, read only: the levels are
/// handed to the race as explicit ones, so the race runs on in-memory preferences and nothing is written back.
/// </summary>
internal static class StoredUpgrades
{
    /// <summary>The options with the stored levels of <paramref name="dataFolder"/>; unchanged without a folder.</summary>
    public static DriveSimulationOptions Apply(DriveSimulationOptions options, string? dataFolder)
    {
        if (dataFolder == null) return options;
        var stored = new FilePreferenceStore(dataFolder);
        return options with
        {
            TiresLevel = Level(stored, UpgradeManager.TIRES_LEVEL_PREF) ?? options.TiresLevel,
            EngineLevel = Level(stored, UpgradeManager.ENGINE_LEVEL_PREF) ?? options.EngineLevel,
            SteeringLevel = Level(stored, UpgradeManager.STEERING_LEVEL_PREF) ?? options.SteeringLevel,
        };
    }

    private static int? Level(IPreferenceStore store, string key) => store.HasKey(key) ? store.GetInt(key) : null;
}
