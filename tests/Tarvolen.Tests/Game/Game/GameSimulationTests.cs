/*
 * Runs a complete race through GameSimulation on a temporary folder, twice, and checks the result
 * object, its JSON line and the records file against each other.
 */
using System.Text.Json;
using TARVOLEN;
using TARVOLEN.Content;
using Tarvolen.Tests.Engine.Services;

namespace Tarvolen.Tests.Game.Game;

public class GameSimulationTests
{
    [Fact]
    public void AWholeRacePlayedThroughTheGameIsScoredStoredAndPrintedAsOneJsonLine()
    {
        using var folder = new TempFolder();
        var result = GameSimulation.Run(2, folder.Path);
        Assert.True(result.Win);
        Assert.InRange(result.Place, 1, 4);
        Assert.True(result.Time > 10f, $"race time {result.Time}");
        Assert.True(result.Score > 0);
        // Winning stage 2 unlocks stage 3.
        Assert.Equal(3, result.MaxStage);
        Assert.Null(result.PreviousBest);
        // A new player's first start pays the first day's login reward too.
        Assert.Equal(LoginRewardContent.REWARDS[0] + result.Coins, result.Balance);

        using var json = JsonDocument.Parse(result.ToJson());
        // The name appears twice: the outer property holds the whole content of the records file,
        // whose own list is also called "records".
        var records = json.RootElement.GetProperty("records").GetProperty("records");
        Assert.Equal(2, records[0].GetProperty("Seed").GetInt32());
        Assert.Equal(result.Score, records[0].GetProperty("Score").GetInt32());
        Assert.Equal(File.ReadAllText(folder.File("records.dat")), result.Records);

        // The second run on the same data sees the first as its previous best.
        var again = GameSimulation.Run(2, folder.Path);
        Assert.Equal(result.Score, again.PreviousBest);
        // No login reward is added this time, so the balance grows by the race's coins alone.
        Assert.Equal(result.Balance + again.Coins, again.Balance);
    }
}
