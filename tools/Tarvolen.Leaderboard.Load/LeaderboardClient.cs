/*
 * Sends a leaderboard server's HTTP requests and turns each response into an Answer that holds the
 * status, the raw text and, where it parses, a typed value. Registration comes first, because the
 * secret it returns yields the key that signs later writes. Submissions and renames serialise
 * their body to bytes, pass through SendSignedAsync for the signature and then through SendAsync;
 * reads go through GetAsync. Both ways end in ReadAsync, so a refused request comes back as an
 * Answer, while transport failures and timeouts surface as exceptions.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tarvolen.Leaderboard.Load;

/// <summary>A registered player as the client keeps it: the id and the key derived from the secret.</summary>
public sealed record PlayerCredentials(string PlayerId, string Secret, string DisplayName)
{
    /// <summary>
    /// Derived once, when the record is constructed. A copy made by a with expression that changes
    /// Secret keeps the old key, so build a new record for a new secret.
    /// </summary>
    public byte[] Key { get; } = RequestSigning.KeyOf(Secret);
}

/// <summary>The answer to one request: its status, its body and, on success, the parsed value.</summary>
public sealed record Answer<T>(HttpStatusCode Status, string Body, T? Value)
{
    public bool Ok => (int)Status is >= 200 and < 300;

    /// <summary>The problem document's code, when the answer is one.</summary>
    public string? Code
    {
        // Parses Body anew on each access. Text that is not valid JSON, an empty body included,
        // gives null instead of an exception, so callers can compare the code without checking the
        // body first.
        get
        {
            try
            {
                var problem = JsonSerializer.Deserialize(Body, LeaderboardJson.Default.Problem);
                return problem?.Code;
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }
}

/// <summary>The wire contract from the client's side: registration, signed writes and reads.</summary>
public sealed class LeaderboardClient(HttpClient http)
{
    /// <summary>
    /// Exposed so that callers can send requests without the parsing done here, as the read timing
    /// does. Its BaseAddress must be set, because the methods here pass relative paths.
    /// </summary>
    public HttpClient Http { get; } = http;

    /// <summary>The clock daily results are dated and signed by: a test's own when its server runs on one.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Sent without a signature: the player has no key until this answer delivers the secret.
    /// </summary>
    public Task<Answer<RegisterResponse>> RegisterAsync(string displayName, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Post, "/v1/players", JsonSerializer.SerializeToUtf8Bytes(new RegisterRequest { DisplayName = displayName }, LeaderboardJson.Default.RegisterRequest),
            null, LeaderboardJson.Default.RegisterResponse, cancel);

    public async Task<PlayerCredentials> RegisterOrThrowAsync(string displayName, CancellationToken cancel = default)
    {
        var answer = await RegisterAsync(displayName, cancel);
        // Ok alone is not enough, since a success whose body did not parse has a null Value. The
        // message carries status and body to show the server's reason.
        if (!answer.Ok || answer.Value == null) throw new InvalidOperationException($"registering {displayName}: {(int)answer.Status} {answer.Body}");
        return new PlayerCredentials(answer.Value.PlayerId, answer.Value.Secret, answer.Value.DisplayName);
    }

    /// <summary>
    /// Unix seconds from the system clock, independent of Clock, which dates just the daily
    /// results.
    /// </summary>
    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Timestamp and nonce are made anew on each call, so repeating a submission means calling this
    /// again, which also signs it afresh.
    /// </summary>
    public Task<Answer<SubmissionResponse>> SubmitTotalAsync(PlayerCredentials player, long value, CancellationToken cancel = default) =>
        SendSignedAsync(HttpMethod.Post, "/v1/scores/total", player,
            JsonSerializer.SerializeToUtf8Bytes(new TotalSubmission { PlayerId = player.PlayerId, Value = value, Timestamp = Now, Nonce = RequestSigning.NewNonce() }, LeaderboardJson.Default.TotalSubmission),
            LeaderboardJson.Default.SubmissionResponse, cancel);

    public Task<Answer<SubmissionResponse>> SubmitStageAsync(PlayerCredentials player, int stage, int timeMs, int place = 1, CancellationToken cancel = default) =>
        SendSignedAsync(HttpMethod.Post, "/v1/scores/stage", player, StageBody(player, stage, timeMs, place), LeaderboardJson.Default.SubmissionResponse, cancel);

    /// <summary>A stage result with its race's tape (base64), upgrade levels as the tape names them.</summary>
    public Task<Answer<SubmissionResponse>> SubmitStageAsync(PlayerCredentials player, int stage, int timeMs, int place, (int Tires, int Engine, int Steering) levels,
        string? tape, CancellationToken cancel = default) =>
        SendSignedAsync(HttpMethod.Post, "/v1/scores/stage", player, StageBody(player, stage, timeMs, place, levels: levels, tape: tape), LeaderboardJson.Default.SubmissionResponse, cancel);

    /// <summary>
    /// Public so that a caller can build a body with a chosen timestamp or nonce and send it
    /// through SendSignedAsync. What is left out gets a default: StageBody(player, 3, 61000) claims
    /// place 1 with all three levels at 1, no tape, the current time and a new nonce.
    /// </summary>
    public static byte[] StageBody(PlayerCredentials player, int stage, int timeMs, int place = 1, long? timestamp = null, string? nonce = null,
        (int Tires, int Engine, int Steering)? levels = null, string? tape = null) =>
        JsonSerializer.SerializeToUtf8Bytes(new StageSubmission
        {
            PlayerId = player.PlayerId, Stage = stage, TimeMs = timeMs, Place = place,
            Tires = levels?.Tires ?? 1, Engine = levels?.Engine ?? 1, Steering = levels?.Steering ?? 1, Tape = tape,
            Timestamp = timestamp ?? Now, Nonce = nonce ?? RequestSigning.NewNonce(),
        }, LeaderboardJson.Default.StageSubmission);

    /// <summary>A result of the daily stage of <paramref name="day"/> (by default today's by <see cref="Clock"/>) with its race's tape.</summary>
    public Task<Answer<SubmissionResponse>> SubmitDailyAsync(PlayerCredentials player, int stage, int timeMs, int place, string? tape, DateOnly? day = null,
        CancellationToken cancel = default)
    {
        // Read once for both the day and the timestamp; two readings around midnight could date
        // the result to one day and stamp it in the next.
        var now = Clock.GetUtcNow();
        var body = JsonSerializer.SerializeToUtf8Bytes(new DailySubmission
        {
            PlayerId = player.PlayerId, Day = day ?? TARVOLEN.Content.DailyStage.DayOf(now), Stage = stage, TimeMs = timeMs, Place = place, Tape = tape,
            Timestamp = now.ToUnixTimeSeconds(), Nonce = RequestSigning.NewNonce(),
        }, LeaderboardJson.Default.DailySubmission);
        return SendSignedAsync(HttpMethod.Post, "/v1/scores/daily", player, body, LeaderboardJson.Default.SubmissionResponse, cancel);
    }

    /// <summary>
    /// The board name goes into the path unescaped, and a null count leaves out the query:
    /// "stage-3" with 5 gives /v1/boards/stage-3/ghosts?count=5.
    /// </summary>
    public Task<Answer<GhostsResponse>> GhostsAsync(string board, int? count = null, CancellationToken cancel = default) =>
        GetAsync($"/v1/boards/{board}/ghosts" + (count is int n ? $"?count={n}" : ""), LeaderboardJson.Default.GhostsResponse, cancel);

    public Task<Answer<DailyResponse>> DailyAsync(CancellationToken cancel = default) => GetAsync("/v1/daily", LeaderboardJson.Default.DailyResponse, cancel);

    /// <summary>
    /// The player id appears in the path and in the signed body; both come from the same
    /// credentials and so agree.
    /// </summary>
    public Task<Answer<RenameResponse>> RenameAsync(PlayerCredentials player, string displayName, CancellationToken cancel = default) =>
        SendSignedAsync(HttpMethod.Put, $"/v1/players/{player.PlayerId}/name", player,
            JsonSerializer.SerializeToUtf8Bytes(new RenameRequest { PlayerId = player.PlayerId, DisplayName = displayName, Timestamp = Now, Nonce = RequestSigning.NewNonce() }, LeaderboardJson.Default.RenameRequest),
            LeaderboardJson.Default.RenameResponse, cancel);

    /// <summary>
    /// The signature is computed over the very array that is sent. Serialising again after signing
    /// could change the bytes and make the signature no longer match.
    /// </summary>
    public Task<Answer<T>> SendSignedAsync<T>(HttpMethod method, string path, PlayerCredentials player, byte[] body, JsonTypeInfo<T> type, CancellationToken cancel = default) =>
        SendAsync(method, path, body, RequestSigning.Sign(player.Key, body), type, cancel);

    public Task<Answer<BoardResponse>> TopAsync(string board, int? count = null, CancellationToken cancel = default) =>
        GetAsync($"/v1/boards/{board}/top" + (count is int n ? $"?count={n}" : ""), LeaderboardJson.Default.BoardResponse, cancel);

    public Task<Answer<BoardResponse>> AroundAsync(string board, string playerId, CancellationToken cancel = default) =>
        GetAsync($"/v1/boards/{board}/around/{playerId}", LeaderboardJson.Default.BoardResponse, cancel);

    public Task<Answer<PlayerRanksResponse>> RanksAsync(string playerId, CancellationToken cancel = default) =>
        GetAsync($"/v1/players/{playerId}/ranks", LeaderboardJson.Default.PlayerRanksResponse, cancel);

    public async Task<Answer<T>> GetAsync<T>(string path, JsonTypeInfo<T> type, CancellationToken cancel = default)
    {
        using var response = await Http.GetAsync(path, cancel);
        return await ReadAsync(response, type, cancel);
    }

    /// <summary>Sends raw bytes as given, for requests a well-behaved client would never make.</summary>
    public async Task<Answer<T>> SendAsync<T>(HttpMethod method, string path, byte[]? body, string? signature, JsonTypeInfo<T> type,
        CancellationToken cancel = default, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(method, path);
        // Without a body the request has no content at all, and contentType is ignored.
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }

        // Skipping validation lets a malformed signature reach the server instead of throwing
        // here; null leaves the header out.
        if (signature != null) request.Headers.TryAddWithoutValidation(RequestSigning.SIGNATURE_HEADER, signature);
        // A connection failure throws HttpRequestException and a timeout TaskCanceledException;
        // neither is caught here. The load run catches both and counts them as a 503.
        using var response = await Http.SendAsync(request, cancel);
        return await ReadAsync(response, type, cancel);
    }

    private static async Task<Answer<T>> ReadAsync<T>(HttpResponseMessage response, JsonTypeInfo<T> type, CancellationToken cancel)
    {
        // Read before the status is looked at, because a refused request's text is needed for Code
        // and for error messages.
        string text = await response.Content.ReadAsStringAsync(cancel);
        T? value = default;
        // An error body has another shape than T, so it is left unparsed and Value stays at its
        // default.
        if (response.IsSuccessStatusCode)
        {
            try
            {
                value = JsonSerializer.Deserialize(text, type);
            }
            catch (JsonException)
            {
                // Not the expected shape: the caller sees a success without a value.
            }
        }

        return new Answer<T>(response.StatusCode, text, value);
    }
}
