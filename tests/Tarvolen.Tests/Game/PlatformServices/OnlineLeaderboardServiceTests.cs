/*
 * Drives the online leaderboard client over real loopback sockets, mostly against
 * StandInLeaderboardServer. Clients made in one test share a temporary folder, so a later client
 * finds the account and the waiting reports that an earlier one left in the account file.
 * Operations answer through callbacks on the host's main thread, and Await turns each into a plain
 * return value. The failure tests follow one path: let reports fail, start a new client over the
 * same folder with a healthy server, then look at what that server has kept.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarvolen.Engine;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN.PlatformServices;

namespace Tarvolen.Tests.Game.PlatformServices;

public sealed class OnlineLeaderboardServiceTests : IDisposable
{
    /// <summary>
    /// The client's name for the board of totals, given to its constructor. The server calls the
    /// same board "total", so checks on the server side use that name and checks on the client side
    /// use this one.
    /// </summary>
    private const string TOTAL = "high_score";
    /// <summary>
    /// Kept short because a slow server makes each operation wait this long before it fails.
    /// </summary>
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(0.5);

    private readonly TempFolder m_folder = new();
    private readonly HeadlessHost m_host = new();
    private readonly List<OnlineLeaderboardService> m_services = new();

    /// <summary>
    /// Clients go first, since they were given the host's main thread and the folder; the folder is
    /// removed last.
    /// </summary>
    public void Dispose()
    {
        foreach (var service in m_services) service.Dispose();
        m_host.Dispose();
        m_folder.Dispose();
    }

    /// <summary>
    /// Registers the client for disposal, so a test need not dispose it. A test that does so early
    /// has it disposed twice, which the client must allow.
    /// </summary>
    private OnlineLeaderboardService Client(Uri server)
    {
        var service = new OnlineLeaderboardService(server, m_folder.Path, m_host.Engine.MainThread, TOTAL, s_timeout);
        m_services.Add(service);
        return service;
    }

    private T Await<T>(Action<Action<T>> start) => m_host.Await(start);

    /// <summary>
    /// Picks a free port without listening on it, so connections are refused until a test starts a
    /// server there.
    /// </summary>
    private static Uri NothingListening() => new($"http://127.0.0.1:{FrameCalls.FreePort()}/");

    private string AccountFile => Path.Combine(m_folder.Path, OnlineLeaderboardService.ACCOUNT_FILE);

    [Fact]
    public void TheFirstSignInRegistersOnceAndKeepsTheAccountForTheUserAloneWithTheSecretNeverLogged()
    {
        using var server = new StandInLeaderboardServer();
        using var log = new LogCapture();
        var first = Client(server.Address);
        Assert.True(Await<bool>(first.SignIn));
        Assert.True(first.IsSignedIn);
        Assert.StartsWith("Driver ", first.DisplayName);
        Assert.True(Await<bool>(done => first.ReportTotal(1200, TOTAL, done)));

        // The same folder and address as the first client: one registration in total means that
        // this client signed in with the stored account.
        var later = Client(server.Address);
        Assert.True(Await<bool>(later.SignIn));

        Assert.Equal(1, server.Registrations);
        string text = File.ReadAllText(AccountFile);
        // Single also checks that the file holds one account. The secret is taken from the file so
        // that the log can be searched for it.
        string secret = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("accounts").EnumerateObject().Single().Value.GetProperty("secret").GetString()!;
        Assert.DoesNotContain(log.Sink.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
        // Unix file modes are not supported on Windows, where reading them throws.
        if (!OperatingSystem.IsWindows())
        {
            // The backup a later write keeps holds the secret too.
            foreach (string file in new[] { AccountFile, AccountFile + DurableFile.BACKUP_SUFFIX })
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
    }

    [Fact]
    public void ReportsAreSignedAndTheBoardsReadBackWithRanksNeighboursAndTheWorldPlaceOfAStage()
    {
        using var server = new StandInLeaderboardServer();
        // Rival 0 gets 12,000 and each next one 1,000 less, down to 1,000 for Rival 11.
        for (int i = 0; i < 12; i++) server.Seed($"Rival {i}", "total", 1000 * (12 - i));
        // Lower is better on a stage, so this 50,000 puts the client's 61,250 in second place.
        server.Seed("Quick", "stage-2", 50_000);
        var client = Client(server.Address);
        Assert.True(Await<bool>(client.SignIn));

        // A tie with Rival 7's 5,000: the earlier submission goes first and both share its rank.
        Assert.True(Await<bool>(done => client.ReportTotal(5000, TOTAL, done)));
        var stage = Await<BoardStanding?>(done => client.ReportStageResult(new StageResult(2, 61_250, 1, 3, 2, 1), done));
        var top = Await<BoardPage?>(done => client.ReadTop(TOTAL, 10, done))!;
        var around = Await<BoardPage?>(done => client.ReadAroundMe(TOTAL, done))!;
        var ranks = Await<PlayerStandings?>(client.ReadMyRanks)!;

        Assert.Equal(new BoardStanding("stage-2", 61_250, 2), stage);
        Assert.Equal(TOTAL, top.Board);
        // Rivals 0 to 7 fill eight places, the client's later 5,000 comes ninth and Rival 8 with
        // 4,000 tenth.
        Assert.Equal([.. Enumerable.Range(0, 8).Select(i => $"Rival {i}"), client.DisplayName!, "Rival 8"], top.Entries.Select(e => e.DisplayName));
        Assert.Equal(new[] { 8, 8 }, top.Entries.Where(e => e.Value == 5000).Select(e => e.Rank));
        // Five above, and the four there are below.
        Assert.Equal(10, around.Entries.Count);
        // The client stands at index 8 of 13 entries. The page starts five earlier, at index 3,
        // which puts the client at index 5 of the page.
        Assert.Equal(client.DisplayName, around.Entries[5].DisplayName);
        Assert.Equal(new[] { new BoardStanding("stage-2", 61_250, 2), new BoardStanding(TOTAL, 5000, 8) }, ranks.Boards);
    }

    public static TheoryData<ServerBehaviour?> Troubles => new() { (ServerBehaviour?)null, ServerBehaviour.Slow, ServerBehaviour.GarbageBody, ServerBehaviour.WrongShape, ServerBehaviour.NotHttp, ServerBehaviour.Failing, ServerBehaviour.Huge };

    /// <summary>A null behaviour is a server that is down: nothing listens on its port.</summary>
    [Theory]
    [MemberData(nameof(Troubles))]
    public void AServerInTroubleFailsEachOperationWithAWarningAndTheReportsGoAtTheNextSignIn(ServerBehaviour? trouble)
    {
        var server = new StandInLeaderboardServer();
        try
        {
            var client = Client(server.Address);
            // Signing in while the server is healthy gives the client an account, so the later
            // failures come from the trouble and not from a missing sign-in.
            Assert.True(Await<bool>(client.SignIn));
            int port = server.Port;
            if (trouble is { } behaviour)
            {
                server.Behaviour = behaviour;
            }
            else
            {
                server.Dispose();
            }

            // Opened after the healthy sign-in, so what it captures belongs to the five operations
            // below.
            using (var log = new LogCapture())
            {
                Assert.False(Await<bool>(done => client.ReportTotal(3000, TOTAL, done)));
                Assert.Null(Await<BoardStanding?>(done => client.ReportStageResult(new StageResult(1, 40_000, 2, 0, 1, 0), done)));
                Assert.Null(Await<BoardPage?>(done => client.ReadTop(TOTAL, 10, done)));
                Assert.Null(Await<PlayerStandings?>(client.ReadMyRanks));
                Assert.False(Await<bool>(client.SignIn));
                // A failed repeat of the sign-in does not sign out a client that was signed in
                // before.
                Assert.True(client.IsSignedIn);
                // One warning for each operation: the total, the stage result, the two reads and
                // the sign-in.
                Assert.Equal(5, log.Warnings);
                Assert.All(log.Sink.Lines, l => Assert.Contains(server.Address.AbsoluteUri, l.Message, StringComparison.Ordinal));
            }

            // Back up (a server started afresh on the port, when it was down, knows nobody: the client registers again).
            if (trouble == null) server = new StandInLeaderboardServer(port);
            server.Behaviour = ServerBehaviour.Normal;
            // A new client, so the 3,000 and 40,000 can reach the server only by way of the shared
            // folder.
            var next = Client(server.Address);
            Assert.True(Await<bool>(next.SignIn));
            // Asked of the server because a client that had to register again has a new id.
            string me = Await<PlayerStandings?>(next.ReadMyRanks)!.PlayerId;
            Assert.Equal(3000, server.Best("total")[me]);
            Assert.Equal(40_000, server.Best("stage-1")[me]);
        }
        finally
        {
            // Disposes the server the variable holds now. In the case of the server that was down,
            // that is the restarted one.
            server.Dispose();
        }
    }

    [Fact]
    public void ReportsMadeWhileSignedOutWaitInTheFileKeepingOnlyEachBoardsBest()
    {
        var down = NothingListening();
        var client = Client(down);
        Assert.False(Await<bool>(client.SignIn));
        Assert.False(Await<bool>(done => client.ReportTotal(700, TOTAL, done)));
        Assert.False(Await<bool>(done => client.ReportTotal(900, TOTAL, done)));
        // The best time, 48,000, stands in the middle, so keeping the first or the last report
        // would not pass.
        foreach (int ms in new[] { 52_000, 48_000, 50_000 })
        {
            Assert.Null(Await<BoardStanding?>(done => client.ReportStageResult(new StageResult(0, ms, 1, 0, 0, 0), done)));
        }

        // Stopped before a server appears on the port, so that delivery is left to the next
        // client.
        client.Dispose();
        using var server = new StandInLeaderboardServer(down.Port);
        var next = Client(server.Address);
        Assert.True(Await<bool>(next.SignIn));
        string me = Await<PlayerStandings?>(next.ReadMyRanks)!.PlayerId;
        Assert.Equal(900, server.Best("total")[me]);
        Assert.Equal(48_000, server.Best("stage-0")[me]);
        // Five reports were made, but only two are posted: the best total and the best time of the
        // stage.
        Assert.Equal(2, server.Requests.Count(r => r.StartsWith("POST /v1/scores/", StringComparison.Ordinal)));
    }

    [Fact]
    public void ADamagedAccountFileIsMovedAsideAndThePlayerRegistersAfresh()
    {
        using var server = new StandInLeaderboardServer();
        File.WriteAllText(AccountFile, "{\"accounts\":{\"x\":{\"playerId\":");
        using var log = new LogCapture();
        var client = Client(server.Address);

        Assert.True(Await<bool>(client.SignIn));

        Assert.Equal(1, server.Registrations);
        // The wildcard allows for whatever follows the suffix in the name of the file moved aside.
        Assert.Single(Directory.GetFiles(m_folder.Path, OnlineLeaderboardService.ACCOUNT_FILE + DurableFile.CORRUPT_SUFFIX + "*"));
        Assert.Equal(1, log.Errors);
    }

    [Fact]
    public void AReportRefusedAsImpossibleIsDroppedAndNotSentAgain()
    {
        using var server = new StandInLeaderboardServer { MinimumStageMs = 10_000 };
        var client = Client(server.Address);
        Assert.True(Await<bool>(client.SignIn));
        using (var log = new LogCapture())
        {
            // 500 ms is below the server's minimum of 10,000, so it answers 422, and the warning
            // must quote the detail of that answer.
            Assert.Null(Await<BoardStanding?>(done => client.ReportStageResult(new StageResult(3, 500, 1, 0, 0, 0), done)));
            Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("No car drives a stage that fast.", StringComparison.Ordinal));
        }

        // Sign-in is when waiting reports are sent, so a count that stays at one shows that the
        // refused report was not kept.
        Assert.True(Await<bool>(client.SignIn));
        Assert.Equal(1, server.Requests.Count(r => r == "POST /v1/scores/stage"));
    }

    [Fact]
    public void TheAnswerToAnOperationAfterTheRunEndedIsDroppedWithoutHarm()
    {
        using var server = new StandInLeaderboardServer { Behaviour = ServerBehaviour.Slow };
        var client = Client(server.Address);
        bool answered = false;
        client.SignIn(_ => answered = true);
        client.Dispose();
        m_host.StepSeconds(1.5f);
        // Waits for twice the time-out, so that the request has ended in any case; the step after
        // it would run a callback that was still queued.
        Thread.Sleep(s_timeout * 2);
        m_host.Step();
        Assert.False(answered);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("not an address", false)]
    [InlineData("http://example.org/", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("https://example.org/boards/", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://localhost:5000/", true)]
    public void OnlineNeedsAnAddressAndPlainHttpOnlyToThisComputer(string? url, bool online)
    {
        using var log = new LogCapture();
        var service = LeaderboardServices.Create(" Online ", new LeaderboardSetup(new FileStore(m_folder.Path), new SystemClock(), new MainThreadQueue(), url));
        (service as IDisposable)?.Dispose();
        // A refused address still yields a service, just not the online one, together with a
        // single warning.
        Assert.Equal(online, service is OnlineLeaderboardService);
        Assert.Equal(online ? 0 : 1, log.Warnings);
    }
}
