using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tarvolen.Leaderboard.Data;
using Tarvolen.Leaderboard.Load;

namespace Tarvolen.Leaderboard.Tests;

/// <summary>The server on loopback against a real SQLite file and a real PostgreSQL server, the same cases for both.</summary>
[Collection(TestDatabase.COLLECTION)]
public sealed class LeaderboardTests
{
    // Slower than any car can drive the stages below, and well apart from each other.
    private const int STAGE = 3;
    private const int TIME = 90_000;

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task Registration_normalises_names_and_keeps_them_unique_in_any_case(string backend)
    {
        await using var server = await TestServer.StartFreshAsync(backend);
        var client = server.Client;

        // Full-width letters, a zero-width space, a bell and doubled spaces all come out plain.
        var ada = await client.RegisterAsync("Ａda\u200B\u0007  Lovelace ");
        Assert.Equal(HttpStatusCode.Created, ada.Status);
        Assert.Equal("Ada Lovelace", ada.Value!.DisplayName);
        Assert.Equal(32, Convert.FromBase64String(ada.Value.Secret.Replace('-', '+').Replace('_', '/') + "=").Length);

        var again = await client.RegisterAsync("ADA LOVELACE");
        AssertProblem(again, HttpStatusCode.Conflict, "name-taken");

        // A rename frees the old name; the new one is taken for everyone else.
        var credentials = new PlayerCredentials(ada.Value.PlayerId, ada.Value.Secret, ada.Value.DisplayName);
        var renamed = await client.RenameAsync(credentials, "Countess");
        Assert.Equal(HttpStatusCode.OK, renamed.Status);
        Assert.Equal("Countess", renamed.Value!.DisplayName);
        Assert.Equal(HttpStatusCode.Created, (await client.RegisterAsync("ada lovelace")).Status);
        AssertProblem(await client.RegisterAsync("countess"), HttpStatusCode.Conflict, "name-taken");
        AssertProblem(await client.RenameAsync(credentials, "ADA Lovelace"), HttpStatusCode.Conflict, "name-taken");
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task The_best_value_is_kept_and_worse_ones_answer_it(string backend)
    {
        await using var server = await TestServer.StartFreshAsync(backend);
        var client = server.Client;
        var player = await client.RegisterOrThrowAsync("Keeper");

        Assert.Equal(TIME, (await client.SubmitStageAsync(player, STAGE, TIME)).Value!.Best);
        var worse = await client.SubmitStageAsync(player, STAGE, TIME + 5_000);
        Assert.Equal(("stage-3", TIME, 1), (worse.Value!.Board, worse.Value.Best, worse.Value.Rank));
        Assert.Equal(TIME - 1, (await client.SubmitStageAsync(player, STAGE, TIME - 1)).Value!.Best);

        Assert.Equal(500, (await client.SubmitTotalAsync(player, 500)).Value!.Best);
        Assert.Equal(500, (await client.SubmitTotalAsync(player, 499)).Value!.Best);
        Assert.Equal(501, (await client.SubmitTotalAsync(player, 501)).Value!.Best);

        var ranks = (await client.RanksAsync(player.PlayerId)).Value!;
        Assert.Equal("Keeper", ranks.DisplayName);
        Assert.Equal([new PlayerBoardRank("total", 1, 501), new PlayerBoardRank("stage-3", 1, TIME - 1)], ranks.Boards);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task Ties_share_a_rank_and_the_earlier_submission_is_listed_first(string backend)
    {
        await using var server = await TestServer.StartFreshAsync(backend);
        var client = server.Client;
        var names = new[] { "First", "Second", "Third", "Fourth", "Fifth" };
        int[] totals = [900, 700, 900, 900, 100];
        var players = new List<PlayerCredentials>();
        for (int i = 0; i < names.Length; i++)
        {
            players.Add(await client.RegisterOrThrowAsync(names[i]));
            await client.SubmitTotalAsync(players[i], totals[i]);
            await Task.Delay(5);
        }

        var top = (await client.TopAsync("total")).Value!;
        Assert.Equal(["First", "Third", "Fourth", "Second", "Fifth"], top.Entries.Select(e => e.DisplayName));
        Assert.Equal([1, 1, 1, 4, 5], top.Entries.Select(e => e.Rank));
        Assert.Equal(4, (await client.SubmitTotalAsync(players[1], 700)).Value!.Rank);

        // Around a player below a tie: the tied entries keep their shared rank.
        var around = (await client.AroundAsync("total", players[4].PlayerId)).Value!;
        Assert.Equal([1, 1, 1, 4, 5], around.Entries.Select(e => e.Rank));
        var count = (await client.TopAsync("total", 2)).Value!;
        Assert.Equal(["First", "Third"], count.Entries.Select(e => e.DisplayName));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task Around_shows_five_above_and_five_below_and_stops_at_either_end(string backend)
    {
        await using var server = await TestServer.StartFreshAsync(backend);
        var client = server.Client;
        var players = new List<PlayerCredentials>();
        for (int i = 0; i < 14; i++)
        {
            players.Add(await client.RegisterOrThrowAsync($"Driver {i:D2}"));
            // Driver 05 and 06 tie, so ranks past them skip one.
            int time = TIME + (i == 6 ? 5 : i) * 1000;
            Assert.True((await client.SubmitStageAsync(players[i], STAGE, time)).Ok);
        }

        var first = (await client.AroundAsync("stage-3", players[0].PlayerId)).Value!;
        Assert.Equal([1, 2, 3, 4, 5, 6], first.Entries.Select(e => e.Rank));
        Assert.Equal("Driver 00", first.Entries[0].DisplayName);

        var last = (await client.AroundAsync("stage-3", players[13].PlayerId)).Value!;
        Assert.Equal(["Driver 08", "Driver 09", "Driver 10", "Driver 11", "Driver 12", "Driver 13"], last.Entries.Select(e => e.DisplayName));
        Assert.Equal([9, 10, 11, 12, 13, 14], last.Entries.Select(e => e.Rank));

        var middle = (await client.AroundAsync("stage-3", players[7].PlayerId)).Value!;
        Assert.Equal(11, middle.Entries.Count);
        Assert.Equal("Driver 07", middle.Entries[5].DisplayName);
        Assert.Equal([3, 4, 5, 6, 6, 8, 9, 10, 11, 12, 13], middle.Entries.Select(e => e.Rank));
        Assert.Equal(TIME + 7000, middle.Entries[5].Value);

        AssertProblem(await client.AroundAsync("stage-4", players[0].PlayerId), HttpStatusCode.NotFound, "no-entry");
    }

    /// <summary>Every kind of bad request, each refused with a 4xx problem document and nothing stored.</summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task Bad_requests_are_refused_with_problem_documents(string backend)
    {
        await using var server = await TestServer.StartFreshAsync(backend);
        var client = server.Client;
        var player = await client.RegisterOrThrowAsync("Honest");
        var other = await client.RegisterOrThrowAsync("Other");
        long now = LeaderboardClient.Now;
        byte[] Json(string text) => Encoding.UTF8.GetBytes(text);
        byte[] Stage(int stage = STAGE, int time = TIME, int place = 1, long? at = null, string? nonce = null) =>
            LeaderboardClient.StageBody(player, stage, time, place, at, nonce);
        string Sign(byte[] body) => RequestSigning.Sign(player.Key, body);
        var replay = Stage();
        Assert.True((await Post("/v1/scores/stage", replay, Sign(replay))).Ok);

        var cases = new (string What, string Path, byte[] Body, string? Signature, string ContentType, HttpStatusCode Status, string Code)[]
        {
            ("malformed body", "/v1/scores/stage", Json("{\"playerId\": "), null, "application/json", HttpStatusCode.BadRequest, "invalid-body"),
            ("not JSON", "/v1/players", Json("displayName=Eve"), null, "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType, "unsupported-media-type"),
            ("text content type", "/v1/scores/total", Json("{}"), null, "text/plain", HttpStatusCode.UnsupportedMediaType, "unsupported-media-type"),
            ("huge body", "/v1/players", Json("{\"displayName\":\"" + new string('a', 12_000) + "\"}"), null, "application/json", HttpStatusCode.RequestEntityTooLarge, "body-too-large"),
            ("unknown field", "/v1/players", Json("{\"displayName\":\"Eve\",\"admin\":true}"), null, "application/json", HttpStatusCode.BadRequest, "invalid-body"),
            ("missing field", "/v1/scores/total", Json($"{{\"playerId\":\"{player.PlayerId}\",\"value\":5,\"nonce\":\"{RequestSigning.NewNonce()}\"}}"), null, "application/json", HttpStatusCode.BadRequest, "invalid-body"),
            ("null name", "/v1/players", Json("{\"displayName\":null}"), null, "application/json", HttpStatusCode.BadRequest, "invalid-body"),
            ("number as text", "/v1/scores/total", Json($"{{\"playerId\":\"{player.PlayerId}\",\"value\":\"5\",\"timestamp\":{now},\"nonce\":\"{RequestSigning.NewNonce()}\"}}"), null, "application/json", HttpStatusCode.BadRequest, "invalid-body"),
            ("missing signature", "/v1/scores/stage", Stage(), null, "application/json", HttpStatusCode.Unauthorized, "bad-signature"),
            ("signature of another body", "/v1/scores/stage", Stage(), Sign(Stage()), "application/json", HttpStatusCode.Unauthorized, "bad-signature"),
            ("signature by another player", "/v1/scores/stage", Stage(), RequestSigning.Sign(other.Key, Stage()), "application/json", HttpStatusCode.Unauthorized, "bad-signature"),
            ("signature not hex", "/v1/scores/stage", Stage(), new string('z', 64), "application/json", HttpStatusCode.Unauthorized, "bad-signature"),
            ("timestamp too old", "/v1/scores/stage", Stage(at: now - 301), null, "application/json", HttpStatusCode.Unauthorized, "stale-timestamp"),
            ("timestamp too far ahead", "/v1/scores/stage", Stage(at: now + 400), null, "application/json", HttpStatusCode.Unauthorized, "stale-timestamp"),
            ("timestamp absurd", "/v1/scores/stage", Stage(at: long.MinValue), null, "application/json", HttpStatusCode.Unauthorized, "stale-timestamp"),
            ("replayed request", "/v1/scores/stage", replay, Sign(replay), "application/json", HttpStatusCode.Conflict, "replayed-nonce"),
            ("nonce too short", "/v1/scores/stage", Stage(nonce: "abc"), null, "application/json", HttpStatusCode.BadRequest, "invalid-body"),
            ("nonce with quotes", "/v1/scores/stage", Stage(nonce: "x' OR '1'='1' --abc"), null, "application/json", HttpStatusCode.BadRequest, "invalid-body"),
            ("time faster than any car", "/v1/scores/stage", Stage(time: 1), null, "application/json", HttpStatusCode.UnprocessableEntity, "impossible-value"),
            ("negative stage", "/v1/scores/stage", Stage(stage: -1), null, "application/json", HttpStatusCode.UnprocessableEntity, "impossible-value"),
            ("fifth place of four", "/v1/scores/stage", Stage(place: 5), null, "application/json", HttpStatusCode.UnprocessableEntity, "impossible-value"),
            ("SQL in a name", "/v1/players", Json("{\"displayName\":\"Robert'); DROP TABLE players;--\"}"), null, "application/json", HttpStatusCode.BadRequest, "invalid-name"),
            ("HTML in a name", "/v1/players", Json("{\"displayName\":\"<script>alert(1)</script>\"}"), null, "application/json", HttpStatusCode.BadRequest, "invalid-name"),
            ("full-width HTML in a name", "/v1/players", Json("{\"displayName\":\"＜b＞bold\"}"), null, "application/json", HttpStatusCode.BadRequest, "invalid-name"),
            ("invisible name", "/v1/players", Json("{\"displayName\":\"\\u200b\\u2060\\u3164 \"}"), null, "application/json", HttpStatusCode.BadRequest, "invalid-name"),
            ("long name", "/v1/players", Json("{\"displayName\":\"" + new string('n', 25) + "\"}"), null, "application/json", HttpStatusCode.BadRequest, "invalid-name"),
            ("lone surrogate in a name", "/v1/players", Json("{\"displayName\":\"a\\ud800b\"}"), null, "application/json", HttpStatusCode.BadRequest, "invalid-body"),
        };
        foreach (var c in cases)
        {
            // Cases without a given signature are signed correctly, so only the fault named is wrong.
            string? signature = c.Signature ?? (c.Path.StartsWith("/v1/scores", StringComparison.Ordinal) && c.What != "missing signature" ? Sign(c.Body) : null);
            var answer = await client.SendAsync(HttpMethod.Post, c.Path, c.Body, signature, LeaderboardJson.Default.Problem, contentType: c.ContentType);
            Assert.True(answer.Status == c.Status, $"{c.What}: {(int)answer.Status} {answer.Body}");
            AssertProblem(answer, c.Status, c.Code);
        }

        // A body far past every limit is refused before it is read: a 413, or the connection closed on it (on a
        // connection of its own, so the others stay usable).
        try
        {
            using var own = new HttpClient { BaseAddress = server.Address };
            var huge = await new LeaderboardClient(own).SendAsync(HttpMethod.Post, "/v1/players", new byte[2_000_000], null, LeaderboardJson.Default.Problem);
            AssertProblem(huge, HttpStatusCode.RequestEntityTooLarge, "body-too-large");
        }
        catch (HttpRequestException)
        {
        }

        // Totals out of reach, a rename in another player's address, and an unknown player's signature.
        AssertProblem(await client.SubmitTotalAsync(player, -1), HttpStatusCode.UnprocessableEntity, "impossible-value");
        AssertProblem(await client.SubmitTotalAsync(player, long.MaxValue), HttpStatusCode.UnprocessableEntity, "impossible-value");
        var rename = JsonSerializer.SerializeToUtf8Bytes(new RenameRequest { PlayerId = player.PlayerId, DisplayName = "Thief", Timestamp = now, Nonce = RequestSigning.NewNonce() }, LeaderboardJson.Default.RenameRequest);
        AssertProblem(await client.SendAsync(HttpMethod.Put, $"/v1/players/{other.PlayerId}/name", rename, Sign(rename), LeaderboardJson.Default.Problem), HttpStatusCode.BadRequest, "invalid-body");
        var stranger = new PlayerCredentials("nobody-at-all", player.Secret, "x");
        AssertProblem(await client.SubmitStageAsync(stranger, STAGE, TIME), HttpStatusCode.Unauthorized, "bad-signature");

        // Reads with bad arguments.
        foreach (var (path, status, code) in new[]
        {
            ("/v1/boards/total/top?count=0", HttpStatusCode.BadRequest, "invalid-count"),
            ("/v1/boards/total/top?count=101", HttpStatusCode.BadRequest, "invalid-count"),
            ("/v1/boards/total/top?count=ten", HttpStatusCode.BadRequest, "invalid-count"),
            ("/v1/boards/stage-03/top", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/boards/stage--1/top", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/boards/stage-99999999999/top", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/boards/total'--/top", HttpStatusCode.NotFound, "unknown-board"),
            ("/v1/players/nobody/ranks", HttpStatusCode.NotFound, "unknown-player"),
            ("/v1/players/%3Cscript%3E/ranks", HttpStatusCode.NotFound, "unknown-player"),
            ("/v1/nothing-here", HttpStatusCode.NotFound, "not-found"),
        })
        {
            AssertProblem(await client.GetAsync(path, LeaderboardJson.Default.Problem), status, code);
        }

        AssertProblem(await client.SendAsync(HttpMethod.Delete, "/v1/players", null, null, LeaderboardJson.Default.Problem), HttpStatusCode.MethodNotAllowed, "method-not-allowed");

        // Nothing but the one honest result got in.
        var board = (await client.TopAsync("stage-3")).Value!;
        Assert.Equal([("Honest", (long)TIME)], board.Entries.Select(e => (e.DisplayName, e.Value)));
        Assert.Empty((await client.TopAsync("total")).Value!.Entries);

        async Task<Answer<SubmissionResponse>> Post(string path, byte[] body, string signature) =>
            await client.SendAsync(HttpMethod.Post, path, body, signature, LeaderboardJson.Default.SubmissionResponse);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task Submissions_are_rate_limited_per_player_and_per_address(string backend)
    {
        await using var server = await TestServer.StartFreshAsync(backend,
            "--Leaderboard:SubmitsPerMinutePerPlayer=3", "--Leaderboard:WritesPerMinutePerAddress=5", "--Leaderboard:RegistrationsPerHourPerAddress=3");
        var client = server.Client;
        var first = await client.RegisterOrThrowAsync("Fast One");
        var second = await client.RegisterOrThrowAsync("Fast Two");
        AssertProblem(await client.RegisterAsync("Fast Four"), HttpStatusCode.OK, null);
        AssertProblem(await client.RegisterAsync("Fast Five"), HttpStatusCode.TooManyRequests, "rate-limited");

        for (int i = 0; i < 3; i++) Assert.True((await client.SubmitTotalAsync(first, 10 + i)).Ok);
        var limited = await client.SubmitTotalAsync(first, 99);
        AssertProblem(limited, HttpStatusCode.TooManyRequests, "rate-limited");
        // The other player has a budget of their own, until the address's runs out.
        Assert.True((await client.SubmitTotalAsync(second, 5)).Ok);
        AssertProblem(await client.SubmitTotalAsync(second, 6), HttpStatusCode.TooManyRequests, "rate-limited");
        Assert.Equal(12, (await client.TopAsync("total")).Value!.Entries[0].Value);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task A_restarted_server_keeps_players_scores_and_seen_nonces(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        PlayerCredentials player;
        byte[] body;
        await using (var server = await TestServer.StartAsync(database))
        {
            player = await server.Client.RegisterOrThrowAsync("Stayer");
            body = LeaderboardClient.StageBody(player, STAGE, TIME);
            Assert.True((await server.Client.SendSignedAsync(HttpMethod.Post, "/v1/scores/stage", player, body, LeaderboardJson.Default.SubmissionResponse)).Ok);
        }

        await using (var server = await TestServer.StartAsync(database))
        {
            var client = server.Client;
            Assert.Equal([("Stayer", (long)TIME)], (await client.TopAsync("stage-3")).Value!.Entries.Select(e => (e.DisplayName, e.Value)));
            AssertProblem(await client.SendSignedAsync(HttpMethod.Post, "/v1/scores/stage", player, body, LeaderboardJson.Default.Problem), HttpStatusCode.Conflict, "replayed-nonce");
            // The stored key still opens under the kept server key.
            Assert.Equal(TIME - 10, (await client.SubmitStageAsync(player, STAGE, TIME - 10)).Value!.Best);
            AssertProblem(await client.RegisterAsync("stayer"), HttpStatusCode.Conflict, "name-taken");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task The_page_lists_the_boards_and_escapes_every_name(string backend)
    {
        await using var server = await TestServer.StartFreshAsync(backend);
        var client = server.Client;
        var ada = await client.RegisterOrThrowAsync("Ada");
        await client.SubmitTotalAsync(ada, 12_345);
        await client.SubmitStageAsync(ada, STAGE, 61_230);
        // A name that only a damaged or hand-edited database could hold still comes out as text.
        var store = server.App.Services.GetRequiredService<Store>();
        Assert.True(await store.RegisterAsync("evil", "<script>alert('x')</script>&", "evil", [1], 0, default));
        await store.SubmitAsync("total", "evil", 7, null, RequestSigning.NewNonce(), 1, default);

        string page = await server.Http.GetStringAsync("/?stage=3");
        Assert.Contains("<td class=\"name\">Ada</td>", page);
        Assert.Contains("12,345", page);
        Assert.Contains("61.23 s", page);
        Assert.Contains("&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt;&amp;", page);
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("<option value=\"3\" selected>4</option>", page);   // stage 3 is the game's map 4

        var openApi = await server.Http.GetStringAsync("/openapi/v1.json");
        Assert.Contains("/v1/scores/stage", openApi);
    }

    [Fact]
    public async Task A_database_that_is_away_at_start_answers_503_and_recovers_by_itself()
    {
        var folder = Directory.CreateTempSubdirectory("tarvolen-leaderboard-");
        try
        {
            // The file's folder does not exist yet, so the database cannot open.
            string missing = Path.Combine(folder.FullName, "later");
            await using var server = await TestServer.StartAsync(
                [$"--Leaderboard:SqlitePath={Path.Combine(missing, "leaderboard.db")}", $"--Leaderboard:ServerKeyFile={Path.Combine(folder.FullName, "key")}"], waitReady: false);
            var client = server.Client;
            AssertProblem(await client.GetAsync("/ready", LeaderboardJson.Default.Problem), HttpStatusCode.ServiceUnavailable, "database-unavailable");
            AssertProblem(await client.RegisterAsync("Early"), HttpStatusCode.ServiceUnavailable, "database-unavailable");
            AssertProblem(await client.TopAsync("total"), HttpStatusCode.ServiceUnavailable, "database-unavailable");

            Directory.CreateDirectory(missing);
            HttpStatusCode ready = HttpStatusCode.ServiceUnavailable;
            for (int i = 0; i < 100 && ready != HttpStatusCode.OK; i++)
            {
                await Task.Delay(100);
                ready = (await client.GetAsync("/ready", LeaderboardJson.Default.StatusResponse)).Status;
            }

            Assert.Equal(HttpStatusCode.OK, ready);
            Assert.Equal(HttpStatusCode.Created, (await client.RegisterAsync("Early")).Status);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public async Task A_postgres_server_that_does_not_answer_gives_503_not_500()
    {
        var folder = Directory.CreateTempSubdirectory("tarvolen-leaderboard-");
        try
        {
            // Nothing listens on port 1.
            await using var server = await TestServer.StartAsync(
                ["--Leaderboard:Postgres=Host=127.0.0.1;Port=1;Username=x;Password=x;Database=x;Timeout=2", $"--Leaderboard:ServerKeyFile={Path.Combine(folder.FullName, "key")}"], waitReady: false);
            var client = server.Client;
            AssertProblem(await client.GetAsync("/ready", LeaderboardJson.Default.Problem), HttpStatusCode.ServiceUnavailable, "database-unavailable");
            AssertProblem(await client.RegisterAsync("Early"), HttpStatusCode.ServiceUnavailable, "database-unavailable");
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health", LeaderboardJson.Default.StatusResponse)).Status);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// PostgreSQL dropping every connection mid-run (as a restart does) costs at most a 503 on the requests that held
    /// one, never a 500, and the next requests go through on fresh connections.
    /// </summary>
    [SkippableFact]
    public async Task Connections_dropped_by_postgres_give_503_and_then_recover()
    {
        await using var server = await TestServer.StartFreshAsync(TestDatabase.POSTGRES);
        var client = server.Client;
        var player = await client.RegisterOrThrowAsync("Survivor");
        // Fill the pool with idle connections.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => client.TopAsync("total")));

        await using (var admin = new Npgsql.NpgsqlConnection(Environment.GetEnvironmentVariable(TestDatabase.POSTGRES_VARIABLE)))
        {
            await admin.OpenAsync();
            await using var kill = new Npgsql.NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE pid <> pg_backend_pid() AND datname = current_database()", admin);
            await kill.ExecuteNonQueryAsync();
        }

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 12; i++) statuses.Add((await client.SubmitStageAsync(player, STAGE, TIME - i)).Status);
        Assert.All(statuses, s => Assert.Contains(s, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        Assert.Equal(HttpStatusCode.OK, statuses[^1]);
        int best = TIME - statuses.FindLastIndex(s => s == HttpStatusCode.OK);
        Assert.Equal(best, (await client.TopAsync("stage-3")).Value!.Entries.Single().Value);
    }

    /// <summary>A problem document with this status and code; a null code asks only for a success.</summary>
    internal static void AssertProblem<T>(Answer<T> answer, HttpStatusCode status, string? code)
    {
        if (code == null)
        {
            Assert.True(answer.Ok, $"{(int)answer.Status} {answer.Body}");
            return;
        }

        Assert.True(answer.Status == status, $"expected {(int)status} {code}, got {(int)answer.Status} {answer.Body}");
        var problem = JsonSerializer.Deserialize(answer.Body, LeaderboardJson.Default.Problem)!;
        Assert.Equal(((int)status, code), (problem.Status, problem.Code));
        Assert.False(string.IsNullOrEmpty(problem.Title));
    }
}
