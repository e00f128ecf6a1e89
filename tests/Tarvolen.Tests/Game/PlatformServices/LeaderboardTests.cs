/*
 * Checks the offline leaderboard, the choice of a service by its setting, and the recording board
 * used in tests. Each test builds a board over a file store, signs it in, reports scores and reads
 * them back through callbacks. What must outlast a run is checked by building a second board over
 * the same store, so the two share nothing but the files. Time comes from a fixed clock where it
 * matters, and log captures count the warnings and errors that a case may cause.
 */
using Tarvolen.Engine;
using Tarvolen.Engine.Services;
using TARVOLEN.PlatformServices;

namespace Tarvolen.Tests.Game.PlatformServices;

public class LeaderboardTests
{
    private const string BOARD = "high_score";

    /// <summary>
    /// Passing the same store to two calls stands for two runs of the game, as the second board can
    /// know only what the first one wrote.
    /// </summary>
    private static OfflineLeaderboardService SignedIn(IFileStore files, IClock clock)
    {
        var board = new OfflineLeaderboardService(files, clock);
        board.SignIn(ok => Assert.True(ok));
        return board;
    }

    private static LeaderboardSetup Setup(string? url = null) =>
        new(new InMemoryFileStore(), new FixedClock(Platform.DEFAULT_TEST_TIME), new MainThreadQueue(), url);

    /// <summary>
    /// Returns as soon as the loop ends, so the list holds just the answers given before
    /// ReportTotal returns. The tests rely on that when they compare it straight away.
    /// </summary>
    private static List<bool> Results(ILeaderboardService board, params long[] scores)
    {
        var results = new List<bool>();
        foreach (long score in scores) board.ReportTotal(score, BOARD, results.Add);
        return results;
    }

    [Fact]
    public void TheOfflineBoardTakesReportsOnlyAfterSignInAndKeepsTheBestScorePerBoard()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var files = new FileStore(folder.Path);
        var board = new OfflineLeaderboardService(files);
        Assert.False(board.IsSignedIn);
        Assert.Equal(new[] { false }, Results(board, 100));

        bool? signedIn = null;
        board.SignIn(ok => signedIn = ok);
        Assert.True(signedIn);
        // The 300 after the 500 is also answered true: the answer says that the report was taken,
        // not that it beat the best.
        Assert.Equal(new[] { true, true, true }, Results(board, 500, 300, 900));
        board.ReportTotal(5, "other", _ => { });
        // The second service reads the same folder, so pending writes must have landed before it
        // is built.
        files.WaitForWrites();

        // This one is never signed in, which shows that the best scores can be read without it.
        var reloaded = new OfflineLeaderboardService(files);
        Assert.Equal(new Dictionary<string, long> { [BOARD] = 900, ["other"] = 5 }, reloaded.BestScores);
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void TheOfflineBoardReadsAsABoardOfOnePlayerAndHasNoScreenOfItsOwn()
    {
        var board = SignedIn(new InMemoryFileStore(), new FixedClock(Platform.DEFAULT_TEST_TIME));
        Results(board, 300, 900, 300);
        var player = board.Player!;
        BoardPage? top = null, around = null;
        PlayerStandings? ranks = null;
        // Starts as a real standing, so the null check below proves that the callback ran and
        // handed over null.
        BoardStanding? stage = new("x", 1, 1);

        board.ReadTop(BOARD, 10, p => top = p);
        board.ReadAroundMe(BOARD, p => around = p);
        board.ReadMyRanks(r => ranks = r);
        board.ReportStageResult(new StageResult(2, 61_000, 1, 0, 0, 0), s => stage = s);

        Assert.False(board.HasOwnScreen);
        // The repeated 300 is listed once, and both ranks belong to the one player. The page
        // around the player holds just the best, 900.
        Assert.Equal(new[] { new BoardEntry(1, player.Id, player.Name, 900), new BoardEntry(2, player.Id, player.Name, 300) }, top!.Entries);
        Assert.Equal(new[] { new BoardEntry(1, player.Id, player.Name, 900) }, around!.Entries);
        Assert.Equal(new[] { new BoardStanding(BOARD, 900, 1) }, ranks!.Boards);
        Assert.Null(stage);
    }

    [Fact]
    public void SignInCreatesOneLocalProfileThatLaterRunsSignInAgain()
    {
        var files = new InMemoryFileStore();
        var board = SignedIn(files, new FixedClock(Platform.DEFAULT_TEST_TIME));
        var player = board.Player!;
        Assert.StartsWith("Driver ", player.Name);
        Assert.Equal(Platform.DEFAULT_TEST_TIME, player.Created);

        // The clock is three days on, so an equal creation time can only come from the stored
        // profile and not from a new one.
        var later = SignedIn(files, new FixedClock(Platform.DEFAULT_TEST_TIME.AddDays(3)));
        Assert.Equal(player.Id, later.Player!.Id);
        Assert.Equal(player.Created, later.Player.Created);
    }

    [Fact]
    public void EveryReportIsKeptWithItsTimeAndTheBestTotalsListEachScoreAbove0OnceFromWhenItWasFirstReached()
    {
        var files = new InMemoryFileStore();
        var clock = new FixedClock(Platform.DEFAULT_TEST_TIME);
        var board = SignedIn(files, clock);
        // One hour passes after each report: 0 at the start, 100 at hour 1, 300 at hours 2 and 3,
        // 200 at hour 4 and 900 at hour 5.
        foreach (long score in new long[] { 0, 100, 300, 300, 200, 900 })
        {
            board.ReportTotal(score, BOARD, _ => { });
            clock.Advance(TimeSpan.FromHours(1));
        }

        var reloaded = SignedIn(files, clock);
        // Recent reports come newest first, whatever their score.
        Assert.Equal(new long[] { 900, 200, 300 }, reloaded.RecentReports(BOARD, 3).Select(r => r.Score));
        var best = reloaded.BestReports(BOARD, 3);
        Assert.Equal(new long[] { 900, 300, 200 }, best.Select(r => r.Score));
        // 300 was reported at hours 2 and 3, and the best list keeps the earlier time.
        Assert.Equal(Platform.DEFAULT_TEST_TIME.AddHours(2), best[1].Time);
        // Asking for ten gives four: the 0 is left out and the two 300s count as one.
        Assert.Equal(new long[] { 900, 300, 200, 100 }, reloaded.BestReports(BOARD, 10).Select(r => r.Score));
        Assert.Empty(reloaded.BestReports("other", 3));
    }

    [Fact]
    public void OnlyTheLatestReportsAreKeptButTheBestScoreStays()
    {
        var files = new InMemoryFileStore();
        var board = SignedIn(files, new FixedClock(Platform.DEFAULT_TEST_TIME));
        board.ReportTotal(1_000_000, BOARD, _ => { });
        // With the million before it, this loop makes one report more than the limit, so the
        // oldest, the million, has to drop out of the recent list.
        for (int i = 0; i < OfflineLeaderboardService.MAX_REPORTS; i++) board.ReportTotal(i, BOARD, _ => { });

        var reloaded = SignedIn(files, new FixedClock(Platform.DEFAULT_TEST_TIME));
        Assert.Equal(OfflineLeaderboardService.MAX_REPORTS - 1, reloaded.RecentReports(BOARD, 1)[0].Score);
        // Asks for more than can be kept. The last entry being 0, the loop's first report, shows
        // that the million is gone from the list.
        Assert.Equal(0, reloaded.RecentReports(BOARD, OfflineLeaderboardService.MAX_REPORTS + 5)[^1].Score);
        Assert.Equal(1_000_000, reloaded.BestReports(BOARD, 1)[0].Score);
    }

    [Fact]
    public void TheOlderBestScoreOnlyFileIsReadAsTheBoardsBest()
    {
        var files = new InMemoryFileStore();
        // This form maps a board straight to its best score and holds no reports, hence a best of
        // 900 beside an empty recent list.
        files.WriteAllText(OfflineLeaderboardService.FILE_NAME, "{\"high_score\":900}");
        var board = SignedIn(files, new FixedClock(Platform.DEFAULT_TEST_TIME));
        Assert.Equal(900, board.BestScores[BOARD]);
        Assert.Empty(board.RecentReports(BOARD, 5));
    }

    /// <summary>
    /// The cases are valid JSON with a value of the wrong type, the nested form with nulls inside,
    /// and text that breaks off.
    /// </summary>
    [Theory]
    [InlineData("{\"high_score\":\"lots\"}")]
    [InlineData("{\"Boards\":{\"high_score\":{\"Best\":null,\"Reports\":[null]}}}")]
    [InlineData("[1,2")]
    public void ADamagedBoardFileIsMovedAsideAndTheBoardStartsEmpty(string text)
    {
        using var log = new LogCapture();
        var files = new InMemoryFileStore();
        files.WriteAllText(OfflineLeaderboardService.FILE_NAME, text);
        var board = SignedIn(files, new FixedClock(Platform.DEFAULT_TEST_TIME));

        Assert.Empty(board.BestScores);
        Assert.Equal(1, log.Errors);
        // The damaged text is kept beside the new file, not written over.
        Assert.Contains(files.Files, f => f.Key.Contains(DurableFile.CORRUPT_SUFFIX, StringComparison.Ordinal) && f.Value == text);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(" LOCAL ", false)]
    [InlineData("no-such-board", true)]
    public void TheSettingChoosesTheLocalBoardUnlessItNamesAnotherService(string? setting, bool warned)
    {
        using var log = new LogCapture();
        // No setting, an empty one and the local name in other case with spaces around it are
        // taken silently. An unknown name also ends at the local board, but with one warning.
        Assert.IsType<OfflineLeaderboardService>(LeaderboardServices.Create(setting, Setup()));
        Assert.Equal(warned ? 1 : 0, log.Warnings);
    }

    [Fact]
    public void ARegisteredServiceIsChosenByItsName()
    {
        var service = new RecordingLeaderboardService();
        LeaderboardServices.Register("tests-recording", _ => service);
        // Asked for in mixed case although registered in lower case, so the lookup has to ignore
        // case.
        Assert.Same(service, LeaderboardServices.Create("Tests-Recording", Setup()));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheRecordingBoardRecordsReportsOnlyWhileSignedIn(bool signInSucceeds, bool recorded)
    {
        var board = new RecordingLeaderboardService { SignInSucceeds = signInSucceeds };
        bool? signedIn = null;
        board.SignIn(ok => signedIn = ok);

        // When sign-in is refused, the report is answered false and nothing is recorded.
        Assert.Equal(new[] { recorded }, Results(board, 42));

        Assert.Equal(signInSucceeds, signedIn);
        Assert.Equal(recorded ? new[] { (42L, BOARD) } : Array.Empty<(long, string)>(), board.ReportedScores);
    }
}
