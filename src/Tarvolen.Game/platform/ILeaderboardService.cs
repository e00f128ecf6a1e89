namespace TARVOLEN.PlatformServices;

/// <summary>
/// The online leaderboard as the game uses it: sign the player in, report the total of best scores and each stage's
/// result, read the boards. Every callback runs on the main thread: at once for a service kept on this computer, at a
/// later frame for one that goes over the network (it never blocks the frame that called it).
/// </summary>
public interface ILeaderboardService
{
    /// <summary>Whether the local player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>
    /// Whether the service draws its boards itself (<see cref="ShowLeaderboard"/>). Without a screen of its own, the
    /// game's leaderboards panel draws them from the reads below.
    /// </summary>
    bool HasOwnScreen { get; }

    /// <summary>Signs the local player in (again, when already signed in); <paramref name="done"/> gets whether it worked.</summary>
    void SignIn(Action<bool> done);

    /// <summary>Reports the total of best scores to the board <paramref name="boardId"/>; <paramref name="done"/> gets whether it was accepted.</summary>
    void ReportTotal(long total, string boardId, Action<bool> done);

    /// <summary>Reports a finished race; <paramref name="done"/> gets the player's standing on the stage's board, or null when unknown.</summary>
    void ReportStageResult(StageResult result, Action<BoardStanding?> done);

    /// <summary>
    /// Reports a race of the daily stage, with its tape (a server replays it and keeps only what it confirms);
    /// <paramref name="done"/> gets the player's standing on the day's board, or null when unknown.
    /// </summary>
    void ReportDailyResult(DailyResult result, Action<BoardStanding?> done);

    /// <summary>
    /// The tapes of the first <paramref name="count"/> players of the UTC <paramref name="day"/>'s board, in rank order
    /// (fewer or none early in the day); null when they could not be read. Unchecked: whoever races them checks them.
    /// </summary>
    void ReadDailyGhosts(DateOnly day, int count, Action<IReadOnlyList<DailyGhost>?> done);

    /// <summary>The board's first <paramref name="count"/> places; null when the board could not be read.</summary>
    void ReadTop(string boardId, int count, Action<BoardPage?> done);

    /// <summary>The places just above and below the player's own; null when the board could not be read.</summary>
    void ReadAroundMe(string boardId, Action<BoardPage?> done);

    /// <summary>The player's name and place on every board; null when they could not be read.</summary>
    void ReadMyRanks(Action<PlayerStandings?> done);

    /// <summary>Shows the service's own screen of a board (a service with <see cref="HasOwnScreen"/>).</summary>
    void ShowLeaderboard(string boardId);
}

/// <summary>
/// A finished race: the stage, the time in milliseconds, the place (1 for a win) and the car's upgrade levels, and the
/// race's tape (base64) for a service that has the race replayed before it believes it.
/// </summary>
public readonly record struct StageResult(int Stage, int TimeMs, int Place, int Tires, int Engine, int Steering)
{
    public string? Tape { get; init; }

    /// <summary>The identifier of a stage's board of finishing times.</summary>
    public static string BoardOf(int stage) => "stage-" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A race time in whole milliseconds, as boards and tapes keep it.</summary>
    public static int TimeMsOf(float raceSeconds) => (int)System.Math.Round(System.Math.Clamp(raceSeconds, 0f, int.MaxValue / 1000f) * 1000.0);
}

/// <summary>
/// A finished race of the daily stage: the UTC day it started on (a race that finishes after midnight still counts for
/// that day), the day's stage, the time in milliseconds, the place, and the race's tape (base64).
/// </summary>
public readonly record struct DailyResult(DateOnly Day, int Stage, int TimeMs, int Place, string Tape)
{
    public const string BOARD_PREFIX = "daily-";

    /// <summary>The identifier of a day's board: <c>daily-</c> and the UTC date, <c>daily-2027-01-02</c>.</summary>
    public static string BoardOf(DateOnly day) => BOARD_PREFIX + DayText(day);

    /// <summary>Whether a board is a day's board.</summary>
    public static bool IsDailyBoard(string board) => board.StartsWith(BOARD_PREFIX, StringComparison.Ordinal);

    /// <summary>A day as boards and the server write it: <c>2027-01-02</c>.</summary>
    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One downloaded ghost: the player's rank and name on the day's board, their kept time, and their tape (base64), as sent.</summary>
public sealed record DailyGhost(int Rank, string PlayerId, string DisplayName, long Value, string Tape);

/// <summary>The player's place on one board: the kept best value and its rank (1 is first).</summary>
public sealed record BoardStanding(string Board, long Value, int Rank);

/// <summary>One place on a board. Equal values share a rank.</summary>
public sealed record BoardEntry(int Rank, string PlayerId, string DisplayName, long Value);

/// <summary>Places of one board, in rank order.</summary>
public sealed record BoardPage(string Board, IReadOnlyList<BoardEntry> Entries);

/// <summary>The signed-in player's name and place on each board they are on.</summary>
public sealed record PlayerStandings(string PlayerId, string DisplayName, IReadOnlyList<BoardStanding> Boards);

/// <summary>
/// A leaderboard kept on this computer: the player's own totals, which the game's panel lists as they are (the best
/// totals with the day each was reached, and the latest reports).
/// </summary>
public interface ILocalLeaderboard
{
    /// <summary>The signed-in player; null until the first sign-in.</summary>
    LocalPlayerProfile? Player { get; }

    /// <summary>The board's highest reported scores above 0, best first, each with the time it was first reached.</summary>
    IReadOnlyList<LeaderboardReport> BestReports(string boardId, int count);

    /// <summary>The board's latest reports, newest first.</summary>
    IReadOnlyList<LeaderboardReport> RecentReports(string boardId, int count);
}

/// <summary>One reported score and the local time it was reported.</summary>
public sealed record LeaderboardReport(long Score, DateTime Time);

/// <summary>The local player a leaderboard kept on this computer signs in.</summary>
public sealed class LocalPlayerProfile
{
    public string Id = "";
    public string Name = "";
    public DateTime Created;
}
