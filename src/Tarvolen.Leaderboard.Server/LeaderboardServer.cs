/*
 * Builds the leaderboard web service and answers its requests. Create reads the settings,
 * registers storage, verification, key and limiter services, orders the middleware and maps the
 * endpoints, then returns an app ready to run. A signed write goes through Signed.ReadAsync, which
 * reads the body with ReadJsonAsync and checks signature, timestamp and player limit before the
 * handler reaches the store with the nonce. Read endpoints check the address and count first, then
 * the schema, then query. Handlers refuse by throwing; AnswerFailures turns the exception into a
 * problem document, while AnswerBareStatus fills in error statuses that have no body.
 */
using System.Data.Common;
using System.Globalization;
using System.Net.Mime;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;
using Tarvolen.Leaderboard.Data;
using Tarvolen.Leaderboard.Verification;

namespace Tarvolen.Leaderboard;

/// <summary>The leaderboard service: its settings, its storage and its endpoints under /v1, the page at /.</summary>
public static class LeaderboardServer
{
    /// <summary>The largest body any endpoint reads: a stage result with the largest race tape in base64, and room.</summary>
    public const int MAX_BODY_BYTES = 8192;

    /// <summary>
    /// Used when a request has no count. The endpoint summaries in MapEndpoints repeat these
    /// defaults and maxima as text, so change both together.
    /// </summary>
    public const int DEFAULT_TOP = 10;
    /// <summary>
    /// An upper bound that refuses, not one that clamps: ReadCount takes 100 and answers 101 with a
    /// 400.
    /// </summary>
    public const int MAX_TOP = 100;
    public const int DEFAULT_GHOSTS = 3;
    public const int MAX_GHOSTS = 10;

    /// <summary>
    /// Policy names tie the AddPolicy calls in Create to RequireRateLimiting in MapEndpoints; an
    /// endpoint that asks for a name with no policy fails when it is requested.
    /// </summary>
    private const string WRITE_POLICY = "write";
    private const string REGISTER_POLICY = "register";
    private const string READ_POLICY = "read";

    /// <param name="services">Changes to the services before the server is built: for tests, a clock of their own.</param>
    public static WebApplication Create(string[] args, Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        // This copy is read once and drives the wiring below; the next line registers the same
        // section for handlers that take IOptions. With no such section Get returns null, and the
        // class defaults apply.
        var options = builder.Configuration.GetSection(LeaderboardOptions.SECTION).Get<LeaderboardOptions>() ?? new LeaderboardOptions();
        builder.Services.Configure<LeaderboardOptions>(builder.Configuration.GetSection(LeaderboardOptions.SECTION));

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The outer limit is 4 × 8192 = 32768 bytes, above the one ReadJsonAsync enforces, so
            // a body slightly too large is refused by the service's own check. If Kestrel's limit
            // is hit instead, AnswerFailures gives the same answer.
            kestrel.Limits.MaxRequestBodySize = MAX_BODY_BYTES * 4;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        // First in the chain, so the generated type information is asked before any other
        // resolver.
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, LeaderboardJson.Default));
        builder.Services.AddOpenApi();

        // A blank connection string counts as unset and selects SQLite. The path is made absolute
        // here, so it no longer depends on the working folder later.
        Dialect dialect = string.IsNullOrWhiteSpace(options.Postgres)
            ? new SqliteDialect(Path.GetFullPath(options.SqlitePath))
            : new PostgresDialect(options.Postgres);
        // The container does not dispose an instance it was handed ready-made, which is why Create
        // registers the disposal itself at ApplicationStopped.
        builder.Services.AddSingleton(dialect);
        builder.Services.AddSingleton<Store>();
        // Handlers and Signed take their time from this registration, so replacing it through the
        // services callback moves the timestamp window and the stored times together.
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<Schema>();
        // Hands the host the singleton registered above. Registering the type a second time would
        // start another Schema, and the one the handlers ask with ThrowUnlessReady would not be
        // the one that was started.
        builder.Services.AddHostedService(services => services.GetRequiredService<Schema>());
        builder.Services.AddSingleton<ValueLimits>();
        builder.Services.AddSingleton<Signed>();
        builder.Services.AddSingleton<TapeVerifier>();
        builder.Services.AddSingleton<DailyBoards>();
        // The factory runs when KeyProtector is first resolved, which Create forces after the
        // build; a malformed key therefore stops the start. The callback is called only when a new
        // key file has been written.
        builder.Services.AddSingleton(services =>
        {
            var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarvolen.Leaderboard");
            string keyFile = options.ServerKeyFile ?? Path.Combine(options.DataFolder, "leaderboard.key");
            return new KeyProtector(KeyProtector.LoadServerKey(options.ServerKey, keyFile,
                path => log.LogWarning("No Leaderboard:ServerKey set: generated a server key into {Path} (readable by this user only). Keep it with the database.", path)));
        });
        // One window per player id, used by Signed and not by the middleware, because the player
        // is known only once the body has been read.
        builder.Services.AddSingleton(_ => PartitionedRateLimiter.Create<string, string>(player =>
            RateLimitPartition.GetFixedWindowLimiter(player, _ => Window(options.SubmitsPerMinutePerPlayer, TimeSpan.FromMinutes(1)))));

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The middleware refuses without throwing, so AnswerFailures never sees it; the
            // problem document has to be written here.
            limiter.OnRejected = async (context, cancel) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "10";
                await Problems.Result(Problems.RateLimited().ToProblem()).ExecuteAsync(context.HttpContext);
            };
            // Each policy counts on its own: an address that has used up its registrations can
            // still read boards and send signed writes.
            limiter.AddPolicy(WRITE_POLICY, http => ByAddress(http, options.WritesPerMinutePerAddress, TimeSpan.FromMinutes(1)));
            limiter.AddPolicy(REGISTER_POLICY, http => ByAddress(http, options.RegistrationsPerHourPerAddress, TimeSpan.FromHours(1)));
            limiter.AddPolicy(READ_POLICY, http => ByAddress(http, options.ReadsPerMinutePerAddress, TimeSpan.FromMinutes(1)));
        });

        // Runs after the registrations above because the last registration of a service wins; run
        // earlier, a test's clock would be overridden by the system one.
        services?.Invoke(builder.Services);
        var app = builder.Build();
        // Added before the rest so that it wraps them: an exception from the later middleware or
        // from an endpoint passes through here.
        app.Use(AnswerFailures);
        app.UseStatusCodePages(AnswerBareStatus);
        // Must come before the rate limiter, which partitions by the connection's address. The
        // other way round, clients behind a proxy would share the proxy's single window.
        if (!string.IsNullOrWhiteSpace(options.TrustedProxies))
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            foreach (var proxy in options.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Parse throws on an entry that is not an IP address, so a host name or a typing
                // error in the setting stops the start.
                forwarded.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
            }

            app.UseForwardedHeaders(forwarded);
        }

        app.UseRateLimiter();
        MapEndpoints(app);

        // The server key is loaded (or made) at start, not at the first request that needs it.
        app.Services.GetRequiredService<KeyProtector>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarvolen.Leaderboard");
        app.Lifetime.ApplicationStarted.Register(() => log.LogInformation("Leaderboard server on {Backend}{Where}.", dialect.Name,
            dialect is SqliteDialect sqlite ? " at " + sqlite.Path : ""));
        // ApplicationStopped comes after the server has stopped serving, so requests that are
        // finishing can still use the database.
        app.Lifetime.ApplicationStopped.Register(dialect.Dispose);
        return app;
    }

    /// <summary>
    /// Settings for one fixed window. A limit of 0 or less becomes 1, since the limiter does not
    /// accept a permit limit below 1; a zero setting therefore does not switch an endpoint off.
    /// With no queue, a request over the limit is refused at once: at 30 a minute, the 31st within
    /// the window fails and the count starts again with the next.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>
    /// Connections without a remote address share the one partition "unknown", and so one limit
    /// between them.
    /// </summary>
    private static RateLimitPartition<string> ByAddress(HttpContext http, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => Window(permits, window));

    /// <summary>
    /// Route parameter names such as playerId and board must match the handlers' parameter names,
    /// since binding goes by name. The Produces and Accepts calls describe the endpoint, and
    /// Accepts also lets routing refuse other content types with a bare 415.
    /// </summary>
    private static void MapEndpoints(WebApplication app)
    {
        app.MapOpenApi();
        // Touches neither schema nor database, so it still answers while the database is down;
        // readiness is asked separately at /ready. Neither probe has a rate limit.
        app.MapGet("/health", () => Results.Json(new StatusResponse("alive"), LeaderboardJson.Default.StatusResponse))
            .WithSummary("The process is alive.");
        app.MapGet("/ready", Ready).WithSummary("The database answers.")
            .Produces<StatusResponse>().ProducesProblem(StatusCodes.Status503ServiceUnavailable);
        app.MapGet("/", Page.RenderAsync).RequireRateLimiting(READ_POLICY).ExcludeFromDescription();

        var v1 = app.MapGroup("/v1");
        // The one write that cannot be signed, as the player has no key yet; it is limited by
        // address, over an hour and not a minute.
        v1.MapPost("/players", Register).RequireRateLimiting(REGISTER_POLICY)
            .WithSummary("Register a player: display name in, player id and secret (returned only here) out.")
            .Accepts<RegisterRequest>(MediaTypeNames.Application.Json)
            .Produces<RegisterResponse>(StatusCodes.Status201Created).ProducesProblem(StatusCodes.Status409Conflict);
        v1.MapPut("/players/{playerId}/name", Rename).RequireRateLimiting(WRITE_POLICY)
            .WithSummary("Rename a player (signed).")
            .Accepts<RenameRequest>(MediaTypeNames.Application.Json)
            .Produces<RenameResponse>().ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status409Conflict);
        v1.MapPost("/scores/total", SubmitTotal).RequireRateLimiting(WRITE_POLICY)
            .WithSummary("Submit the total of best stage scores (signed); the best is kept.")
            .Accepts<TotalSubmission>(MediaTypeNames.Application.Json)
            .Produces<SubmissionResponse>().ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status422UnprocessableEntity);
        v1.MapPost("/scores/stage", SubmitStage).RequireRateLimiting(WRITE_POLICY)
            .WithSummary("Submit a stage's finishing time (signed); the best is kept.")
            .Accepts<StageSubmission>(MediaTypeNames.Application.Json)
            .Produces<SubmissionResponse>().ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status422UnprocessableEntity);
        v1.MapPost("/scores/daily", SubmitDaily).RequireRateLimiting(WRITE_POLICY)
            .WithSummary("Submit a result of the day's stage with its race tape (signed); the best is kept, with its tape.")
            .Accepts<DailySubmission>(MediaTypeNames.Application.Json)
            .Produces<SubmissionResponse>().ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status422UnprocessableEntity)
            .ProducesProblem(StatusCodes.Status503ServiceUnavailable);
        v1.MapGet("/daily", Daily).RequireRateLimiting(READ_POLICY)
            .WithSummary("Today's daily stage by the server's clock: the stage, the daily car's levels, its board and the seconds until midnight UTC.")
            .Produces<DailyResponse>();
        v1.MapGet("/boards/{board}/ghosts", Ghosts).RequireRateLimiting(READ_POLICY)
            .WithSummary("A daily board's first players with the race tapes of their bests (count 1 to 10, default 3).")
            .Produces<GhostsResponse>().ProducesProblem(StatusCodes.Status404NotFound);
        v1.MapGet("/boards/{board}/top", Top).RequireRateLimiting(READ_POLICY)
            .WithSummary("The top of a board with ranks (count 1 to 100, default 10).")
            .Produces<BoardResponse>().ProducesProblem(StatusCodes.Status404NotFound);
        v1.MapGet("/boards/{board}/around/{playerId}", Around).RequireRateLimiting(READ_POLICY)
            .WithSummary("Up to five entries above the player, the player, and up to five below.")
            .Produces<BoardResponse>().ProducesProblem(StatusCodes.Status404NotFound);
        v1.MapGet("/players/{playerId}/ranks", Ranks).RequireRateLimiting(READ_POLICY)
            .WithSummary("The player's rank on every board they are on.")
            .Produces<PlayerRanksResponse>().ProducesProblem(StatusCodes.Status404NotFound);
    }

    /// <summary>
    /// Success needs both a ready schema and an answering database. Either failure is thrown, and
    /// AnswerFailures turns a database exception into a 503.
    /// </summary>
    private static async Task<IResult> Ready(Schema schema, Store store, CancellationToken cancel)
    {
        schema.ThrowUnlessReady();
        await store.PingAsync(cancel);
        return Results.Json(new StatusResponse("ready"), LeaderboardJson.Default.StatusResponse);
    }

    /// <summary>
    /// Makes the id and the secret on the server and stores only the sealed key derived from the
    /// secret. The name is checked before anything else, so a bad one costs no database work.
    /// </summary>
    private static async Task<IResult> Register(HttpContext http, Schema schema, Store store, KeyProtector protector, TimeProvider clock)
    {
        var (request, _) = await ReadJsonAsync(http, LeaderboardJson.Default.RegisterRequest);
        string name = DisplayNames.Normalize(request.DisplayName);
        schema.ThrowUnlessReady();
        string playerId = Signatures.Base64Url(RandomNumberGenerator.GetBytes(16));
        string secret = Signatures.Base64Url(RandomNumberGenerator.GetBytes(32));
        // The id is authenticated along with the key, so the sealed bytes open only for this
        // player id; a stored id cannot be changed without sealing the key again.
        var sealedKey = protector.Protect(playerId, RequestSigning.KeyOf(secret));
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The store gets both the name as shown and its collision key: "Ann" and "ANN" are
        // different names with the same key "ann". False means the name is taken, and the new id
        // and secret are dropped.
        if (!await store.RegisterAsync(playerId, name, DisplayNames.Key(name), sealedKey, now, http.RequestAborted)) throw Problems.NameTaken();
        return Results.Json(new RegisterResponse(playerId, secret, name), LeaderboardJson.Default.RegisterResponse,
            statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Rename(string playerId, HttpContext http, Signed signed, Store store)
    {
        var (request, now) = await signed.ReadAsync(http, LeaderboardJson.Default.RenameRequest);
        // The signature covers the body but not the address, so the two ids must agree before the
        // id in the address is used.
        if (request.PlayerId != playerId) throw Problems.BadBody("The body's playerId is not the player in the address.");
        string name = DisplayNames.Normalize(request.DisplayName);
        // Name change and nonce go to the store in one call. A name refused by Normalize has
        // thrown before this, so its nonce is not used up.
        var outcome = await store.RenameAsync(playerId, name, DisplayNames.Key(name), request.Nonce, now, http.RequestAborted);
        // An outcome not listed here is answered as an unknown player, so a new WriteOutcome needs
        // its own case.
        return outcome switch
        {
            WriteOutcome.Done => Results.Json(new RenameResponse(name), LeaderboardJson.Default.RenameResponse),
            WriteOutcome.NameTaken => throw Problems.NameTaken(),
            WriteOutcome.Replayed => throw Problems.Replayed(),
            _ => throw Problems.BadSignature("Unknown player."),
        };
    }

    /// <summary>
    /// Without tape verification the sent total is stored like any other result. With it, the sent
    /// value is only range-checked and never stored.
    /// </summary>
    private static async Task<IResult> SubmitTotal(HttpContext http, Signed signed, Store store, ValueLimits limits, IOptions<LeaderboardOptions> options)
    {
        var (request, now) = await signed.ReadAsync(http, LeaderboardJson.Default.TotalSubmission);
        limits.CheckTotal(request.Value);
        if (!options.Value.VerifyTapes) return await SubmitAsync(http, store, Boards.TOTAL, request, request.Value, null, now);

        // Verified boards make the total themselves, the sum of each stage's best replayed score: a sent total is
        // answered with the kept one (its nonce still used once), so a client that reports it carries on unchanged.
        var cancel = http.RequestAborted;
        if (await store.UseNonceAsync(request.PlayerId, request.Nonce, now, cancel) == WriteOutcome.Replayed) throw Problems.Replayed();
        var kept = await store.ScoreAsync(Boards.TOTAL, request.PlayerId, cancel);
        // A player with no kept total is answered with 0 and the rank a total of 0 would have. If
        // 4200 is kept and 5000 is sent, the answer is 4200 and its rank.
        long best = kept?.Value ?? 0;
        int rank = await store.RankAsync(Boards.TOTAL, kept?.RankKey ?? Boards.RankKey(Boards.TOTAL, 0), cancel);
        return Results.Json(new SubmissionResponse(Boards.TOTAL, best, rank), LeaderboardJson.Default.SubmissionResponse);
    }

    /// <summary>
    /// Verification comes before storage, so a refusal thrown there leaves the board untouched.
    /// With VerifyTapes off, verified is null and no score is kept beside the time.
    /// </summary>
    private static async Task<IResult> SubmitStage(HttpContext http, Signed signed, Store store, ValueLimits limits, TapeVerifier verifier,
        IOptions<LeaderboardOptions> options)
    {
        var (request, now) = await signed.ReadAsync(http, LeaderboardJson.Default.StageSubmission);
        limits.CheckStage(request);
        var verified = options.Value.VerifyTapes ? await StageVerification.VerifyAsync(request, verifier, store, now, http.RequestAborted) : null;
        var details = new StageDetails(request.Place, request.Tires, request.Engine, request.Steering);
        var answer = await SubmitAsync(http, store, Boards.Stage(request.Stage), request, request.TimeMs, details, now);
        // Runs after the submission because SubmitAsync throws on a replayed nonce; a replayed
        // request therefore never gets as far as adding a score.
        if (verified != null) await store.KeepVerifiedScoreAsync(request.PlayerId, request.Stage, verified.Score, now, http.RequestAborted);
        return answer;
    }

    // Daily boards stand apart from the stage boards and the total: the day's car is everyone's, not the player's.
    private static async Task<IResult> SubmitDaily(HttpContext http, Signed signed, Store store, ValueLimits limits, TapeVerifier verifier, DailyBoards daily,
        IOptions<LeaderboardOptions> options)
    {
        var (request, now) = await signed.ReadAsync(http, LeaderboardJson.Default.DailySubmission);
        // Called whether or not tapes are verified; the setting is passed in. The tape it returns
        // is stored with the result, and ghosts are served from there.
        var tape = await DailyVerification.VerifyAsync(request, daily, limits, verifier, store, options.Value.VerifyTapes, now, http.RequestAborted);
        // The car levels come from the daily stage's constants and not from the request, so a
        // client cannot choose them.
        var details = new StageDetails(request.Place, TARVOLEN.Content.DailyStage.TIRES_LEVEL, TARVOLEN.Content.DailyStage.ENGINE_LEVEL, TARVOLEN.Content.DailyStage.STEERING_LEVEL);
        return await SubmitAsync(http, store, Boards.Daily(request.Day), request, request.TimeMs, details, now, tape);
    }

    private static IResult Daily(DailyBoards daily) => Results.Json(daily.Today(daily.Now), LeaderboardJson.Default.DailyResponse);

    private static async Task<IResult> Ghosts(string board, HttpContext http, Schema schema, Store store)
    {
        // Other boards are refused before the count is read or the database is asked.
        if (!Boards.TryParseDaily(board, out _)) throw Problems.NotFound("unknown-board", "Only daily boards (\"daily-YYYY-MM-DD\") have ghosts.");
        int count = ReadCount(http, DEFAULT_GHOSTS, MAX_GHOSTS);
        schema.ThrowUnlessReady();
        var ghosts = await store.GhostsAsync(board, count, http.RequestAborted);
        return Results.Json(new GhostsResponse(board, ghosts), LeaderboardJson.Default.GhostsResponse);
    }

    /// <summary>
    /// Shared last step of the submissions. It stores the result with its nonce, then reads back
    /// what the board holds, so the answer gives the player's best and its rank, which need not be
    /// the value just sent.
    /// </summary>
    private static async Task<IResult> SubmitAsync(HttpContext http, Store store, string board, ISignedRequest request, long value, StageDetails? details, long now,
        byte[]? tape = null)
    {
        var cancel = http.RequestAborted;
        if (await store.SubmitAsync(board, request.PlayerId, value, details, request.Nonce, now, cancel, tape) == WriteOutcome.Replayed) throw Problems.Replayed();
        // An entry is expected after a successful submission; if none is found, the answer is a
        // 503 and not a made-up rank.
        var best = await store.ScoreAsync(board, request.PlayerId, cancel) ?? throw Problems.Unavailable();
        // A separate call from the write, so the rank can already reflect other players' results
        // that arrived in between.
        int rank = await store.RankAsync(board, best.RankKey, cancel);
        return Results.Json(new SubmissionResponse(board, best.Value, rank), LeaderboardJson.Default.SubmissionResponse);
    }

    private static async Task<IResult> Top(string board, HttpContext http, Schema schema, Store store)
    {
        // From here on the parsed name is used, both for the query and in the answer.
        string name = ParseBoard(board);
        int count = ReadCount(http, DEFAULT_TOP, MAX_TOP);
        schema.ThrowUnlessReady();
        var entries = await store.TopAsync(name, count, http.RequestAborted);
        return Results.Json(new BoardResponse(name, entries), LeaderboardJson.Default.BoardResponse);
    }

    private static async Task<IResult> Around(string board, string playerId, HttpContext http, Schema schema, Store store)
    {
        string name = ParseBoard(board);
        // A malformed id cannot have an entry, so it gets the same 404 as a player who is not on
        // the board, without a query.
        if (!Signatures.IsPlayerId(playerId)) throw Problems.NotFound("no-entry", "The player has no entry on this board.");
        schema.ThrowUnlessReady();
        var entries = await store.AroundAsync(name, playerId, http.RequestAborted) ?? throw Problems.NotFound("no-entry", "The player has no entry on this board.");
        return Results.Json(new BoardResponse(name, entries), LeaderboardJson.Default.BoardResponse);
    }

    private static async Task<IResult> Ranks(string playerId, HttpContext http, Schema schema, Store store)
    {
        if (!Signatures.IsPlayerId(playerId)) throw Problems.NotFound("unknown-player", "No such player.");
        schema.ThrowUnlessReady();
        // The store returns null for an unknown player; that and a malformed id give the same
        // answer.
        var found = await store.PlayerRanksAsync(playerId, http.RequestAborted) ?? throw Problems.NotFound("unknown-player", "No such player.");
        return Results.Json(new PlayerRanksResponse(playerId, found.DisplayName, found.Boards), LeaderboardJson.Default.PlayerRanksResponse);
    }

    /// <summary>
    /// Takes an optional count. Only a missing one falls back; an empty, repeated or out-of-range
    /// one is a 400, so a client is never silently given a different number of entries.
    /// </summary>
    private static int ReadCount(HttpContext http, int fallback, int most)
    {
        var given = http.Request.Query["count"];
        if (given.Count == 0) return fallback;
        // NumberStyles.None allows digits only: "+5", " 5" and "1,000" are refused. A number too
        // large for int fails to parse and is refused the same way.
        if (given.Count != 1 || !int.TryParse(given[0], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1 || count > most)
        {
            throw new ProblemException(StatusCodes.Status400BadRequest, "invalid-count", "The count is not valid", $"count must be a whole number from 1 to {most}.");
        }

        return count;
    }

    private static string ParseBoard(string board) =>
        Boards.TryParse(board, out var name, out _) ? name
            : throw Problems.NotFound("unknown-board", "Boards are \"total\", \"stage-N\" for a stage N from 0 and \"daily-YYYY-MM-DD\" for a UTC day.");

    /// <summary>Reads a JSON body of at most <see cref="MAX_BODY_BYTES"/>: its bytes (for the signature) and its value.</summary>
    public static async Task<(T Value, byte[] Raw)> ReadJsonAsync<T>(HttpContext http, JsonTypeInfo<T> type)
    {
        var request = http.Request;
        // A missing or unreadable content type is refused too. A charset may be left out, but if
        // given it must be UTF-8, because the raw bytes are parsed as UTF-8 JSON.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var media) || !media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || (media.Charset.HasValue && !media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
        {
            throw Problems.UnsupportedMediaType();
        }

        // A chunked body has no declared length; the comparison with null is then false, and the
        // loop below has to find the excess.
        if (request.ContentLength > MAX_BODY_BYTES) throw Problems.TooLarge(MAX_BODY_BYTES);
        // The one byte over the limit makes an oversized body visible: 8192 bytes leave it unused
        // and pass, while 8193 fill the buffer and are refused without reading further.
        var buffer = new byte[MAX_BODY_BYTES + 1];
        int length = 0;
        // One read may return only part of the body, so reading goes on until the end or a full
        // buffer.
        while (length < buffer.Length)
        {
            int read = await request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted);
            if (read == 0) break;
            length += read;
        }

        if (length > MAX_BODY_BYTES) throw Problems.TooLarge(MAX_BODY_BYTES);
        // The range copies exactly the bytes received. The signature is checked over these, so
        // they must not be trimmed or written anew.
        var raw = buffer[..length];
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(raw, type);
        }
        catch (JsonException e)
        {
            throw Problems.BadBody(e.Message);
        }

        // The JSON text null parses without an exception but gives no value. A body of zero bytes
        // has already failed as a JsonException.
        return (value ?? throw Problems.BadBody("The body is empty."), raw);
    }

    // Every refusal and every database failure becomes a problem document; nothing else reaches the client as a 500.
    private static async Task AnswerFailures(HttpContext http, RequestDelegate next)
    {
        // Once the response has started its status can no longer change, and an aborted request
        // has nobody to answer; in both cases the filter lets the exception pass on.
        try
        {
            await next(http);
        }
        catch (Exception e) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
        {
            // The order of cases matters: the 413 case must stand before the general
            // BadHttpRequestException. Null marks a failure nobody planned for, handled below.
            var problem = e switch
            {
                ProblemException refusal => refusal.ToProblem(),
                BadHttpRequestException bad when bad.StatusCode == StatusCodes.Status413PayloadTooLarge => Problems.TooLarge(MAX_BODY_BYTES).ToProblem(),
                BadHttpRequestException bad => Problems.Document(bad.StatusCode, "bad-request", "The request is not valid", bad.Message),
                _ when IsDatabaseFailure(e) => Problems.Unavailable().ToProblem(),
                _ => null,
            };
            var log = http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tarvolen.Leaderboard");
            if (problem == null)
            {
                // The exception goes to the log in full, while the client gets only a general
                // text.
                log.LogError(e, "Unexpected failure on {Method} {Path}", http.Request.Method, http.Request.Path);
                problem = Problems.Document(StatusCodes.Status500InternalServerError, "internal", "Internal error", "The server failed; the failure is logged.");
            }
            else if (problem.Status == StatusCodes.Status429TooManyRequests)
            {
                http.Response.Headers.RetryAfter = "10";
            }
            else if (problem.Status == StatusCodes.Status503ServiceUnavailable)
            {
                // A 503 thrown on purpose as a ProblemException is not logged here; only one
                // derived from a database, timeout or socket exception is.
                if (e is not ProblemException) log.LogWarning("Database unavailable on {Method} {Path}: {Message}", http.Request.Method, http.Request.Path, e.Message);
                http.Response.Headers.RetryAfter = "2";
            }

            http.Response.Clear();
            await Problems.Result(problem).ExecuteAsync(http);
        }
    }

    private static bool IsDatabaseFailure(Exception e)
    {
        // Drivers often wrap the real cause, so the whole chain is searched: an
        // InvalidOperationException around a SocketException counts as a database failure. A
        // TimeoutException or SocketException from any other source would count as well.
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is DbException or TimeoutException or System.Net.Sockets.SocketException) return true;
        }

        return false;
    }

    // Routing's own refusals (no such path, wrong method) as problem documents too.
    private static async Task AnswerBareStatus(StatusCodeContext context)
    {
        // Called only for error statuses without a body, so problem documents written by the
        // endpoints or the limiter are left as they are.
        var http = context.HttpContext;
        int status = http.Response.StatusCode;
        // The status itself is kept in each case; other codes share one general text.
        var problem = status switch
        {
            StatusCodes.Status404NotFound => Problems.Document(status, "not-found", "Not found", "No such endpoint."),
            StatusCodes.Status405MethodNotAllowed => Problems.Document(status, "method-not-allowed", "Method not allowed", "This endpoint does not take this method."),
            StatusCodes.Status415UnsupportedMediaType => Problems.UnsupportedMediaType().ToProblem(),
            StatusCodes.Status413PayloadTooLarge => Problems.TooLarge(MAX_BODY_BYTES).ToProblem(),
            _ => Problems.Document(status, "bad-request", "The request is not valid", "The request was refused."),
        };
        await Problems.Result(problem).ExecuteAsync(http);
    }
}

/// <summary>
/// Reads a signed write: the body, the player's key, the signature over the exact body bytes, the timestamp window and
/// the player's rate limit. The nonce is taken inside the write's own transaction.
/// </summary>
public sealed class Signed(Schema schema, Store store, KeyProtector protector, TimeProvider clock, PartitionedRateLimiter<string> perPlayer, ILogger<Signed> log)
{
    /// <summary>The request and the server's time of receipt in Unix milliseconds.</summary>
    public async Task<(T Request, long Now)> ReadAsync<T>(HttpContext http, JsonTypeInfo<T> type) where T : ISignedRequest
    {
        // Checks that need only the request come first, so a malformed body, id, nonce or missing
        // header is refused without a database query.
        var (request, raw) = await LeaderboardServer.ReadJsonAsync(http, type);
        if (!Signatures.IsPlayerId(request.PlayerId)) throw Problems.BadBody("playerId is not a player id.");
        if (!Signatures.IsNonce(request.Nonce)) throw Problems.BadBody("nonce must be 16 to 64 characters of A-Z, a-z, 0-9, '_' and '-'.");
        string? header = http.Request.Headers[RequestSigning.SIGNATURE_HEADER];
        if (string.IsNullOrEmpty(header)) throw Problems.BadSignature($"The {RequestSigning.SIGNATURE_HEADER} header is missing.");

        schema.ThrowUnlessReady();
        var sealedKey = await store.SigningKeyAsync(request.PlayerId, http.RequestAborted) ?? throw Problems.BadSignature("Unknown player.");
        // Null means the stored value is too short or fails authentication under this server key
        // and player id. That points to the server's setup and not to the client, hence the error
        // in the log.
        var key = protector.Unprotect(request.PlayerId, sealedKey);
        if (key == null)
        {
            log.LogError("A stored signing key does not open under this server key: is Leaderboard:ServerKey the one the database was made with?");
            throw Problems.BadSignature("The player's key cannot be checked.");
        }

        // Checked over the bytes as received, since the same JSON with other spacing or property
        // order would not match.
        if (!Signatures.Verify(key, raw, header)) throw Problems.BadSignature("The signature does not match the body.");
        var now = clock.GetUtcNow();
        long seconds = now.ToUnixTimeSeconds();
        // The timestamp is in Unix seconds and both ends are allowed: at server second 1000,
        // values from 1000 - MAX_SKEW_SECONDS to 1000 + MAX_SKEW_SECONDS pass.
        if (request.Timestamp < seconds - Signatures.MAX_SKEW_SECONDS || request.Timestamp > seconds + Signatures.MAX_SKEW_SECONDS) throw Problems.StaleTimestamp();
        // Comes after the signature check, so requests that merely name a player cannot use up
        // that player's limit. Disposing the lease does not give the permit back; a fixed window
        // refills only with time.
        using var lease = perPlayer.AttemptAcquire(request.PlayerId);
        if (!lease.IsAcquired) throw Problems.RateLimited();
        // Milliseconds here, unlike the seconds compared above: this is the time the handlers pass
        // to the store.
        return (request, now.ToUnixTimeMilliseconds());
    }
}
