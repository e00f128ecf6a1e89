/*
 * Checks the offline leaderboard: its sign-in order, what it stores for each board, how it reads
 * older or damaged files, and how a setting picks the service. A board takes scores only after
 * Initialize, Activate and Authenticate, which SignedIn runs in that order. Persistence is tested
 * by building a second service over the same file store, so what it returns must have come from
 * the stored file.
 */
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class LeaderboardTests
{
    private const string BOARD = "high_score";

    private static OfflineLeaderboardService SignedIn(IFileStore files, IClock clock)
    {
        var board = new OfflineLeaderboardService(files, clock);
        board.Initialize();
        board.Activate();
        board.Authenticate(ok => Assert.True(ok));
        return board;
    }

    /// <summary>
    /// Each report's callback adds its verdict to the list, in the order of the scores. The list is
    /// returned straight away, so this relies on callbacks that run before ReportScore returns.
    /// </summary>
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

        // Signing in before set-up still answers, with false. Had the callback not run, signedIn
        // would be null and the next assertion would fail.
        board.Authenticate(ok => signedIn = ok);
        Assert.False(signedIn);
        Assert.Equal(new[] { false }, Results(board, 100));

        board.Initialize();
        board.Activate();
        board.Authenticate(ok => signedIn = ok);
        Assert.True(signedIn);
        // 300 is lower than the best so far, yet the report still succeeds; it only leaves the
        // best unchanged.
        Assert.Equal(new[] { true, true, true }, Results(board, 500, 300, 900));
        board.ReportScore(5, "other", _ => { });

        var reloaded = new OfflineLeaderboardService(files);
        // The stored best scores are available after Initialize alone, without signing in.
        reloaded.Initialize();
        Assert.Equal(new Dictionary<string, long> { [BOARD] = 900, ["other"] = 5 }, reloaded.BestScores);
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void SignInCreatesOneLocalProfileThatLaterRunsSignInAgain()
    {
        var files = new InMemoryFileStore();
        var board = SignedIn(files, new FixedClock(Platform.DEFAULT_TEST_TIME));
        var player = board.Player!;
        Assert.StartsWith("Driver ", player.Name);
        Assert.Equal(Platform.DEFAULT_TEST_TIME, player.Created);

        // The clock is three days on, so an equal Created time shows that the profile was loaded,
        // not made anew.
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
        // The clock moves one hour after each report, so the two reports of 300 carry hours 2 and
        // 3.
        foreach (long score in new long[] { 0, 100, 300, 300, 200, 900 })
        {
            board.ReportScore(score, BOARD, _ => { });
            clock.Advance(TimeSpan.FromHours(1));
        }

        var reloaded = SignedIn(files, clock);
        // Recent reports run from newest to oldest and are not sorted by score.
        Assert.Equal(new long[] { 900, 200, 300 }, reloaded.RecentReports(BOARD, 3).Select(r => r.Score));
        var best = reloaded.BestReports(BOARD, 3);
        Assert.Equal(new long[] { 900, 300, 200 }, best.Select(r => r.Score));
        // For a repeated score the earlier report counts, hence hour 2 and not hour 3.
        Assert.Equal(Platform.DEFAULT_TEST_TIME.AddHours(2), best[1].Time);
        // Six reports give four rows even when ten are asked for: 0 is left out and 300 appears
        // once.
        Assert.Equal(new long[] { 900, 300, 200, 100 }, reloaded.BestReports(BOARD, 10).Select(r => r.Score));
        Assert.Empty(reloaded.BestReports("other", 3));
    }

    [Fact]
    public void OnlyTheLatestReportsAreKeptButTheBestScoreStays()
    {
        var files = new InMemoryFileStore();
        var board = SignedIn(files, new FixedClock(Platform.DEFAULT_TEST_TIME));
        board.ReportScore(1_000_000, BOARD, _ => { });
        // One report is already stored, so these MAX_REPORTS further ones push the 1,000,000 out
        // of the history.
        for (int i = 0; i < OfflineLeaderboardService.MAX_REPORTS; i++) board.ReportScore(i, BOARD, _ => { });

        var reloaded = SignedIn(files, new FixedClock(Platform.DEFAULT_TEST_TIME));
        Assert.Equal(OfflineLeaderboardService.MAX_REPORTS - 1, reloaded.RecentReports(BOARD, 1)[0].Score);
        // Asking for more than is kept returns what there is. The oldest report left is the 0 from
        // the loop, so the large score has gone from the recent list.
        Assert.Equal(0, reloaded.RecentReports(BOARD, OfflineLeaderboardService.MAX_REPORTS + 5)[^1].Score);
        Assert.Equal(1_000_000, reloaded.BestReports(BOARD, 1)[0].Score);
    }

    [Fact]
    public void TheOlderBestScoreOnlyFileIsReadAsTheBoardsBest()
    {
        var files = new InMemoryFileStore();
        // The older layout maps a board name straight to its best score. No reports can be derived
        // from it, so the recent list stays empty.
        files.WriteAllText(OfflineLeaderboardService.FILE_NAME, "{\"high_score\":900}");
        var board = SignedIn(files, new FixedClock(Platform.DEFAULT_TEST_TIME));
        Assert.Equal(900, board.BestScores[BOARD]);
        Assert.Empty(board.RecentReports(BOARD, 5));
    }

    /// <summary>
    /// The cases are a score that is text, well-formed JSON with nulls where values belong, and a
    /// text cut short.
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

    [Fact]
    public void ShowingTheBoardTellsTheGameWhichBoard()
    {
        var board = new OfflineLeaderboardService(new InMemoryFileStore());
        var shown = new List<string>();
        board.ShowRequested += shown.Add;
        // Showing a board needs no set-up or sign-in here; the call only raises ShowRequested with
        // the board's name.
        board.ShowLeaderboard(BOARD);
        Assert.Equal(new[] { BOARD }, shown);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. An unknown name also falls back to the local board,
    /// but with a warning.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(" LOCAL ", false)]
    [InlineData("no-such-board", true)]
    public void TheSettingChoosesTheLocalBoardUnlessItNamesAnotherService(string? setting, bool warned)
    {
        using var log = new LogCapture();
        Assert.IsType<OfflineLeaderboardService>(LeaderboardServices.Create(setting, new InMemoryFileStore(), new FixedClock(Platform.DEFAULT_TEST_TIME)));
        Assert.Equal(warned ? 1 : 0, log.Warnings);
    }

    [Fact]
    public void ARegisteredServiceIsChosenByItsName()
    {
        var service = new RecordingLeaderboardService();
        LeaderboardServices.Register("tests-recording", (_, _) => service);
        // The lookup ignores case, so the capitalised name finds the service registered in lower
        // case.
        Assert.Same(service, LeaderboardServices.Create("Tests-Recording", new InMemoryFileStore(), new SystemClock()));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheRecordingBoardRecordsReportsOnlyWhileSignedIn(bool signInSucceeds, bool recorded)
    {
        // With SignInSucceeds false the callback answers false, and the later report is refused
        // and not listed.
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
