using System.Globalization;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.PlatformServices;

namespace TARVOLEN.UI;

/// <summary>
/// The game's own leaderboard screen, for a leaderboard service without one. For the board kept on this computer it
/// lists the player's best totals and latest reports; for the leaderboard server, the world's first ten and the
/// places around the player's own, read when the panel opens and filled in as the answers come. A board that cannot
/// be read leaves the panel saying "offline".
/// </summary>
public sealed class LeaderboardsScreen : Component
{
    public const string OFFLINE = "offline";
    public const string LOADING = "Reaching the world board\u2026";
    public const string WORLD_EMPTY = "No totals on the world board yet.";
    public const string NO_TOTAL_YET = "Finish a race to post your first total.";

    internal UserInterface m_userInterface = null!;
    internal UiLabel m_playerName = null!;
    internal UiLabel[] m_bestScores = [];
    internal UiLabel[] m_bestTimes = [];
    internal UiLabel[] m_recentScores = [];
    internal UiLabel[] m_recentTimes = [];
    internal SceneObject m_emptyNote = null!;

    // The world board's half of the panel, shown instead of the local columns for a board of many players.
    internal SceneObject? m_localColumns;
    internal SceneObject? m_worldColumns;
    internal UiLabel? m_subtitle;
    internal string m_localSubtitle = "";
    internal string m_worldSubtitle = "";
    internal WorldRow[] m_worldTop = [];
    internal WorldRow[] m_aroundMe = [];
    internal UiLabel? m_worldNote;
    internal UiLabel? m_aroundNote;
    internal Color m_rowColor;
    internal Color m_playerRowColor;

    private GooglePlayServicesManager? m_manager;

    // Counts openings, so answers to an earlier opening do not fill a later one.
    private int m_opening;
    private bool m_offline;
    private PlayerStandings? m_me;
    private BoardPage? m_top;
    private BoardPage? m_around;

    /// <summary>Whether the panel shows the world board (a service that ranks many players).</summary>
    public bool ShowsWorld => m_worldColumns?.ActiveSelf == true;

    /// <summary>Whether a read of the world board failed since the panel opened.</summary>
    public bool IsOffline => m_offline;

    protected override void Awake()
    {
        m_manager = GooglePlayServicesManager.Instance;
        if (m_manager != null) m_manager.ShowRequested += Show;
    }

    protected override void OnDestroy()
    {
        if (m_manager != null) m_manager.ShowRequested -= Show;
    }

    /// <summary>Fills the lists from the board with the given id and shows the panel.</summary>
    public void Show(string boardId)
    {
        var service = GamePlatform.Leaderboard;
        if (service is ILocalLeaderboard local) ShowLocal(local, boardId);
        else ShowWorld(service, boardId);
        m_userInterface.SetLeaderboards();
    }

    private void ShowLocal(ILocalLeaderboard board, string boardId)
    {
        SetLayout(world: false);
        var player = board.Player;
        m_playerName.Text = player != null ? "Signed in as " + player.Name : "Not signed in";
        var best = board.BestReports(boardId, m_bestScores.Length);
        Fill(m_bestScores, m_bestTimes, best, static (r, i) => (i + 1).ToString(CultureInfo.InvariantCulture) + ".   " + Score(r.Score), static r => When(r, "d MMM yyyy"));
        var recent = board.RecentReports(boardId, m_recentScores.Length);
        Fill(m_recentScores, m_recentTimes, recent, static (r, _) => Score(r.Score), static r => When(r, "d MMM HH:mm"));
        m_emptyNote.SetActive(best.Count == 0);
    }

    private void ShowWorld(ILeaderboardService service, string boardId)
    {
        SetLayout(world: true);
        m_emptyNote.SetActive(false);
        int opening = ++m_opening;
        m_offline = false;
        m_me = null;
        m_top = null;
        m_around = null;
        Refresh(loading: true);
        service.ReadMyRanks(me => Answered(opening, me, static (s, v) => s.m_me = v));
        service.ReadTop(boardId, m_worldTop.Length, top => Answered(opening, top, static (s, v) => s.m_top = v));
        service.ReadAroundMe(boardId, around => Answered(opening, around, static (s, v) => s.m_around = v));
    }

    private void Answered<T>(int opening, T? answer, Action<LeaderboardsScreen, T> keep) where T : class
    {
        if (opening != m_opening || IsDestroyed) return;
        if (answer == null) m_offline = true;
        else keep(this, answer);
        Refresh(loading: false);
    }

    private void Refresh(bool loading)
    {
        string? myId = m_me?.PlayerId;
        string status = m_me != null ? "Signed in as " + m_me.DisplayName : "";
        if (m_me != null && RankOn(m_me, out int rank)) status += " \u00b7 World #" + rank.ToString(CultureInfo.InvariantCulture);
        if (m_offline) status = status.Length > 0 ? status + " \u00b7 " + OFFLINE : OFFLINE;
        m_playerName.Text = status;

        FillWorld(m_worldTop, m_top?.Entries, 0, myId);
        var around = m_around?.Entries;
        FillWorld(m_aroundMe, around, around != null ? WindowStart(around, myId, m_aroundMe.Length) : 0, myId);

        // The board answered, but the player is not on it yet.
        m_aroundNote?.SceneObject.SetActive(around is { Count: 0 } && m_top is { Entries.Count: > 0 });
        if (m_worldNote == null) return;
        string note = loading ? LOADING
            : m_top == null && m_offline ? "The world board is " + OFFLINE + "."
            : m_top is { Entries.Count: 0 } ? WORLD_EMPTY
            : "";
        m_worldNote.Text = note;
        m_worldNote.SceneObject.SetActive(note.Length > 0);
    }

    private bool RankOn(PlayerStandings me, out int rank)
    {
        string board = m_top?.Board ?? GPGSIds.leaderboard_high_score;
        foreach (var standing in me.Boards)
        {
            if (standing.Board != board) continue;
            rank = standing.Rank;
            return true;
        }

        rank = 0;
        return false;
    }

    /// <summary>The first of the places around the player that fit, the player's own as near the middle as the list allows.</summary>
    private static int WindowStart(IReadOnlyList<BoardEntry> entries, string? myId, int rows)
    {
        int mine = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].PlayerId == myId) mine = i;
        }

        if (mine < 0 || entries.Count <= rows) return 0;
        return System.Math.Clamp(mine - (rows - 1) / 2, 0, entries.Count - rows);
    }

    private void FillWorld(WorldRow[] rows, IReadOnlyList<BoardEntry>? entries, int start, string? myId)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            int at = start + i;
            bool has = entries != null && at < entries.Count;
            row.Row.SceneObject.SetActive(has);
            if (!has) continue;
            var entry = entries![at];
            row.Name.Text = entry.Rank.ToString(CultureInfo.InvariantCulture) + ".   " + entry.DisplayName;
            row.Value.Text = Score(entry.Value);
            row.Row.Color = entry.PlayerId == myId ? m_playerRowColor : m_rowColor;
        }
    }

    private void SetLayout(bool world)
    {
        m_localColumns?.SetActive(!world);
        m_worldColumns?.SetActive(world);
        if (m_subtitle != null) m_subtitle.Text = world ? m_worldSubtitle : m_localSubtitle;
    }

    private static void Fill(UiLabel[] scores, UiLabel[] times, IReadOnlyList<LeaderboardReport> reports,
        Func<LeaderboardReport, int, string> score, Func<LeaderboardReport, string> time)
    {
        for (int i = 0; i < scores.Length; i++)
        {
            bool has = i < reports.Count;
            scores[i].Text = has ? score(reports[i], i) : "";
            times[i].Text = has ? time(reports[i]) : "";
        }
    }

    private static string Score(long score) => score.ToString("N0", CultureInfo.InvariantCulture);

    // A best score kept from before reports had times has none to show.
    private static string When(LeaderboardReport report, string format) =>
        report.Time == DateTime.MinValue ? "earlier" : report.Time.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>One row of a world board's list: its background, the rank and name, the value.</summary>
internal sealed record WorldRow(UiImage Row, UiLabel Name, UiLabel Value);
