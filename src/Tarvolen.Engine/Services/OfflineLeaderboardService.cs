using System.Globalization;
using System.Text.Json;

namespace Tarvolen.Engine.Services;

/// <summary>
/// A leaderboard on this computer. Sign-in always works and signs in the local player profile, created at the first
/// sign-in; every reported score is recorded with its time. All of it is kept in <c>leaderboard.json</c> in the data
/// folder. The board has no screen of its own: <see cref="ShowRequested"/> lets the game draw it.
/// </summary>
public sealed class OfflineLeaderboardService : LeaderboardServiceBase, ILocalLeaderboard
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
    }

    public event Action<string>? ShowRequested;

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

    public override void Initialize()
    {
        base.Initialize();
        string path = m_files.Combine(FILE_NAME);
        var loaded = m_files.Load(path, Parse, static (salvaged, _) => salvaged, MAX_FILE_BYTES);
        m_data = loaded.Value ?? new BoardFile();
        // A file that exists but cannot be read may hold more than we know: never write over it.
        m_canSave = loaded.Status != DurableLoadStatus.Unreadable;
        if (!m_canSave) Log.Error($"Could not read '{path}'; leaderboard reports of this session cannot be saved.");
    }

    public override void ShowLeaderboard(string boardId)
    {
        DebugLog("showing " + boardId);
        ShowRequested?.Invoke(boardId);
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

    protected override bool SignIn()
    {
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
        return true;
    }

    protected override bool Submit(long score, string boardId)
    {
        if (!m_data.Boards.TryGetValue(boardId, out var board)) m_data.Boards[boardId] = board = new Board();
        var report = new LeaderboardReport(score, m_clock.Now);
        board.Reports.Add(report);
        if (board.Reports.Count > MAX_REPORTS) board.Reports.RemoveRange(0, board.Reports.Count - MAX_REPORTS);
        if (board.Best == null || score > board.Best.Score) board.Best = report;
        DebugLog($"{score.ToString(CultureInfo.InvariantCulture)} reported to {boardId}");
        return Save();
    }

    private bool Save()
    {
        if (!m_canSave) return false;
        try
        {
            m_files.WriteAllText(m_files.Combine(FILE_NAME), Json.ToJson(m_data));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save the leaderboard: {e.Message}");
            return false;
        }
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
                var file = Json.FromJson<BoardFile>(text);
                return file is { Boards: not null } && Valid(file) ? new Parsed<BoardFile>(file, false) : new Parsed<BoardFile>(null, true);
            }

            var bestOnly = Json.FromJson<Dictionary<string, long>>(text)!;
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

    private sealed class BoardFile
    {
        public LocalPlayerProfile? Player;
        public Dictionary<string, Board> Boards = new(StringComparer.Ordinal);
    }

    private sealed class Board
    {
        public LeaderboardReport? Best;
        public List<LeaderboardReport> Reports = new();
    }
}
