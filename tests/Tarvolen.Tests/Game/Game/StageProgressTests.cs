/*
 * Checks how StageProgress reads, limits and stores the selected and the highest unlocked stage,
 * and what RaceRanking pays for a placing. The progress tests fill a preference store, load from
 * it, and compare the object's values, and after a finished stage the stored ones too. Only the
 * test of a malformed value needs a real file; the others use a store in memory.
 */
using Tarvolen.Engine.Services;
using TARVOLEN;

namespace Tarvolen.Tests.Game.Game;

public class StageProgressTests
{
    /// <summary>
    /// The maximum is raised to at least 0 and the selection is then held between 0 and that
    /// maximum: 7 of 5 becomes 5, and 2 of -3 becomes 0 of 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, 0)]
    [InlineData(3, 5, 3, 5)]
    [InlineData(7, 5, 5, 5)]
    [InlineData(-2, 4, 0, 4)]
    [InlineData(2, -3, 0, 0)]
    public void LoadKeepsTheSelectedStageWithinTheUnlockedOnes(int? current, int? max, int expectedCurrent, int expectedMax)
    {
        var prefs = new InMemoryPreferenceStore();
        // A null row leaves the key unset, which tests the default of a new player.
        if (current is { } c) prefs.SetInt(StageProgress.CURRENT_STAGE_PREF, c);
        if (max is { } m) prefs.SetInt(StageProgress.MAX_STAGE_PREF, m);
        var progress = StageProgress.Load(prefs);
        Assert.Equal((expectedCurrent, expectedMax), (progress.CurrentStage, progress.MaxStage));
    }

    [Fact]
    public void AStageThatIsNotANumberInTheStoredFileCountsAsZero()
    {
        // The random name keeps parallel or repeated runs out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "tarvolen-stage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, FilePreferenceStore.FILE_NAME), """{ "CurrentStage": "three", "MaxStage": 3 }""");
            var progress = StageProgress.Load(new FilePreferenceStore(folder));
            Assert.Equal((0, 3), (progress.CurrentStage, progress.MaxStage));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    // Finishing the highest unlocked stage unlocks and selects the next, and stores both.
    [InlineData(4, 4, 4, true, 5, 5)]
    [InlineData(0, 0, 0, true, 1, 1)]
    // An older stage moves the selection on in memory only; the stored progress stays as it was.
    [InlineData(2, 4, 2, false, 3, 4)]
    [InlineData(3, 4, 3, false, 4, 4)]
    public void FinishingAStage(int current, int max, int finished, bool unlocks, int expectedCurrent, int expectedMax)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(StageProgress.CURRENT_STAGE_PREF, current);
        prefs.SetInt(StageProgress.MAX_STAGE_PREF, max);
        var progress = StageProgress.Load(prefs);

        Assert.Equal(unlocks, progress.CompleteStage(finished));
        Assert.Equal((expectedCurrent, expectedMax), (progress.CurrentStage, progress.MaxStage));
        // Without an unlock the store keeps the old selection: after finishing 2 of 4 the object
        // says 3, the store still 2.
        int storedCurrent = unlocks ? expectedCurrent : current;
        Assert.Equal((storedCurrent, expectedMax), (prefs.GetInt(StageProgress.CURRENT_STAGE_PREF), prefs.GetInt(StageProgress.MAX_STAGE_PREF)));
    }

    [Fact]
    public void TheLastRepresentableStageUnlocksNothingFurther()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(StageProgress.CURRENT_STAGE_PREF, int.MaxValue);
        prefs.SetInt(StageProgress.MAX_STAGE_PREF, int.MaxValue);
        var progress = StageProgress.Load(prefs);
        // One stage more would overflow int, so finishing this one must report no unlock and leave
        // the maximum alone.
        Assert.False(progress.CompleteStage(int.MaxValue));
        Assert.Equal(int.MaxValue, progress.MaxStage);
    }

    /// <summary>
    /// Ranks count from 0, and -1 earns nothing. The rows fit a winner's sum scaled by (cars -
    /// rank) / cars: last of four at stage 0 gets 100 × 1/4 = 25.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0, 100)]
    [InlineData(0, 4, 3, 25)]
    [InlineData(9, 4, 0, 100)]
    [InlineData(19, 4, 1, 150)]
    [InlineData(500, 4, 0, 400)]
    [InlineData(0, 4, -1, 0)]
    public void PlacingCoinsGrowWithThePlaceAndTheStage(int stage, int cars, int rank, int coins)
    {
        Assert.Equal(coins, RaceRanking.PlacingCoins(stage, cars, rank));
    }
}
