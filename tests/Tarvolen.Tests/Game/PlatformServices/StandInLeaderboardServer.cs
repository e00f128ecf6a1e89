/*
 * Answers the client's requests from a background accept loop that hands each connection to its
 * own Serve task. Serve reads the request by hand, notes it, and then either plays the chosen
 * trouble or lets Handle route it. Posts go on to Register or Submit, which change the players and
 * boards; reads go through Ranked, which works out the order afresh each time, and Page. Test
 * threads and server tasks share this state under one lock, which the inner helpers expect their
 * caller to hold.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvolen.Tests.Game.PlatformServices;

/// <summary>How the stand-in answers.</summary>
public enum ServerBehaviour
{
    /// <summary>As the wire contract says.</summary>
    Normal,

    /// <summary>Holds every request far longer than the client's time-out before answering.</summary>
    Slow,

    /// <summary>200 with a body that is not JSON.</summary>
    GarbageBody,

    /// <summary>200 with JSON of the wrong shape (fields missing, wrong types).</summary>
    WrongShape,

    /// <summary>Bytes that are not HTTP at all.</summary>
    NotHttp,

    /// <summary>Always 503 with a problem document.</summary>
    Failing,

    /// <summary>200 with a body of several megabytes.</summary>
    Huge,
}

/// <summary>
/// A small leaderboard server on loopback that keeps the wire contract (registration, signed writes with time and
/// nonce checks, best kept, ranks shared by ties with the earlier submission first, top, around and ranks reads, and
/// refusal of unknown fields), in memory, for the client's tests. One request per connection.
/// </summary>
public sealed class StandInLeaderboardServer : IDisposable
{
    /// <summary>
    /// Serves as the route table for posts and as the exact set of fields each must carry. A field
    /// added to a request has to be added here, or the request is refused with 400.
    /// </summary>
    private static readonly Dictionary<string, string[]> s_fields = new()
    {
        ["v1/players"] = ["displayName"],
        ["v1/scores/total"] = ["playerId", "value", "timestamp", "nonce"],
        ["v1/scores/stage"] = ["playerId", "stage", "timeMs", "place", "tires", "engine", "steering", "timestamp", "nonce"],
    };

    private readonly TcpListener m_listener;
    private readonly CancellationTokenSource m_stop = new();
    /// <summary>
    /// Guards the players, boards, requests and sequence. Register, Submit, Keep and Ranked do not
    /// take it themselves: Handle or Seed already holds it when they run.
    /// </summary>
    private readonly object m_lock = new();
    private readonly Dictionary<string, Player> m_players = new();
    /// <summary>
    /// Board name to player id to that player's kept score.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, Score>> m_boards = new();
    private readonly List<string> m_requests = new();
    /// <summary>
    /// Grows with each score kept, so that of two equal values the lower number is the earlier one.
    /// </summary>
    private long m_sequence;
    /// <summary>
    /// Held so that Dispose can wait for the accept loop to end.
    /// </summary>
    private readonly Task m_accepting;

    /// <summary>
    /// Port 0 lets the system choose a free port; a test that restarts a server passes the port it
    /// had.
    /// </summary>
    public StandInLeaderboardServer(int port = 0)
    {
        m_listener = new TcpListener(IPAddress.Loopback, port);
        // A server started again on the same port must get it back at once.
        m_listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        // Start binds the socket, so the option has to be set before it, and the real port can be
        // read only after it.
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        m_accepting = Task.Run(Accept);
    }

    public int Port { get; }

    public Uri Address => new($"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/");

    /// <summary>
    /// Read once for each request, after the request has arrived, so a change applies to requests
    /// read from then on.
    /// </summary>
    public ServerBehaviour Behaviour { get; set; } = ServerBehaviour.Normal;

    /// <summary>Stage times below this are refused as impossible.</summary>
    public int MinimumStageMs { get; set; } = 1;

    /// <summary>"METHOD path" of every request taken, in order.</summary>
    public List<string> Requests
    {
        get
        {
            // A copy, so that a test can go through it while further requests are being added.
            lock (m_lock) return new List<string>(m_requests);
        }
    }

    /// <summary>
    /// This is the size of the player table, which Seed adds to as well, so a test that counts
    /// registrations must not seed players.
    /// </summary>
    public int Registrations
    {
        get
        {
            lock (m_lock) return m_players.Count;
        }
    }

    /// <summary>Every player's kept best on a board.</summary>
    public Dictionary<string, long> Best(string board)
    {
        lock (m_lock)
        {
            return m_boards.TryGetValue(board, out var scores) ? scores.ToDictionary(p => p.Key, p => p.Value.Value) : new Dictionary<string, long>();
        }
    }

    /// <summary>Adds another player with a value on a board, as if they had played.</summary>
    public void Seed(string name, string board, long value)
    {
        lock (m_lock)
        {
            // Players are never removed, so the count gives each seeded player a new id.
            // Registered ids are 32 hex digits and cannot clash with the prefix.
            string id = "seed-" + m_players.Count.ToString(CultureInfo.InvariantCulture);
            m_players[id] = new Player(name, new byte[32]);
            Keep(board, id, value);
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the accept loop and cuts short the delays of slow requests.
        // Stopping the listener then frees the port for a restarted server.
        m_stop.Cancel();
        m_listener.Stop();
        try
        {
            m_accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>
    /// Key is the SHA-256 hash of the player's secret and serves as the HMAC key in Submit.
    /// </summary>
    private sealed record Player(string Name, byte[] Key)
    {
        /// <summary>
        /// Kept for each player apart, so the same nonce from two players is no replay.
        /// </summary>
        public HashSet<string> Nonces { get; } = new();
    }

    private sealed record Score(long Value, long Sequence);

    private async Task Accept()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Stopping the server surfaces here as one of these exceptions, and returning lets
                // the wait in Dispose finish.
                return;
            }

            // Not awaited, so a request that is being held back does not keep the next connection
            // waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                // The whole request is read before any trouble is played, so it shows up in
                // Requests even when its answer is useless.
                var (method, target, headers, body) = await ReadRequest(stream);
                string path = target.TrimStart('/');
                lock (m_lock) m_requests.Add(method + " /" + path);
                // Held in a local for the whole request. A slow one that outlasts its delay
                // therefore falls to the default arm below and is handled as usual.
                var behaviour = Behaviour;
                if (behaviour == ServerBehaviour.Slow) await Task.Delay(TimeSpan.FromSeconds(30), m_stop.Token);
                if (behaviour == ServerBehaviour.NotHttp)
                {
                    await stream.WriteAsync("\u0016\u0003\u0001garbage that is no answer\r\n\r\n"u8.ToArray());
                    return;
                }

                // The wrong shape still uses the status the client expects, 201 for a registration
                // and 200 otherwise, so that just the body is at fault. The huge body holds 4 <<
                // 20, or 4,194,304, filler characters.
                var (status, json) = behaviour switch
                {
                    ServerBehaviour.GarbageBody => (200, "<html>not the leaderboard{"),
                    ServerBehaviour.WrongShape => (path.StartsWith("v1/players", StringComparison.Ordinal) && method == "POST" ? 201 : 200,
                        "{\"playerId\":17,\"entries\":\"none\",\"board\":null,\"rank\":\"first\"}"),
                    ServerBehaviour.Failing => (503, Problem(503, "unavailable", "The database is down.")),
                    ServerBehaviour.Huge => (200, "{\"board\":\"" + new string('x', 4 << 20) + "\"}"),
                    _ => Handle(method, path, headers, body),
                };
                // A client that timed out may have closed the connection by now; the resulting
                // error is caught below and ends this request alone.
                await Write(stream, status, json);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private static async Task<(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)> ReadRequest(NetworkStream stream)
    {
        // The head is read byte by byte so that no part of the body is taken along with it; the
        // body is then read straight from the stream.
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16_384)
        {
            // Zero bytes means that the other side has closed. The exception ends Serve quietly.
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            head.Add(one[0]);
            int n = head.Count;
            // A blank line, seen as CR LF CR LF, ends the head.
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }

        // The first line, such as "POST /v1/players HTTP/1.1", splits at its spaces into method,
        // target and version.
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // A request without this header, such as a plain GET, has an empty body.
        int length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        int read = 0;
        // One read may return less than was asked for, so this goes on until the announced length
        // is there.
        while (read < length)
        {
            int got = await stream.ReadAsync(body.AsMemory(read));
            if (got == 0) throw new IOException("closed");
            read += got;
        }

        return (parts[0], parts[1], headers, body);
    }

    private static async Task Write(NetworkStream stream, int status, string json)
    {
        // Content-Length counts bytes, so it is taken from the encoded body and not from the
        // string.
        var body = Encoding.UTF8.GetBytes(json);
        string type = status >= 400 ? "application/problem+json" : "application/json";
        string head = $"HTTP/1.1 {status.ToString(CultureInfo.InvariantCulture)} X\r\nContent-Type: {type}\r\nContent-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
    }

    /// <summary>
    /// The code also serves as the title, while the detail is the sentence the client can quote in
    /// its log.
    /// </summary>
    private static string Problem(int status, string code, string detail) =>
        new JsonObject { ["type"] = "about:blank", ["title"] = code, ["status"] = status, ["detail"] = detail, ["code"] = code }.ToJsonString();

    private (int, string) Handle(string method, string target, Dictionary<string, string> headers, byte[] body)
    {
        // Routing looks at the path alone; the query matters just for the count of a top read.
        string path = target.Split('?')[0];
        var query = target.Contains('?') ? target[(target.IndexOf('?') + 1)..] : "";
        lock (m_lock)
        {
            // A post to a path that is not in the table falls through to the 404 at the end.
            if (method == "POST" && s_fields.TryGetValue(path, out var allowed))
            {
                JsonObject request;
                try
                {
                    // Broken text throws JsonException, an array or a number fails in AsObject
                    // with InvalidOperationException, and the literal null parses to a null node.
                    // Each becomes a 400.
                    request = JsonNode.Parse(body)!.AsObject();
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
                {
                    return (400, Problem(400, "malformed", "The body is not JSON."));
                }

                var names = request.Select(p => p.Key).ToHashSet();
                // A stage result may carry its race's tape, as the contract lets it.
                if (path == "v1/scores/stage") names.Remove("tape");
                // The message lists the unknown names first and then the missing ones: a
                // registration that sends "name" instead of "displayName" gets "name,displayName".
                if (!names.SetEquals(allowed)) return (400, Problem(400, "fields", "Unknown or missing fields: " + string.Join(",", names.Except(allowed).Concat(allowed.Except(names)))));
                if (path == "v1/players") return Register(request);
                return Submit(path, request, headers, body);
            }

            var segments = path.Split('/');
            if (method == "GET" && segments is ["v1", "boards", var board, "top"])
            {
                // The count is read from behind the six characters of "count="; any other query
                // gives ten entries.
                int count = query.StartsWith("count=", StringComparison.Ordinal) ? int.Parse(query[6..], CultureInfo.InvariantCulture) : 10;
                var ranked = Ranked(board);
                return (200, Page(board, ranked.Take(count)));
            }

            if (method == "GET" && segments is ["v1", "boards", var aroundBoard, "around", var id])
            {
                var ranked = Ranked(aroundBoard);
                int at = ranked.FindIndex(e => e.PlayerId == Uri.UnescapeDataString(id));
                if (at < 0) return (404, Problem(404, "no-entry", "The player has no entry on this board."));
                // Five above, the player and five below. At index 8 it skips 3 and takes 11; at
                // index 2 it skips none and takes 8. Near the end of the board fewer are left to
                // take.
                return (200, Page(aroundBoard, ranked.Skip(Math.Max(0, at - 5)).Take(at - Math.Max(0, at - 5) + 6)));
            }

            if (method == "GET" && segments is ["v1", "players", var who, "ranks"])
            {
                string playerId = Uri.UnescapeDataString(who);
                if (!m_players.TryGetValue(playerId, out var player)) return (404, Problem(404, "no-player", "No such player."));
                var boards = new JsonArray();
                // Sorted by name so that the answer has a fixed order, "stage-2" before "total",
                // which a test compares directly.
                foreach (var name in m_boards.Keys.Order(StringComparer.Ordinal))
                {
                    // Boards without an entry for the player are left out, so a player who has not
                    // scored gets an empty list and not an error.
                    var entry = Ranked(name).Find(e => e.PlayerId == playerId);
                    if (entry != null) boards.Add(new JsonObject { ["board"] = name, ["rank"] = entry.Rank, ["value"] = entry.Value });
                }

                return (200, new JsonObject { ["playerId"] = playerId, ["displayName"] = player.Name, ["boards"] = boards }.ToJsonString());
            }

            return (404, Problem(404, "not-found", "No such endpoint."));
        }
    }

    private (int, string) Register(JsonObject request)
    {
        string name = request["displayName"]!.GetValue<string>();
        // Compares without regard to case and against seeded names too, so "ada" is refused once
        // there is an "Ada".
        if (m_players.Values.Any(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))) return (409, Problem(409, "name-taken", "The name is taken."));
        string id = Guid.NewGuid().ToString("N");
        string secret = Base64UrlSecret();
        // The key is the hash of the secret's text, not of the bytes it encodes, and a client has
        // to derive it in the same way to sign.
        m_players[id] = new Player(name, SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
        return (201, new JsonObject { ["playerId"] = id, ["secret"] = secret, ["displayName"] = name }.ToJsonString());
    }

    /// <summary>
    /// 32 random bytes make 44 Base64 characters; without the one padding sign 43 remain, in the
    /// URL alphabet.
    /// </summary>
    private static string Base64UrlSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The checks run in a fixed order: player, signature, time, nonce, then the values. A nonce is
    /// thus noted only for a signed and timely request, and it stays used even when the values are
    /// refused afterwards.
    /// </summary>
    private (int, string) Submit(string path, JsonObject request, Dictionary<string, string> headers, byte[] body)
    {
        string playerId = request["playerId"]!.GetValue<string>();
        if (!m_players.TryGetValue(playerId, out var player)) return (401, Problem(401, "bad-signature", "Unknown player."));
        // Computed over the body bytes as received, so the client must sign exactly what it sends.
        // The comparison is exact and expects lower-case hex.
        string expected = Convert.ToHexStringLower(HMACSHA256.HashData(player.Key, body));
        if (!headers.TryGetValue("X-Tarvolen-Signature", out var signature) || signature != expected) return (401, Problem(401, "bad-signature", "Bad signature."));
        long timestamp = request["timestamp"]!.GetValue<long>();
        // Allows 300 seconds of difference either way.
        if (Math.Abs(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - timestamp) > 300) return (401, Problem(401, "stale", "Timestamp off."));
        string nonce = request["nonce"]!.GetValue<string>();
        if (nonce.Length is < 16 or > 64 || !nonce.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return (400, Problem(400, "nonce", "Bad nonce."));
        // Add both checks and notes the nonce, returning false when it was there already.
        if (!player.Nonces.Add(nonce)) return (409, Problem(409, "replayed", "Nonce seen before."));

        string board;
        long value;
        if (path == "v1/scores/total")
        {
            board = "total";
            value = request["value"]!.GetValue<long>();
            if (value < 0) return (422, Problem(422, "impossible", "A negative total."));
        }
        else
        {
            // Each stage has its own board, so stage 2 is kept under "stage-2".
            board = "stage-" + request["stage"]!.GetValue<int>().ToString(CultureInfo.InvariantCulture);
            value = request["timeMs"]!.GetValue<int>();
            if (request["place"]!.GetValue<int>() is < 1 or > 4) return (422, Problem(422, "impossible", "The place must be 1 to 4."));
            // A time equal to the minimum is still accepted.
            if (value < MinimumStageMs) return (422, Problem(422, "impossible", "No car drives a stage that fast."));
        }

        Keep(board, playerId, value);
        // Answers with the best that is kept, not with what was just sent: 52,000 after 48,000
        // gets 48,000 and its rank. Keep has made sure that there is an entry to find.
        var mine = Ranked(board).Find(e => e.PlayerId == playerId)!;
        return (200, new JsonObject { ["board"] = board, ["best"] = mine.Value, ["rank"] = mine.Rank }.ToJsonString());
    }

    /// <summary>
    /// Stage boards hold times, where less is better; the board of totals holds points, where more
    /// is better.
    /// </summary>
    private static bool LowerIsBetter(string board) => board.StartsWith("stage-", StringComparison.Ordinal);

    private void Keep(string board, string playerId, long value)
    {
        if (!m_boards.TryGetValue(board, out var scores)) m_boards[board] = scores = new Dictionary<string, Score>();
        // An equal value does not count as better, so the older score keeps its sequence number
        // and its place in a tie.
        bool better = !scores.TryGetValue(playerId, out var kept) || (LowerIsBetter(board) ? value < kept.Value : value > kept.Value);
        if (better) scores[playerId] = new Score(value, ++m_sequence);
    }

    private sealed record RankedEntry(int Rank, string PlayerId, string Name, long Value);

    private List<RankedEntry> Ranked(string board)
    {
        // An unknown board counts as an empty one: a top read gives an empty page, and a read
        // around a player gives 404.
        if (!m_boards.TryGetValue(board, out var scores)) return new List<RankedEntry>();
        bool lower = LowerIsBetter(board);
        // Negating the value puts high totals first while the sequence still sorts upwards, so the
        // earlier of two equal scores leads.
        var ordered = scores.OrderBy(p => lower ? p.Value.Value : -p.Value.Value).ThenBy(p => p.Value.Sequence).ToList();
        var ranked = new List<RankedEntry>();
        for (int i = 0; i < ordered.Count; i++)
        {
            // Equal values share the rank of the entry before them, and the next different value
            // goes back to its position: 6,000, 5,000, 5,000, 4,000 rank 1, 2, 2, 4.
            int rank = i > 0 && ordered[i].Value.Value == ordered[i - 1].Value.Value ? ranked[i - 1].Rank : i + 1;
            // The name lookup needs each scoring player to be in the table, which Seed and Submit
            // see to before they call Keep.
            ranked.Add(new RankedEntry(rank, ordered[i].Key, m_players[ordered[i].Key].Name, ordered[i].Value.Value));
        }

        return ranked;
    }

    private static string Page(string board, IEnumerable<RankedEntry> entries)
    {
        var array = new JsonArray();
        foreach (var e in entries)
        {
            // Scores carry no time of their own, so each entry gets the same fixed submission
            // time.
            array.Add(new JsonObject { ["rank"] = e.Rank, ["playerId"] = e.PlayerId, ["displayName"] = e.Name, ["value"] = e.Value, ["submittedAt"] = "2027-01-02T10:00:00Z" });
        }

        return new JsonObject { ["board"] = board, ["entries"] = array }.ToJsonString();
    }
}
