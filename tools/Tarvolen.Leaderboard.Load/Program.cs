using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Tarvolen.Leaderboard;
using Tarvolen.Leaderboard.Load;

// Load, seeding and read-timing runs against a leaderboard server on this machine. Every run is bounded in count
// and in time and stops by itself.
var options = Args.Parse(args);
if (options.Command is null || options.Url is null)
{
    Console.Error.WriteLine("""
        usage: Tarvolen.Leaderboard.Load load  --url URL [--submissions 10000] [--clients 50] [--players 500] [--max-seconds 600] [--tapes STAGES]
               Tarvolen.Leaderboard.Load seed  --url URL
               Tarvolen.Leaderboard.Load seed-daily --url URL --sqlite FILE
               Tarvolen.Leaderboard.Load reads --url URL --players N --stages S [--requests 3000] [--clients 16]
        The server must run on this machine (loopback only).
        """);
    return 2;
}

var url = new Uri(options.Url);
if (!IPAddress.TryParse(url.Host, out var address) ? url.Host != "localhost" : !IPAddress.IsLoopback(address))
{
    Console.Error.WriteLine("only servers on this machine (loopback) are allowed");
    return 2;
}

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(20) };
var client = new LeaderboardClient(http);
return options.Command switch
{
    "load" => await LoadRun.RunAsync(client, options),
    "seed" => await Seed.RunAsync(client),
    "seed-daily" => options.Values.GetValueOrDefault("sqlite") is { } sqlite ? await DailySeed.RunAsync(client, sqlite) : 2,
    "reads" => await ReadRun.RunAsync(client, options),
    _ => 2,
};

internal sealed class Args
{
    public string? Command { get; private set; }
    public string? Url { get; private set; }
    public Dictionary<string, string> Values { get; } = new();

    public int Int(string name, int fallback) => Values.TryGetValue(name, out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    public static Args Parse(string[] args)
    {
        var parsed = new Args { Command = args.Length > 0 ? args[0] : null };
        for (int i = 1; i + 1 < args.Length; i += 2) parsed.Values[args[i].TrimStart('-')] = args[i + 1];
        parsed.Url = parsed.Values.GetValueOrDefault("url");
        return parsed;
    }
}

internal static class Percentiles
{
    public static string Of(List<double> ms)
    {
        if (ms.Count == 0) return "no samples";
        ms.Sort();
        double At(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"p50 {At(0.50):F2} ms, p99 {At(0.99):F2} ms, max {ms[^1]:F2} ms ({ms.Count} samples)");
    }
}

/// <summary>
/// Submissions from many concurrent clients; a submission refused for the database being away (503 or no answer) is
/// sent again, signed afresh, for up to a minute. Afterwards every accepted best must be on the boards.
/// </summary>
internal static class LoadRun
{
    public static async Task<int> RunAsync(LeaderboardClient client, Args options)
    {
        int submissions = options.Int("submissions", 10_000);
        int clients = options.Int("clients", 50);
        int playerCount = options.Int("players", 500);
        var deadline = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(options.Int("max-seconds", 600));
        string run = RequestSigning.NewNonce()[..6];
        // With --tapes N, every stage result is a real race of stages 1 to N with its tape, for a server that replays them.
        int tapeStages = options.Int("tapes", 0);
        var tapes = tapeStages > 0 ? TapeSet.RecordStages(tapeStages) : [];
        if (tapes.Length > 0) Console.WriteLine($"recorded {tapes.Length} race tapes in {deadline.Elapsed.TotalSeconds:F1} s");
        var tapeTexts = tapes.Select(t => Convert.ToBase64String(t.ToBytes())).ToArray();

        var players = new PlayerCredentials[playerCount];
        await Parallel.ForAsync(0, playerCount, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, cancel) =>
            players[i] = await client.RegisterOrThrowAsync($"load {run} {i}", cancel));
        Console.WriteLine($"registered {playerCount} players in {deadline.Elapsed.TotalSeconds:F1} s");

        // The fault run: at this many accepted submissions the given script runs (it stops the database and starts it
        // again); verification waits for it.
        int faultAt = options.Int("fault-at", -1);
        string? faultScript = options.Values.GetValueOrDefault("fault-script");
        Task fault = Task.CompletedTask;
        int faultStarted = 0;

        var stageBest = new ConcurrentDictionary<(int Player, int Stage), int>();
        var totalBest = new ConcurrentDictionary<int, long>();
        var latencies = new ConcurrentBag<double>();
        int next = -1, accepted = 0, failed = 0, retries = 0;
        var timer = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(async c =>
        {
            var random = new Random(c);
            while (deadline.Elapsed < limit)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= submissions) break;
                int p = i % playerCount;
                bool total = random.Next(5) == 0;
                int stage = 1 + random.Next(20);
                int timeMs = 60_000 + random.Next(60_000);
                int taped = tapes.Length > 0 ? random.Next(tapes.Length) : -1;
                if (taped >= 0) (stage, timeMs) = (tapes[taped].Stage, tapes[taped].Claim!.Value.TimeMs);
                long value = random.Next(100_000);
                for (int attempt = 0; ; attempt++)
                {
                    var watch = Stopwatch.StartNew();
                    HttpStatusCode status;
                    try
                    {
                        var answer = total ? await client.SubmitTotalAsync(players[p], value)
                            : taped >= 0 ? await client.SubmitStageAsync(players[p], stage, timeMs, tapes[taped].Claim!.Value.Place,
                                (tapes[taped].Tires, tapes[taped].Engine, tapes[taped].Steering), tapeTexts[taped])
                            : await client.SubmitStageAsync(players[p], stage, timeMs);
                        status = answer.Status;
                        // A verifying server makes the total itself (the sum of the replayed stage scores): what it
                        // answers it kept is what must be on the board afterwards.
                        if (total && tapes.Length > 0 && answer.Value is { } kept) value = kept.Best;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        status = HttpStatusCode.ServiceUnavailable;
                    }

                    latencies.Add(watch.Elapsed.TotalMilliseconds);
                    if ((int)status is >= 200 and < 300)
                    {
                        if (Interlocked.Increment(ref accepted) == faultAt && faultScript != null && Interlocked.Exchange(ref faultStarted, 1) == 0)
                        {
                            fault = RunScriptAsync(faultScript);
                        }

                        if (total) totalBest.AddOrUpdate(p, value, (_, old) => Math.Max(old, value));
                        else stageBest.AddOrUpdate((p, stage), timeMs, (_, old) => Math.Min(old, timeMs));
                        break;
                    }

                    if (status != HttpStatusCode.ServiceUnavailable || attempt >= 120 || deadline.Elapsed >= limit)
                    {
                        Interlocked.Increment(ref failed);
                        Console.Error.WriteLine($"submission {i} refused: {(int)status}");
                        break;
                    }

                    Interlocked.Increment(ref retries);
                    await Task.Delay(500);
                }
            }
        }).ToArray();
        await Task.WhenAll(tasks);
        double seconds = timer.Elapsed.TotalSeconds;
        await fault;
        int sent = Math.Min(submissions, next + 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sent} submissions from {clients} clients in {seconds:F2} s: {accepted} accepted, {failed} failed, {retries} sent again; {accepted / seconds:F0} accepted/s"));
        Console.WriteLine("request latency: " + Percentiles.Of([.. latencies]));

        // Every accepted best must be on the boards: the stored value is the accepted one or better.
        int checkedEntries = 0, lost = 0;
        await Parallel.ForAsync(0, playerCount, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, cancel) =>
        {
            var ranks = await client.RanksAsync(players[p].PlayerId, cancel);
            for (int attempt = 0; ranks.Status == HttpStatusCode.ServiceUnavailable && attempt < 60; attempt++)
            {
                await Task.Delay(500, cancel);
                ranks = await client.RanksAsync(players[p].PlayerId, cancel);
            }

            var stored = ranks.Value?.Boards.ToDictionary(b => b.Board, b => b.Value) ?? [];
            foreach (var ((player, stage), best) in stageBest)
            {
                if (player != p) continue;
                Interlocked.Increment(ref checkedEntries);
                if (!stored.TryGetValue(Boards.Stage(stage), out long value) || value > best) { Interlocked.Increment(ref lost); Console.Error.WriteLine($"lost: player {p} stage {stage} best {best}"); }
            }

            if (totalBest.TryGetValue(p, out long total))
            {
                Interlocked.Increment(ref checkedEntries);
                if (!stored.TryGetValue(Boards.TOTAL, out long value) || value < total) { Interlocked.Increment(ref lost); Console.Error.WriteLine($"lost: player {p} total {total}"); }
            }
        });
        Console.WriteLine($"verified {checkedEntries} accepted bests: {lost} missing");
        return lost == 0 && failed == 0 ? 0 : 1;
    }

    private static async Task RunScriptAsync(string script)
    {
        using var process = Process.Start(new ProcessStartInfo("bash", [script]) { UseShellExecute = false })!;
        await process.WaitForExitAsync();
    }
}

/// <summary>A few players on the total board and on two stages, for looking at the page.</summary>
internal static class Seed
{
    public static readonly string[] NAMES = ["Ada Lovelace", "Björk Sigurðardóttir", "李小龍", "Zoë Quick", "Nia O’Neill", "Marek Dvořák"];

    public static async Task<int> RunAsync(LeaderboardClient client)
    {
        for (int i = 0; i < NAMES.Length; i++)
        {
            var player = await client.RegisterOrThrowAsync(NAMES[i]);
            Require(await client.SubmitTotalAsync(player, 48_000 - i * 3_700 + (i == 3 ? 3_700 : 0)));
            Require(await client.SubmitStageAsync(player, 1, 41_250 + i * 1_130));
            if (i % 2 == 0) Require(await client.SubmitStageAsync(player, 2, 52_900 + i * 870));
            // One name a line, for a check of the page to look for.
            Console.WriteLine(player.DisplayName);
        }

        return 0;
    }

    public static void Require<T>(Answer<T> answer)
    {
        if (!answer.Ok) throw new InvalidOperationException($"seeding failed: {(int)answer.Status} {answer.Body}");
    }
}

/// <summary>
/// Real races of today's daily stage and yesterday's, for looking at the page: today's sent to the server as the game
/// sends them; yesterday's, which no server takes any more, written straight into the server's SQLite file. Prints
/// "stage", "today", "yesterday" (the first three) and "yesterday-off" (past the podium) lines, a tab, and the value.
/// </summary>
internal static class DailySeed
{
    private static readonly string[] s_today = ["Grace Hopper", "Søren Østergaard", "Amaru Quispe"];
    private static readonly string[] s_yesterday = ["Katherine Johnson", "Ólafur Þórsson", "田中 美咲", "Fourth Place"];

    public static async Task<int> RunAsync(LeaderboardClient client, string sqlite)
    {
        var daily = await client.DailyAsync();
        if (daily.Value is not { } today) throw new InvalidOperationException($"reading today's stage failed: {(int)daily.Status} {daily.Body}");
        var yesterday = today.Day.AddDays(-1);
        // A few races a day, each with a seed of its own, so the bots and the times differ from race to race.
        var races = new TARVOLEN.Tapes.RaceTape[s_today.Length + s_yesterday.Length];
        Parallel.For(0, races.Length, i => races[i] = TapeSet.RecordDaily(i < s_today.Length ? today.Day : yesterday));
        Console.WriteLine($"stage	{today.Stage}");

        for (int i = 0; i < s_today.Length; i++)
        {
            var player = await client.RegisterOrThrowAsync(s_today[i]);
            var claim = races[i].Claim!.Value;
            Seed.Require(await client.SubmitDailyAsync(player, today.Stage, claim.TimeMs, claim.Place, Convert.ToBase64String(races[i].ToBytes())));
            Console.WriteLine($"today	{player.DisplayName}");
        }

        using var dialect = new Tarvolen.Leaderboard.Data.SqliteDialect(Path.GetFullPath(sqlite));
        var store = new Tarvolen.Leaderboard.Data.Store(dialect);
        long evening = new DateTimeOffset(yesterday.ToDateTime(new TimeOnly(18, 0)), TimeSpan.Zero).ToUnixTimeMilliseconds();
        // Fastest first, each a moment after the one before: the board lists the names in this order, ties included.
        var byTime = races[s_today.Length..].OrderBy(r => r.Claim!.Value.TimeMs).ToArray();
        for (int i = 0; i < s_yesterday.Length; i++)
        {
            var player = await client.RegisterOrThrowAsync(s_yesterday[i]);
            var race = byTime[i];
            var claim = race.Claim!.Value;
            var details = new Tarvolen.Leaderboard.Data.StageDetails(claim.Place, race.Tires, race.Engine, race.Steering);
            await store.SubmitAsync(Boards.Daily(yesterday), player.PlayerId, claim.TimeMs, details, RequestSigning.NewNonce(), evening + i, default, race.ToBytes());
            Console.WriteLine($"{(i < Page.WINNERS ? "yesterday" : "yesterday-off")}	{player.DisplayName}");
        }

        return 0;
    }
}

/// <summary>
/// Times the reads on a board generated straight into the database: players "g1".."gN", each with results on ten
/// stages, player i on stages (i + 7k) mod S for k = 0..9.
/// </summary>
internal static class ReadRun
{
    public static async Task<int> RunAsync(LeaderboardClient client, Args options)
    {
        int players = options.Int("players", 1_000_000);
        int stages = options.Int("stages", 1000);
        int requests = options.Int("requests", 3000);
        int clients = options.Int("clients", 16);
        var kinds = new (string Name, Func<Random, string> Path)[]
        {
            ("top 10 of a stage", r => $"/v1/boards/stage-{r.Next(stages)}/top"),
            ("top 100 of the total", _ => "/v1/boards/total/top?count=100"),
            ("around a player on a stage", r => { int p = 1 + r.Next(players); return $"/v1/boards/stage-{(p + 7 * r.Next(10)) % stages}/around/g{p}"; }),
            ("around a player on the total", r => $"/v1/boards/total/around/g{1 + r.Next(players)}"),
            ("a player's ranks on every board", r => $"/v1/players/g{1 + r.Next(players)}/ranks"),
        };
        var limit = Stopwatch.StartNew();
        int failures = 0;
        foreach (var (name, path) in kinds)
        {
            var samples = new ConcurrentBag<double>();
            int next = -1;
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                var random = new Random(c * 7919 + name.Length);
                while (Interlocked.Increment(ref next) < requests && limit.Elapsed < TimeSpan.FromMinutes(10))
                {
                    var watch = Stopwatch.StartNew();
                    using var response = await client.Http.GetAsync(path(random));
                    await response.Content.ReadAsByteArrayAsync();
                    samples.Add(watch.Elapsed.TotalMilliseconds);
                    if (!response.IsSuccessStatusCode) Interlocked.Increment(ref failures);
                }
            }));
            Console.WriteLine($"{name}: {Percentiles.Of([.. samples])}");
        }

        Console.WriteLine($"{failures} failed reads");
        return failures == 0 ? 0 : 1;
    }
}
