using System.Globalization;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// The game's own leaderboard screen, for a leaderboard service without one (the board kept on this computer): when
/// the service is asked to show a board, lists the player's best totals and latest reports and opens the panel.
/// </summary>
public sealed class LeaderboardsScreen : Component
{
    internal UserInterface m_userInterface = null!;
    internal UiLabel m_playerName = null!;
    internal UiLabel[] m_bestScores = [];
    internal UiLabel[] m_bestTimes = [];
    internal UiLabel[] m_recentScores = [];
    internal UiLabel[] m_recentTimes = [];
    internal SceneObject m_emptyNote = null!;
    private ILocalLeaderboard? m_board;

    protected override void Awake()
    {
        m_board = Platform.Leaderboard as ILocalLeaderboard;
        if (m_board != null) m_board.ShowRequested += Show;
    }

    protected override void OnDestroy()
    {
        if (m_board != null) m_board.ShowRequested -= Show;
    }

    /// <summary>Fills the lists from the board with the given id and shows the panel.</summary>
    public void Show(string boardId)
    {
        if (m_board == null) return;
        var player = m_board.Player;
        m_playerName.Text = player != null ? "Signed in as " + player.Name : "Not signed in";
        var best = m_board.BestReports(boardId, m_bestScores.Length);
        Fill(m_bestScores, m_bestTimes, best, static (r, i) => (i + 1).ToString(CultureInfo.InvariantCulture) + ".   " + Score(r), static r => When(r, "d MMM yyyy"));
        var recent = m_board.RecentReports(boardId, m_recentScores.Length);
        Fill(m_recentScores, m_recentTimes, recent, static (r, _) => Score(r), static r => When(r, "d MMM HH:mm"));
        m_emptyNote.SetActive(best.Count == 0);
        m_userInterface.SetLeaderboards();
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

    private static string Score(LeaderboardReport report) => report.Score.ToString("N0", CultureInfo.InvariantCulture);

    // A best score kept from before reports had times has none to show.
    private static string When(LeaderboardReport report, string format) =>
        report.Time == DateTime.MinValue ? "earlier" : report.Time.ToString(format, CultureInfo.InvariantCulture);
}
