using System.Text;
using System.Text.RegularExpressions;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.PlatformServices;

namespace Tarvolen.Tests.Engine.Services;

/// <summary>
/// The bytes of the files and lines the game writes, pinned as the reflection-based serializer wrote them before the
/// serializers were generated at build time: a player's files from an older build keep reading, and a newer build
/// writes what an older one reads. Escaped characters and the extremes of each number are in each.
/// </summary>
public class SavedFileBytesTests
{
    [Fact]
    public void Preferences()
    {
        using var folder = new TempFolder();
        var store = new FilePreferenceStore(folder.Path);
        store.SetInt("Coins", 1250);
        store.SetInt("MaxStage", -1);
        store.SetInt("Stage \"7\" <é>", int.MinValue);
        store.WaitForWrites();

        const string BYTES = "{\n  \"Coins\": 1250,\n  \"MaxStage\": -1,\n  \"Stage \\u00227\\u0022 \\u003C\\u00E9\\u003E\": -2147483648\n}\n";
        Assert.Equal(Encoding.UTF8.GetBytes(BYTES), File.ReadAllBytes(Path.Combine(folder.Path, FilePreferenceStore.FILE_NAME)));
        Assert.Equal(new Dictionary<string, int> { ["Coins"] = 1250, ["MaxStage"] = -1, ["Stage \"7\" <é>"] = int.MinValue }, new FilePreferenceStore(folder.Path).Values);
    }

    [Fact]
    public void Leaderboard()
    {
        var files = new InMemoryFileStore();
        var board = new OfflineLeaderboardService(files, new FixedClock(Platform.DEFAULT_TEST_TIME));
        board.SignIn(ok => Assert.True(ok));
        board.ReportTotal(500, "high_score", _ => { });
        board.ReportTotal(900, "high_score", _ => { });
        board.ReportTotal(5, "stage \"3\" é", _ => { });
        string text = files.ReadAllText(files.Combine(OfflineLeaderboardService.FILE_NAME));

        // The player's id is new at each sign-in; the name is made from it.
        string id = Regex.Match(text, "[0-9a-f]{32}").Value;
        string expected = """{"Player":{"Id":"ID","Name":"Driver NAME","Created":"2025-03-01T12:00:00+00:00"},"Boards":{"high_score":{"Best":{"Score":900,"Time":"2025-03-01T12:00:00+00:00"},"Reports":[{"Score":500,"Time":"2025-03-01T12:00:00+00:00"},{"Score":900,"Time":"2025-03-01T12:00:00+00:00"}]},"stage \u00223\u0022 \u00E9":{"Best":{"Score":5,"Time":"2025-03-01T12:00:00+00:00"},"Reports":[{"Score":5,"Time":"2025-03-01T12:00:00+00:00"}]}}}"""
            .Replace("ID", id, StringComparison.Ordinal).Replace("Driver NAME", "Driver " + id[..4].ToUpperInvariant(), StringComparison.Ordinal);
        Assert.Equal(expected, text);
        Assert.Equal(new Dictionary<string, long> { ["high_score"] = 900, ["stage \"3\" é"] = 5 }, new OfflineLeaderboardService(files).BestScores);
    }

    [Fact]
    public void Records()
    {
        var list = new PlayerLocalScoreStorage.ScoreRecordList { records = { new() { Seed = 0, Score = 8415, Rank = 0 }, new() { Seed = 12, Score = int.MaxValue } } };
        Assert.Equal("""{"records":[{"Seed":0,"Score":8415,"Rank":0},{"Seed":12,"Score":2147483647,"Rank":-1}]}""", Json.ToJson(list, ScoreRecordsJson.Default.ScoreRecordList));
    }

    [Fact]
    public void SimulatedGameRace()
    {
        var result = new GameSimulationResult(3, true, 0, 61.25f, 8415, 37, null, 1200, 4,
            new[] { new SimulatedCar(0, "You", false), new SimulatedCar(1, "Bot \"A\"", true) }, 3675,
            """{"records":[{"Seed":3,"Score":8415,"Rank":0}]}""", "disk full");
        Assert.Equal("""{"stage":3,"win":true,"place":0,"time":61.25,"score":8415,"coins":37,"previousBest":null,"balance":1200,"maxStage":4,"ranking":[{"place":0,"name":"You","bot":false},{"place":1,"name":"Bot \u0022A\u0022","bot":true}],"frames":3675,"records":{"records":[{"Seed":3,"Score":8415,"Rank":0}]}}""", result.ToJson());
    }
}
