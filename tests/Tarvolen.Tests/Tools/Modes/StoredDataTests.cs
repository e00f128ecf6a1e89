/*
 * Puts a preferences file in a temporary folder and checks that a simulated drive and a headless
 * run start from it. xUnit makes a new instance for each test, so each has its own folder, which
 * Dispose deletes with its contents.
 */
using Tarvolen.Desktop.Cli;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Upgrades;
using Tarvolen.Tools;
using Tarvolen.Tools.Modes;

namespace Tarvolen.Tests.Tools.Modes;

public sealed class StoredDataTests : IDisposable
{
    private readonly DirectoryInfo m_dir = Directory.CreateTempSubdirectory("tarvolen-stored");

    public void Dispose() => m_dir.Delete(true);

    private string Prefs => Path.Combine(m_dir.FullName, FilePreferenceStore.FILE_NAME);

    [Fact]
    public void TheSimulatorRacesWithTheStoredUpgradeLevelsAndWritesNothingBack()
    {
        const string STORED = "{\n  \"ENGINE_UPGRADE_LEVEL\": 4,\n  \"STEERING_UPGRADE_LEVEL\": 2\n}\n";
        File.WriteAllText(Prefs, STORED);

        using var simulation = new DriveSimulation(0, StoredUpgrades.Apply(new DriveSimulationOptions(), m_dir.FullName));
        Assert.Equal(4, simulation.Upgrades.GetUpgradeLevel(UpgradeType.Engine));
        Assert.Equal(2, simulation.Upgrades.GetUpgradeLevel(UpgradeType.Steering));
        // The file has no level for the tires, so they stay at 1.
        Assert.Equal(1, simulation.Upgrades.GetUpgradeLevel(UpgradeType.Tires));
        simulation.Run();
        // The whole text is compared, so even rewriting the same levels in another layout would
        // fail.
        Assert.Equal(STORED, File.ReadAllText(Prefs));
    }

    [Fact]
    public void AHeadlessRunStartsFromTheStoredProgressAndKeepsItsLogThere()
    {
        File.WriteAllText(Prefs, $"{{ \"{TARVOLEN.Game.CURRENT_STAGE_PREF}\": 2, \"{TARVOLEN.Game.MAX_STAGE_PREF}\": 3 }}\n");

        var (code, output, _) = ConsoleCapture.RunTools("--headless", "--frames", "30", "--data-dir", m_dir.FullName);
        Assert.Equal(0, code);
        // 30 frames make 0.50 s, so a frame is a sixtieth of a second.
        Assert.Contains("headless: 30 frames, 0.50 s of game time", output);
        Assert.Contains("stage 2", output);
        Assert.True(File.Exists(Path.Combine(m_dir.FullName, Log.PLAYER_LOG)));
    }
}
