using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tarvolen.Engine;
using Tarvolen.Engine.Services;
using TARVOLEN.PlatformServices.Wire;

namespace TARVOLEN.PlatformServices;

/// <summary>
/// The game's leaderboard server. The first sign-in registers the player (a generated driver name) and keeps the
/// account in <see cref="ACCOUNT_FILE"/>; every sign-in checks the account with the server and sends the reports it
/// did not accept before. All network and file work runs on background tasks, one operation at a time in the order
/// asked, each request given <see cref="DEFAULT_TIMEOUT"/>; answers reach the game through the engine's main-thread
/// queue. A server that is down, slow or answers nonsense fails the operation with a logged warning saying why; a
/// report it did not accept waits in the account file for the next sign-in.
/// </summary>
public sealed class OnlineLeaderboardService : ILeaderboardService, IDisposable
{
    public const string ACCOUNT_FILE = "online-leaderboard.json";

    public static readonly TimeSpan DEFAULT_TIMEOUT = TimeSpan.FromSeconds(4);

    /// <summary>No answer the client reads comes near this; a larger one is refused rather than read into memory.</summary>
    public const int MAX_ANSWER_BYTES = 256 * 1024;

    /// <summary>The server's top-N limit.</summary>
    public const int MAX_TOP = 100;

    /// <summary>The most ghosts the server hands out for a day.</summary>
    public const int MAX_GHOSTS = 10;

    private const int NAME_ATTEMPTS = 3;
    private const string TOTAL_BOARD = "total";

    private readonly Uri m_server;
    private readonly string m_serverKey;
    private readonly string m_accountPath;
    private readonly MainThreadQueue m_mainThread;
    private readonly string m_totalBoardId;
    private readonly TimeSpan m_timeout;
    private readonly HttpClient m_http;
    private readonly SemaphoreSlim m_gate = new(1, 1);
    private readonly CancellationTokenSource m_stop = new();

    // The worker's state, touched only while holding m_gate.
    private AccountFile? m_file;
    private StoredAccount? m_account;
    private byte[]? m_key;
    private bool m_verified;
    private bool m_saveProblemLogged;

    /// <param name="server">The server's address (see <see cref="AddressProblem"/>).</param>
    /// <param name="dataFolder">Where <see cref="ACCOUNT_FILE"/> lives.</param>
    /// <param name="mainThread">Where answers are handed to the game.</param>
    /// <param name="totalBoardId">The game's identifier of the board of totals, the server's <c>total</c> board.</param>
    /// <param name="timeout">Time allowed to each request.</param>
    /// <param name="handler">The network below the client, for tests; the sockets by default.</param>
    public OnlineLeaderboardService(Uri server, string dataFolder, MainThreadQueue mainThread, string totalBoardId, TimeSpan? timeout = null,
        HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(totalBoardId);
        // Relative request paths keep a path the server is mounted under.
        m_server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        m_serverKey = m_server.AbsoluteUri;
        m_accountPath = DataPath.Resolve(dataFolder, ACCOUNT_FILE);
        m_mainThread = mainThread;
        m_totalBoardId = totalBoardId;
        m_timeout = timeout ?? DEFAULT_TIMEOUT;
        handler ??= new SocketsHttpHandler { ConnectTimeout = m_timeout, AllowAutoRedirect = false };
        m_http = new HttpClient(handler) { Timeout = m_timeout, MaxResponseContentBufferSize = MAX_ANSWER_BYTES };
    }

    public Uri Server => m_server;

    public bool IsSignedIn { get; private set; }

    public bool HasOwnScreen => false;

    /// <summary>The player's name on the server, once known.</summary>
    public string? DisplayName { get; private set; }

    /// <summary>
    /// Why <paramref name="text"/> cannot be the server's address, or null with the address in <paramref name="server"/>.
    /// Plain http is allowed only to this computer: the registration's answer carries the player's secret.
    /// </summary>
    public static string? AddressProblem(string? text, out Uri? server)
    {
        server = null;
        if (string.IsNullOrWhiteSpace(text)) return $"The online leaderboard needs the server's address ({LeaderboardServices.URL_VARIABLE} or --leaderboard-url).";
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return $"'{text}' is not a leaderboard server's address (an http or https address, for example https://example.org/).";
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            return $"The leaderboard server '{text}' must be reached over https; plain http is only for a server on this computer.";
        }

        server = uri;
        return null;
    }

    public void SignIn(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Run("signing in", SignInWork, (Standings: (PlayerStandings?)null, SignedIn: false), result =>
        {
            // A signed-in player whose server is out of reach for a moment stays signed in: the account is still
            // theirs, and the next report's sign-in tries again.
            IsSignedIn |= result.SignedIn;
            if (result.Standings != null) DisplayName = result.Standings.DisplayName;
            done(result.SignedIn);
        });
    }

    public void ReportTotal(long total, string boardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        ArgumentNullException.ThrowIfNull(done);
        Run("reporting the total", ct =>
        {
            var outbox = KeepWaiting(o => o.Add(total));
            // The best waiting total goes: the server keeps the best anyway.
            long best = outbox.Total!.Value;
            return Deliver(account => SubmitTotal(account, best, ct), () => outbox.Total = null);
        }, (BoardStanding?)null, answer => done(answer != null));
    }

    public void ReportStageResult(StageResult result, Action<BoardStanding?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Run("reporting the stage result", ct =>
        {
            var outbox = KeepWaiting(o => o.Add(result));
            // A faster result of the stage still waiting goes in its place; the answer's rank is the kept best's.
            var best = outbox.Stages.Find(s => s.Stage == result.Stage);
            return Deliver(account => SubmitStage(account, best, ct), () => outbox.Stages.Remove(best));
        }, (BoardStanding?)null, done);
    }

    public void ReportDailyResult(DailyResult result, Action<BoardStanding?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Run("reporting the daily result", ct =>
        {
            var outbox = KeepWaiting(o => o.Add(result));
            // A faster result of the same day still waiting goes in its place.
            var best = outbox.Dailies.Find(d => d.Day == result.Day);
            return Deliver(account => SubmitDaily(account, best, ct), () => outbox.Dailies.Remove(best));
        }, (BoardStanding?)null, done);
    }

    /// <summary>The day's ghosts as the server sends them; names cleaned for the screen, tapes left for the game to check.</summary>
    public void ReadDailyGhosts(DateOnly day, int count, Action<IReadOnlyList<DailyGhost>?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        string board = DailyResult.BoardOf(day);
        int n = System.Math.Clamp(count, 1, MAX_GHOSTS);
        Run("downloading the day's ghosts", async ct =>
        {
            var answer = await Call(HttpMethod.Get, $"v1/boards/{Escape(board)}/ghosts?count={n.ToString(CultureInfo.InvariantCulture)}", null, null, ct).ConfigureAwait(false);
            Expect(answer, HttpStatusCode.OK);
            var page = Parse(answer.Body, LeaderboardWireJson.Default.GhostsResponse);
            if (page.Board != board) throw new JsonException($"asked for the ghosts of '{board}', got '{page.Board}'");
            if (page.Ghosts.Count > n) throw new JsonException($"{page.Ghosts.Count} ghosts where at most {n} were asked for");
            var ghosts = new List<DailyGhost>(page.Ghosts.Count);
            foreach (var g in page.Ghosts)
            {
                if (g.Rank < 1) throw new JsonException("a rank below 1");
                ghosts.Add(new DailyGhost(g.Rank, g.PlayerId, Clean(g.DisplayName), g.Value, g.Tape));
            }

            return (IReadOnlyList<DailyGhost>?)ghosts;
        }, null, done);
    }

    public void ReadTop(string boardId, int count, Action<BoardPage?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        string board = WireBoard(boardId);
        int n = System.Math.Clamp(count, 1, MAX_TOP);
        Run("reading the board", ct => ReadPage(board, $"v1/boards/{Escape(board)}/top?count={n.ToString(CultureInfo.InvariantCulture)}", boardId, n, false, ct), null, done);
    }

    public void ReadAroundMe(string boardId, Action<BoardPage?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        string board = WireBoard(boardId);
        Run("reading the places around the player", async ct =>
        {
            var account = m_account ?? throw new LeaderboardUnavailableException("not signed in");
            return await ReadPage(board, $"v1/boards/{Escape(board)}/around/{Escape(account.PlayerId)}", boardId, 11, true, ct).ConfigureAwait(false);
        }, null, done);
    }

    public void ReadMyRanks(Action<PlayerStandings?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Run("reading the player's ranks", async ct =>
        {
            var account = m_account ?? throw new LeaderboardUnavailableException("not signed in");
            return await ReadRanks(account, ct).ConfigureAwait(false);
        }, null, standings =>
        {
            if (standings != null) DisplayName = standings.DisplayName;
            done(standings);
        });
    }

    /// <summary>The game's panel draws the boards; there is no screen to show.</summary>
    public void ShowLeaderboard(string boardId)
    {
    }

    /// <summary>Ends the run's network work: requests in flight are cancelled and answer nobody. Waiting reports stay in the file.</summary>
    public void Dispose()
    {
        if (m_stop.IsCancellationRequested) return;
        m_stop.Cancel();
        m_http.Dispose();
    }

    // ---- the worker ----

    /// <summary>
    /// Runs <paramref name="work"/> on a background task after the operations asked before it, then hands its result
    /// (or <paramref name="failed"/>, with a warning saying why) to <paramref name="done"/> on the main thread.
    /// </summary>
    private void Run<T>(string what, Func<CancellationToken, Task<T>> work, T failed, Action<T> done)
    {
        var stop = m_stop.Token;
        _ = Task.Run(async () =>
        {
            T result = failed;
            string? problem = null;
            try
            {
                await m_gate.WaitAsync(stop).ConfigureAwait(false);
                try
                {
                    result = await work(stop).ConfigureAwait(false);
                }
                finally
                {
                    m_gate.Release();
                }
            }
            catch (Exception e)
            {
                // Whatever went wrong out there, the game hears a failed operation, never an exception.
                problem = Describe(e);
            }

            if (stop.IsCancellationRequested) return;
            m_mainThread.Post(() =>
            {
                if (problem != null) Log.Warning($"Leaderboard server {m_serverKey}: {what} failed: {problem}");
                done(result);
            });
        }, CancellationToken.None);
    }

    private async Task<(PlayerStandings? Standings, bool SignedIn)> SignInWork(CancellationToken ct)
    {
        LoadFile();
        if (m_account == null) await Register(ct).ConfigureAwait(false);
        var standings = await ReadRanks(m_account!, ct).ConfigureAwait(false);
        if (standings == null)
        {
            // The server no longer knows the account (its database was replaced): a new one, once.
            Log.Warning($"Leaderboard server {m_serverKey} does not know player {m_account!.PlayerId}; registering again.");
            await Register(ct).ConfigureAwait(false);
            standings = await ReadRanks(m_account!, ct).ConfigureAwait(false) ?? throw new LeaderboardUnavailableException("the new account is unknown to the server");
        }

        m_verified = true;
        try
        {
            await SendWaiting(ct).ConfigureAwait(false);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            // The player is signed in all the same: a server that cannot take the waiting reports just now (busy,
            // rate-limited, failing) must not sign them out for the run. The reports wait for the next sign-in.
            string problem = Describe(e);
            m_mainThread.Post(() => Log.Warning($"Leaderboard server {m_serverKey}: sending the waiting reports failed: {problem}"));
        }

        return (standings, true);
    }

    private async Task Register(CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            string name = "Driver " + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(2));
            var body = JsonSerializer.SerializeToUtf8Bytes(new RegisterRequest { DisplayName = name }, LeaderboardWireJson.Default.RegisterRequest);
            var answer = await Call(HttpMethod.Post, "v1/players", body, null, ct).ConfigureAwait(false);
            // A generated name taken by someone else: another one.
            if (answer.Status == HttpStatusCode.Conflict && attempt < NAME_ATTEMPTS) continue;
            Expect(answer, HttpStatusCode.Created);
            var registered = Parse(answer.Body, LeaderboardWireJson.Default.RegisterResponse);
            if (!IsIdentifier(registered.PlayerId) || registered.Secret.Length is < 16 or > 256)
            {
                throw new JsonException("the registration's answer has no usable account");
            }

            m_account = new StoredAccount { PlayerId = registered.PlayerId, Secret = registered.Secret, DisplayName = Clean(registered.DisplayName) };
            m_key = RequestSigning.KeyOf(m_account.Secret);
            m_file!.Accounts[m_serverKey] = m_account;
            Save();
            Log.Info($"Registered with the leaderboard server {m_serverKey} as {m_account.DisplayName}.");
            return;
        }
    }

    /// <summary>The account's ranks; null when the server does not know the account.</summary>
    private async Task<PlayerStandings?> ReadRanks(StoredAccount account, CancellationToken ct)
    {
        var answer = await Call(HttpMethod.Get, $"v1/players/{Escape(account.PlayerId)}/ranks", null, null, ct).ConfigureAwait(false);
        if (answer.Status == HttpStatusCode.NotFound) return null;
        Expect(answer, HttpStatusCode.OK);
        var ranks = Parse(answer.Body, LeaderboardWireJson.Default.PlayerRanksResponse);
        if (ranks.PlayerId != account.PlayerId) throw new JsonException("the ranks are another player's");
        var boards = new List<BoardStanding>(ranks.Boards.Count);
        foreach (var b in ranks.Boards)
        {
            if (b.Rank < 1) throw new JsonException("a rank below 1");
            boards.Add(new BoardStanding(GameBoard(b.Board), b.Value, b.Rank));
        }

        account.DisplayName = Clean(ranks.DisplayName);
        return new PlayerStandings(account.PlayerId, account.DisplayName, boards);
    }

    /// <summary>Puts a report in the outbox and stores it, so a run that ends mid-request loses nothing.</summary>
    private Outbox KeepWaiting(Action<Outbox> keep)
    {
        LoadFile();
        var outbox = Outbox();
        keep(outbox);
        Save();
        return outbox;
    }

    /// <summary>
    /// Sends a waiting report when signed in, and takes it out of the outbox (<paramref name="sent"/>) once the server
    /// accepted or refused it. Not signed in, or the server out of reach, it waits for the next sign-in.
    /// </summary>
    private async Task<BoardStanding?> Deliver(Func<StoredAccount, Task<BoardStanding>> send, Action sent)
    {
        if (m_account is not { } account || !m_verified) throw new LeaderboardUnavailableException("not signed in; the report waits for the next sign-in");
        try
        {
            var standing = await send(account).ConfigureAwait(false);
            sent();
            Save();
            return standing;
        }
        catch (LeaderboardRefusedException)
        {
            sent();
            Save();
            throw;
        }
    }

    /// <summary>Sends what waits in the outbox; a refused report is dropped, one the server could not take stays.</summary>
    private async Task SendWaiting(CancellationToken ct)
    {
        var outbox = Outbox();
        if (outbox.IsEmpty) return;
        var account = m_account!;
        try
        {
            if (outbox.Total is { } total)
            {
                await Refusable(SubmitTotal(account, total, ct)).ConfigureAwait(false);
                outbox.Total = null;
            }

            while (outbox.Stages.Count > 0)
            {
                await Refusable(SubmitStage(account, outbox.Stages[0], ct)).ConfigureAwait(false);
                outbox.Stages.RemoveAt(0);
            }

            while (outbox.Dailies.Count > 0)
            {
                await Refusable(SubmitDaily(account, outbox.Dailies[0], ct)).ConfigureAwait(false);
                outbox.Dailies.RemoveAt(0);
            }
        }
        finally
        {
            Save();
        }
    }

    private static async Task Refusable<T>(Task<T> submit)
    {
        try
        {
            await submit.ConfigureAwait(false);
        }
        catch (LeaderboardRefusedException e)
        {
            Log.Warning($"A waiting leaderboard report was refused and dropped: {e.Message}");
        }
    }

    private Task<BoardStanding> SubmitTotal(StoredAccount account, long total, CancellationToken ct)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new TotalSubmission
        {
            PlayerId = account.PlayerId,
            Value = total,
            Timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            Nonce = RequestSigning.NewNonce(),
        }, LeaderboardWireJson.Default.TotalSubmission);
        return Submit("v1/scores/total", body, ct);
    }

    private Task<BoardStanding> SubmitStage(StoredAccount account, StageResult result, CancellationToken ct)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new StageSubmission
        {
            PlayerId = account.PlayerId,
            Stage = result.Stage,
            TimeMs = result.TimeMs,
            Place = result.Place,
            Tires = result.Tires,
            Engine = result.Engine,
            Steering = result.Steering,
            Tape = result.Tape,
            Timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            Nonce = RequestSigning.NewNonce(),
        }, LeaderboardWireJson.Default.StageSubmission);
        return Submit("v1/scores/stage", body, ct);
    }

    private Task<BoardStanding> SubmitDaily(StoredAccount account, DailyResult result, CancellationToken ct)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new DailySubmission
        {
            PlayerId = account.PlayerId,
            Day = result.Day,
            Stage = result.Stage,
            TimeMs = result.TimeMs,
            Place = result.Place,
            Tape = result.Tape,
            Timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            Nonce = RequestSigning.NewNonce(),
        }, LeaderboardWireJson.Default.DailySubmission);
        return Submit("v1/scores/daily", body, ct);
    }

    private async Task<BoardStanding> Submit(string path, byte[] body, CancellationToken ct)
    {
        var answer = await Call(HttpMethod.Post, path, body, m_key, ct).ConfigureAwait(false);
        Expect(answer, HttpStatusCode.OK);
        var accepted = Parse(answer.Body, LeaderboardWireJson.Default.SubmissionResponse);
        if (accepted.Rank < 1) throw new JsonException("a rank below 1");
        return new BoardStanding(GameBoard(accepted.Board), accepted.Best, accepted.Rank);
    }

    private async Task<BoardPage?> ReadPage(string board, string path, string boardId, int most, bool missingIsEmpty, CancellationToken ct)
    {
        var answer = await Call(HttpMethod.Get, path, null, null, ct).ConfigureAwait(false);
        // Around a player with no entry on the board: no places to show, which is an answer, not a failure.
        if (missingIsEmpty && answer.Status == HttpStatusCode.NotFound) return new BoardPage(boardId, Array.Empty<BoardEntry>());
        Expect(answer, HttpStatusCode.OK);
        var page = Parse(answer.Body, LeaderboardWireJson.Default.BoardResponse);
        if (page.Board != board) throw new JsonException($"asked for board '{board}', got '{page.Board}'");
        if (page.Entries.Count > most) throw new JsonException($"{page.Entries.Count} places where at most {most} were asked for");
        var entries = new List<BoardEntry>(page.Entries.Count);
        foreach (var e in page.Entries)
        {
            if (e.Rank < 1) throw new JsonException("a rank below 1");
            entries.Add(new BoardEntry(e.Rank, e.PlayerId, Clean(e.DisplayName), e.Value));
        }

        return new BoardPage(boardId, entries);
    }

    // ---- requests ----

    private readonly record struct Answer(HttpStatusCode Status, byte[] Body);

    private async Task<Answer> Call(HttpMethod method, string path, byte[]? body, byte[]? key, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, new Uri(m_server, path));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (key != null) request.Headers.TryAddWithoutValidation(RequestSigning.SIGNATURE_HEADER, RequestSigning.Sign(key, body));
        }

        using var response = await m_http.SendAsync(request, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
        var bytes = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        return new Answer(response.StatusCode, bytes);
    }

    /// <summary>
    /// Throws for any other status: a refusal (the request itself is wrong; sending it again cannot help) or the
    /// server's trouble (busy, failing, in the middle of something), worth another try.
    /// </summary>
    private static void Expect(Answer answer, HttpStatusCode expected)
    {
        if (answer.Status == expected) return;
        int code = (int)answer.Status;
        string detail = ProblemText(answer.Body);
        string text = $"the server answered {code.ToString(CultureInfo.InvariantCulture)} {answer.Status}{detail}";
        bool refused = code is >= 400 and < 500 && code is not (401 or 408 or 429);
        throw refused ? new LeaderboardRefusedException(text) : new LeaderboardUnavailableException(text);
    }

    private static string ProblemText(byte[] body)
    {
        try
        {
            var problem = JsonSerializer.Deserialize(body, LeaderboardWireJson.Default.Problem);
            string? text = problem?.Detail ?? problem?.Title;
            return string.IsNullOrWhiteSpace(text) ? "" : ": " + Clean(text);
        }
        catch (JsonException)
        {
            return "";
        }
    }

    private static T Parse<T>(byte[] body, JsonTypeInfo<T> type) where T : class =>
        JsonSerializer.Deserialize(body, type) ?? throw new JsonException("an empty answer");

    private string Describe(Exception e) => e switch
    {
        TaskCanceledException or OperationCanceledException => $"no answer within {m_timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s",
        HttpRequestException h => h.Message,
        JsonException => "the answer was not understood",
        LeaderboardUnavailableException or LeaderboardRefusedException => e.Message,
        IOException or UnauthorizedAccessException => e.Message,
        _ => e.GetType().Name + ": " + e.Message,
    };

    // ---- the account file ----

    private Outbox Outbox()
    {
        if (!m_file!.Outboxes.TryGetValue(m_serverKey, out var outbox)) m_file.Outboxes[m_serverKey] = outbox = new Outbox();
        return outbox;
    }

    private void LoadFile()
    {
        if (m_file != null) return;
        m_file = DurableFile.Load(m_accountPath, ParseFile) ?? new AccountFile();
        if (m_file.Accounts.TryGetValue(m_serverKey, out var account))
        {
            m_account = account;
            m_key = RequestSigning.KeyOf(account.Secret);
        }
    }

    private static AccountFile? ParseFile(string text)
    {
        try
        {
            var file = JsonSerializer.Deserialize(text, AccountFileJson.Default.AccountFile);
            if (file?.Accounts == null || file.Outboxes == null) return null;
            foreach (var account in file.Accounts.Values)
            {
                if (account == null || !IsIdentifier(account.PlayerId) || string.IsNullOrEmpty(account.Secret)) return null;
            }

            foreach (var outbox in file.Outboxes.Values)
            {
                if (outbox?.Stages == null || outbox.Dailies == null) return null;
            }

            return file;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes the file, readable by the user alone. A failed write is logged once: the account lives on for this run,
    /// and a report the file could not keep is still sent while the server answers.
    /// </summary>
    private void Save()
    {
        try
        {
            DurableFile.WriteAllText(m_accountPath, JsonSerializer.Serialize(m_file!, AccountFileJson.Default.AccountFile), ownerOnly: true);
            m_saveProblemLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!m_saveProblemLogged) Log.Warning($"Could not save '{m_accountPath}': {e.Message}");
            m_saveProblemLogged = true;
        }
    }

    // ---- names ----

    private string WireBoard(string boardId) => boardId == m_totalBoardId ? TOTAL_BOARD : boardId;

    private string GameBoard(string board) => board == TOTAL_BOARD ? m_totalBoardId : board;

    private static string Escape(string part) => Uri.EscapeDataString(part);

    private static bool IsIdentifier(string? id) => !string.IsNullOrEmpty(id) && id.Length <= 128 && !id.Any(char.IsControl);

    /// <summary>A name or message from the server as the game shows it: no control or formatting characters, 32 characters at most.</summary>
    internal static string Clean(string text)
    {
        var clean = new System.Text.StringBuilder(System.Math.Min(text.Length, 32));
        foreach (char c in text)
        {
            if (clean.Length == 32) break;
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            clean.Append(c);
        }

        return clean.ToString().Trim();
    }
}

/// <summary>The server could not take a request now (down, slow, busy, failing): worth sending again later.</summary>
internal sealed class LeaderboardUnavailableException(string message) : Exception(message);

/// <summary>The server refused a request as wrong: sending it again cannot help.</summary>
internal sealed class LeaderboardRefusedException(string message) : Exception(message);
