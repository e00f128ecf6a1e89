using Tarvolen.Engine.Services;
using TARVOLEN;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// Races the simulator's cars with the upgrade levels stored in a player-data folder, read only: the levels are
/// handed to the race as explicit ones, so the race runs on in-memory preferences and nothing is written back.
/// </summary>
internal static class StoredUpgrades
{
    // The preference keys the upgrade manager keeps its levels under.
    public const string TIRES_KEY = "TIRE_UPGRADE_LEVEL";
    public const string ENGINE_KEY = "ENGINE_UPGRADE_LEVEL";
    public const string STEERING_KEY = "STEERING_UPGRADE_LEVEL";

    /// <summary>The options with the stored levels of <paramref name="dataFolder"/>; unchanged without a folder.</summary>
    public static DriveSimulationOptions Apply(DriveSimulationOptions options, string? dataFolder)
    {
        if (dataFolder == null) return options;
        var stored = new FilePreferenceStore(dataFolder);
        return options with
        {
            TiresLevel = Level(stored, TIRES_KEY) ?? options.TiresLevel,
            EngineLevel = Level(stored, ENGINE_KEY) ?? options.EngineLevel,
            SteeringLevel = Level(stored, STEERING_KEY) ?? options.SteeringLevel,
        };
    }

    private static int? Level(IPreferenceStore store, string key) => store.HasKey(key) ? store.GetInt(key) : null;
}
