using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.PlatformServices;
using TARVOLEN.Content;
using Tarvolen.Tests;

namespace Tarvolen.Leaderboard.Tests;

/// <summary>
/// The game's own client against the real server on loopback: answers come back through a headless engine's
/// main-thread queue, stepped frame by frame as the game's loop would.
/// </summary>
[Collection(TestDatabase.COLLECTION)]
public sealed class GameClientTests : IDisposable
{
    private const int STAGE = 1;

    private readonly HeadlessHost m_host = new();
    private readonly List<OnlineLeaderboardService> m_clients = new();
    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("tarvolen-game-client-");
    private readonly CaptureLogSink m_log = new();

    public GameClientTests() => Log.AddSink(m_log);

    public void Dispose()
    {
        foreach (var client in m_clients) client.Dispose();
        Log.RemoveSink(m_log);
        m_host.Dispose();
        m_folder.Delete(true);
    }

    /// <summary>A slow honest race of the stage, well above what the server refuses.</summary>
    private static int RaceMs(int extra = 0) => StageLimits.FastestTimeMs(STAGE) + 20_000 + extra;

    private static StageResult Race(int ms) => new(STAGE, ms, 1, 1, 1, 1);

    /// <summary>A client on the player's own data folder; each name is another player.</summary>
    private OnlineLeaderboardService Client(Uri server, string player)
    {
        var client = new OnlineLeaderboardService(server, Path.Combine(m_folder.FullName, player), m_host.Engine.MainThread,
            GPGSIds.leaderboard_high_score, TimeSpan.FromSeconds(2));
        m_clients.Add(client);
        return client;
    }

    private T Await<T>(Action<Action<T>> start) => m_host.Await(start);

    private void StepUntil(Func<bool> condition) => m_host.StepUntilAnswered(condition);

    private static int FreePort() => FrameCalls.FreePort();

    /// <summary>The server on the database at a fixed port, so a restart comes back at the address the client keeps its account under.</summary>
    private static Task<TestServer> StartAt(TestDatabase database, int port) =>
        TestServer.StartAsync(database.Settings().Append($"--urls=http://127.0.0.1:{port}"), waitReady: true);

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task TwoPlayersSignInOnceReportAndReadTheirBoardsRankedTiesSharingARank(string backend)
    {
        await using var server = await TestServer.StartFreshAsync(backend);
        var ada = Client(server.Address, "ada");
        Assert.True(Await<bool>(ada.SignIn));
        Assert.StartsWith("Driver ", ada.DisplayName);
        string adaId = Await<PlayerStandings?>(ada.ReadMyRanks)!.PlayerId;
        Assert.True(Await<bool>(done => ada.ReportTotal(5_000, GPGSIds.leaderboard_high_score, done)));
        var adaStage = Await<BoardStanding?>(done => ada.ReportStageResult(Race(RaceMs()), done));
        Assert.Equal(new BoardStanding(StageResult.BoardOf(STAGE), RaceMs(), 1), adaStage);

        // Another player, better on the total and level on the stage: the earlier time is listed first, both ranked 1.
        var ken = Client(server.Address, "ken");
        Assert.True(Await<bool>(ken.SignIn));
        Assert.NotEqual(ada.DisplayName, ken.DisplayName);
        Assert.True(Await<bool>(done => ken.ReportTotal(7_000, GPGSIds.leaderboard_high_score, done)));
        Assert.Equal(1, Await<BoardStanding?>(done => ken.ReportStageResult(Race(RaceMs()), done))!.Rank);

        // The next run signs in on the account it keeps: no second registration.
        var adaLater = Client(server.Address, "ada");
        Assert.True(Await<bool>(adaLater.SignIn));
        var top = Await<BoardPage?>(done => adaLater.ReadTop(GPGSIds.leaderboard_high_score, 10, done))!;
        var stageTop = Await<BoardPage?>(done => adaLater.ReadTop(StageResult.BoardOf(STAGE), 10, done))!;
        var around = Await<BoardPage?>(done => adaLater.ReadAroundMe(GPGSIds.leaderboard_high_score, done))!;
        var ranks = Await<PlayerStandings?>(adaLater.ReadMyRanks)!;

        Assert.Equal(adaId, ranks.PlayerId);
        Assert.Equal(GPGSIds.leaderboard_high_score, top.Board);
        Assert.Equal(new[] { (1, ken.DisplayName, 7_000L), (2, ada.DisplayName, 5_000L) }, top.Entries.Select(e => (e.Rank, (string?)e.DisplayName, e.Value)));
        Assert.Equal(new[] { (1, ada.DisplayName), (1, ken.DisplayName) }, stageTop.Entries.Select(e => (e.Rank, (string?)e.DisplayName)));
        Assert.Equal(top.Entries, around.Entries);
        Assert.Equal(
            new[] { new BoardStanding(GPGSIds.leaderboard_high_score, 5_000, 2), new BoardStanding(StageResult.BoardOf(STAGE), RaceMs(), 1) },
            ranks.Boards.OrderBy(b => b.Board, StringComparer.Ordinal));
        Assert.Equal(2, top.Entries.Select(e => e.PlayerId).Distinct().Count());
    }

    /// <summary>
    /// A server that answers the sign-in's reads but turns the waiting reports away (here its rate limit) leaves the
    /// player signed in, the reports still waiting: a run signed out for that would drop every total it reports.
    /// </summary>
    [Fact]
    public async Task ASignInWhoseWaitingReportsAreTurnedAwayStillSignsThePlayerIn()
    {
        await using var server = await TestServer.StartFreshAsync(TestDatabase.SQLITE, "--Leaderboard:SubmitsPerMinutePerPlayer=2");
        var client = Client(server.Address, "ada");
        Assert.True(Await<bool>(client.SignIn));
        Assert.True(Await<bool>(done => client.ReportTotal(1_000, GPGSIds.leaderboard_high_score, done)));
        Assert.NotNull(Await<BoardStanding?>(done => client.ReportStageResult(Race(RaceMs()), done)));
        Assert.False(Await<bool>(done => client.ReportTotal(2_000, GPGSIds.leaderboard_high_score, done)));

        var nextRun = Client(server.Address, "ada");
        Assert.True(Await<bool>(nextRun.SignIn));

        Assert.True(nextRun.IsSignedIn);
        Assert.Contains((LogLevel.Warning,
            $"Leaderboard server {server.Address.AbsoluteUri}: sending the waiting reports failed: the server answered 429 TooManyRequests: Slow down and try again shortly."),
            m_log.Lines);
        using var account = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(m_folder.FullName, "ada", OnlineLeaderboardService.ACCOUNT_FILE)));
        Assert.Equal(2_000, account.RootElement.GetProperty("outboxes").GetProperty(server.Address.AbsoluteUri).GetProperty("total").GetInt64());
    }

    /// <summary>
    /// The server goes away in the middle of a run: every operation fails with a logged line and no frame waits for
    /// it; the reports wait in the account file, and the next sign-in after the restart sends them to a server that
    /// kept everything it had.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public void AServerStoppedMidRunFailsEachOperationAndAfterItsRestartHasKeptItsDataAndGetsTheWaitingReports(string backend)
    {
        // Synchronous throughout: the engine is the current one of the thread that made it, and the manager needs it.
        var database = TestDatabase.CreateAsync(backend).GetAwaiter().GetResult();
        int port = FreePort();
        TestServer? server = StartAt(database, port).GetAwaiter().GetResult();
        try
        {
            GamePlatform.Leaderboard = Client(server.Address, "ada");
            var manager = new SceneObject("GooglePlayServicesManager").AddComponent<GooglePlayServicesManager>();
            var client = (OnlineLeaderboardService)GamePlatform.Leaderboard;
            StepUntil(() => client.IsSignedIn);
            Assert.Contains((LogLevel.Info, "User aunthenticated"), m_log.Lines);
            Assert.True(Await<bool>(done => client.ReportTotal(4_000, GPGSIds.leaderboard_high_score, done)));
            Assert.NotNull(Await<BoardStanding?>(done => client.ReportStageResult(Race(RaceMs(5_000)), done)));
            string me = Await<PlayerStandings?>(client.ReadMyRanks)!.PlayerId;

            var address = server.Address;
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            server = null;
            m_log.Lines.Clear();
            manager.SendScore(6_000);
            StepUntil(() => m_log.Lines.Contains((LogLevel.Error, "Failed to authenticate user when reporting score")));
            Assert.False(Await<bool>(done => client.ReportTotal(6_000, GPGSIds.leaderboard_high_score, done)));
            Assert.Null(Await<BoardStanding?>(done => client.ReportStageResult(Race(RaceMs()), done)));
            Assert.Null(Await<BoardPage?>(done => client.ReadTop(GPGSIds.leaderboard_high_score, 10, done)));
            Assert.Null(Await<BoardPage?>(done => client.ReadAroundMe(GPGSIds.leaderboard_high_score, done)));
            Assert.Null(Await<PlayerStandings?>(client.ReadMyRanks));
            // Signed in still: the account is the player's, and the next sign-in tries the server again.
            Assert.True(client.IsSignedIn);
            var warnings = m_log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
            Assert.Equal(6, warnings.Count);
            Assert.All(warnings, w => Assert.StartsWith($"Leaderboard server {address.AbsoluteUri}: ", w, StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("reporting the total failed: ", StringComparison.Ordinal));

            server = StartAt(database, port).GetAwaiter().GetResult();
            Assert.True(Await<bool>(client.SignIn));
            var ranks = Await<PlayerStandings?>(client.ReadMyRanks)!;
            Assert.Equal(me, ranks.PlayerId);
            Assert.Equal(
                new[] { new BoardStanding(GPGSIds.leaderboard_high_score, 6_000, 1), new BoardStanding(StageResult.BoardOf(STAGE), RaceMs(), 1) },
                ranks.Boards.OrderBy(b => b.Board, StringComparer.Ordinal));
            Assert.DoesNotContain(m_log.Lines, l => l.Message.Contains("registering again", StringComparison.Ordinal));
            Assert.DoesNotContain(m_log.Lines, l => l.Message.StartsWith("A waiting leaderboard report was refused", StringComparison.Ordinal));
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            database.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
