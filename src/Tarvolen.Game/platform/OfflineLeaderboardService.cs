using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvolen.Engine.Services;

namespace TARVOLEN.PlatformServices;

/// <summary>
/// A leaderboard on this computer. Sign-in always works and signs in the local player profile, created at the first
/// sign-in; every reported score is recorded with its time. All of it is kept in <c>leaderboard.json</c> in the data
/// folder, read when the service is made. The board has no screen of its own: the game's panel lists it.
/// </summary>
public sealed class OfflineLeaderboardService : ILeaderboardService, ILocalLeaderboard
{
    public const string FILE_NAME = "leaderboard.json";

    /// <summary>Reports kept per board; older ones are dropped (the best score is kept apart).</summary>
    public const int MAX_REPORTS = 1000;

    /// <summary>
    /// The largest file that is read; a larger one is moved aside and the backup loaded. A full board of
    /// <see cref="MAX_REPORTS"/> reports takes under 100 KB.
    /// </summary>
    public const int MAX_FILE_BYTES = 1024 * 1024;

    private readonly IFileStore m_files;
    private readonly IClock m_clock;
    private BoardFile m_data = new();
    private bool m_canSave = true;

    public OfflineLeaderboardService(IFileStore files, IClock? clock = null)
    {
        m_files = files;
        m_clock = clock ?? new SystemClock();
        string path = m_files.Combine(FILE_NAME);
        var loaded = m_files.Load(path, Parse, static (salvaged, _) => salvaged, MAX_FILE_BYTES);
        m_data = loaded.Value ?? new BoardFile();
        // A file that exists but cannot be read may hold more than we know: never write over it.
        m_canSave = loaded.Status != DurableLoadStatus.Unreadable;
        if (!m_canSave) Log.Error($"Could not read '{path}'; leaderboard reports of this session cannot be saved.");
    }

    public bool IsSignedIn { get; private set; }

    public bool HasOwnScreen => false;

    public LocalPlayerProfile? Player => m_data.Player;

    /// <summary>The best score per board identifier.</summary>
    public IReadOnlyDictionary<string, long> BestScores
    {
        get
        {
            var best = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var (id, board) in m_data.Boards)
            {
                if (board.Best != null) best[id] = board.Best.Score;
            }

            return best;
        }
    }

    public void SignIn(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (m_data.Player == null)
        {
            string id = Guid.NewGuid().ToString("N");
            m_data.Player = new LocalPlayerProfile
            {
                Id = id,
                Name = "Driver " + id[..4].ToUpperInvariant(),
                Created = m_clock.Now,
            };
            // The profile lives for this run even when it cannot be stored.
            Save();
        }

        DebugLog("signed in as " + m_data.Player.Name);
        IsSignedIn = true;
        done(true);
    }

    public void ReportTotal(long total, string boardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        ArgumentNullException.ThrowIfNull(done);
        done(IsSignedIn && Submit(total, boardId));
    }

    /// <summary>The stage's records live in the game's records file; this board ranks nobody else, so no standing is known.</summary>
    public void ReportStageResult(StageResult result, Action<BoardStanding?> done) => done(null);

    /// <summary>
    /// Kept on the day's board with the time it was reported, the fastest as its best; the player is the board's only
    /// driver, so first on it. The game keeps the day's best tape itself.
    /// </summary>
    public void ReportDailyResult(DailyResult result, Action<BoardStanding?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!IsSignedIn)
        {
            done(null);
            return;
        }

        string boardId = DailyResult.BoardOf(result.Day);
        if (!m_data.Boards.TryGetValue(boardId, out var board)) m_data.Boards[boardId] = board = new Board();
        var report = new LeaderboardReport(result.TimeMs, m_clock.Now);
        board.Reports.Add(report);
        if (board.Reports.Count > MAX_REPORTS) board.Reports.RemoveRange(0, board.Reports.Count - MAX_REPORTS);
        // Times: lower is better.
        if (board.Best == null || report.Score < board.Best.Score) board.Best = report;
        Save();
        done(new BoardStanding(boardId, board.Best.Score, 1));
    }

    /// <summary>Nobody else's races are on this computer: no ghosts to download.</summary>
    public void ReadDailyGhosts(DateOnly day, int count, Action<IReadOnlyList<DailyGhost>?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(Array.Empty<DailyGhost>());
    }

    /// <summary>The player's best totals, ranked among themselves.</summary>
    public void ReadTop(string boardId, int count, Action<BoardPage?> done) => done(Page(boardId, count));

    /// <summary>The player alone, with their best total.</summary>
    public void ReadAroundMe(string boardId, Action<BoardPage?> done) => done(Page(boardId, 1));

    public void ReadMyRanks(Action<PlayerStandings?> done)
    {
        if (m_data.Player is not { } player)
        {
            done(null);
            return;
        }

        var boards = new List<BoardStanding>();
        foreach (var (id, best) in BestScores) boards.Add(new BoardStanding(id, best, 1));
        done(new PlayerStandings(player.Id, player.Name, boards));
    }

    public void ShowLeaderboard(string boardId) => DebugLog("showing " + boardId);

    private BoardPage Page(string boardId, int count)
    {
        var entries = new List<BoardEntry>();
        if (m_data.Player is { } player)
        {
            var best = BestReports(boardId, count);
            for (int i = 0; i < best.Count; i++) entries.Add(new BoardEntry(i + 1, player.Id, player.Name, best[i].Score));
        }

        return new BoardPage(boardId, entries);
    }

    /// <summary>The board's highest reported scores above 0, best first, each from the time it was first reached.</summary>
    public IReadOnlyList<LeaderboardReport> BestReports(string boardId, int count)
    {
        if (!m_data.Boards.TryGetValue(boardId, out var board)) return Array.Empty<LeaderboardReport>();
        // A first race reports the total from before its own record, 0: a report, but no total worth listing.
        var candidates = board.Reports.FindAll(static r => r.Score > 0);
        if (board.Best is { Score: > 0 }) candidates.Add(board.Best);
        // The earliest report of each score: the day that total was first reached.
        candidates.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Time.CompareTo(b.Time));
        var best = new List<LeaderboardReport>(count);
        foreach (var report in candidates)
        {
            if (best.Count == count) break;
            if (best.Count == 0 || best[^1].Score != report.Score) best.Add(report);
        }

        return best;
    }

    public IReadOnlyList<LeaderboardReport> RecentReports(string boardId, int count)
    {
        if (!m_data.Boards.TryGetValue(boardId, out var board)) return Array.Empty<LeaderboardReport>();
        var recent = new List<LeaderboardReport>(count);
        for (int i = board.Reports.Count - 1; i >= 0 && recent.Count < count; i--) recent.Add(board.Reports[i]);
        return recent;
    }

    private bool Submit(long score, string boardId)
    {
        if (!m_data.Boards.TryGetValue(boardId, out var board)) m_data.Boards[boardId] = board = new Board();
        var report = new LeaderboardReport(score, m_clock.Now);
        board.Reports.Add(report);
        if (board.Reports.Count > MAX_REPORTS) board.Reports.RemoveRange(0, board.Reports.Count - MAX_REPORTS);
        if (board.Best == null || score > board.Best.Score) board.Best = report;
        DebugLog($"{score.ToString(CultureInfo.InvariantCulture)} reported to {boardId}");
        return Save();
    }

    private static void DebugLog(string message) => Log.Info("[Leaderboard] " + message);

    // On the file store's writer thread: a report comes with the results, whose frame must not wait for the disk. A
    // kill in the milliseconds before the write lands costs that report only; the next race reports the total again.
    private bool Save()
    {
        if (!m_canSave) return false;
        m_files.WriteLater(m_files.Combine(FILE_NAME), Json.ToJson(m_data, LeaderboardFileJson.Default.BoardFile));
        return true;
    }

    /// <summary>The board file, or the older form that held only the best score per board.</summary>
    private static Parsed<BoardFile> Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return new Parsed<BoardFile>(null, true);
            if (root.TryGetProperty(nameof(BoardFile.Boards), out _) || root.TryGetProperty(nameof(BoardFile.Player), out _))
            {
                var file = Json.FromJson(text, LeaderboardFileJson.Default.BoardFile);
                return file is { Boards: not null } && Valid(file) ? new Parsed<BoardFile>(file, false) : new Parsed<BoardFile>(null, true);
            }

            var bestOnly = Json.FromJson(text, LeaderboardFileJson.Default.DictionaryStringInt64)!;
            var converted = new BoardFile();
            foreach (var (id, best) in bestOnly) converted.Boards[id] = new Board { Best = new LeaderboardReport(best, DateTime.MinValue) };
            return new Parsed<BoardFile>(converted, false);
        }
        catch (JsonException)
        {
            return new Parsed<BoardFile>(null, true);
        }
    }

    private static bool Valid(BoardFile file)
    {
        foreach (var board in file.Boards.Values)
        {
            if (board == null || board.Reports == null) return false;
            foreach (var report in board.Reports)
            {
                if (report == null) return false;
            }
        }

        return true;
    }

    internal sealed class BoardFile
    {
        public LocalPlayerProfile? Player;
        public Dictionary<string, Board> Boards = new(StringComparer.Ordinal);
    }

    internal sealed class Board
    {
        public LeaderboardReport? Best;
        public List<LeaderboardReport> Reports = new();
    }
}

/// <summary>
/// The serializer of leaderboard.json and of its older best-only form, generated at build time; field-based, as the
/// board's records are.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(OfflineLeaderboardService.BoardFile))]
[JsonSerializable(typeof(Dictionary<string, long>))]
internal sealed partial class LeaderboardFileJson : JsonSerializerContext;
