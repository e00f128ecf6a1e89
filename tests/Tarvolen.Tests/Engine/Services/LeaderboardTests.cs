using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class LeaderboardTests
{
    private const string BOARD = "high_score";

    private static List<bool> Results(ILeaderboardService board, params long[] scores)
    {
        var results = new List<bool>();
        foreach (long score in scores) board.ReportScore(score, BOARD, results.Add);
        return results;
    }

    [Fact]
    public void TheOfflineBoardSignsInAfterSetUpAndKeepsTheBestScorePerBoard()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var files = new FileStore(folder.Path);
        var board = new OfflineLeaderboardService(files);
        bool? signedIn = null;

        board.Authenticate(ok => signedIn = ok);
        Assert.False(signedIn);
        Assert.Equal(new[] { false }, Results(board, 100));

        board.Initialize();
        board.Activate();
        board.Authenticate(ok => signedIn = ok);
        Assert.True(signedIn);
        Assert.Equal(new[] { true, true, true }, Results(board, 500, 300, 900));
        board.ReportScore(5, "other", _ => { });

        var reloaded = new OfflineLeaderboardService(files);
        reloaded.Initialize();
        Assert.Equal(new Dictionary<string, long> { [BOARD] = 900, ["other"] = 5 }, reloaded.BestScores);
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void AnUnreadableBoardFileStartsEmpty()
    {
        using var log = new LogCapture();
        var files = new InMemoryFileStore();
        files.WriteAllText(OfflineLeaderboardService.FILE_NAME, "{\"high_score\":\"lots\"}");
        var board = new OfflineLeaderboardService(files);

        board.Initialize();

        Assert.Empty(board.BestScores);
        Assert.Equal(1, log.Warnings);
    }

    [Fact]
    public void ShowingTheBoardTellsTheHost()
    {
        var board = new OfflineLeaderboardService(new InMemoryFileStore());
        int shown = 0;
        board.ShowRequested += () => shown++;
        board.ShowLeaderboard();
        Assert.Equal(1, shown);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheRecordingBoardRecordsReportsOnlyWhileSignedIn(bool signInSucceeds, bool recorded)
    {
        var board = new RecordingLeaderboardService { SignInSucceeds = signInSucceeds };
        board.Initialize();
        board.Activate();
        bool? signedIn = null;
        board.Authenticate(ok => signedIn = ok);

        Assert.Equal(new[] { recorded }, Results(board, 42));

        Assert.Equal(signInSucceeds, signedIn);
        Assert.Equal(recorded ? new[] { (42L, BOARD) } : Array.Empty<(long, string)>(), board.ReportedScores);
    }
}
