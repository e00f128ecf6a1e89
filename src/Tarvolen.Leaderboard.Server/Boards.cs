using System.Collections.Concurrent;
using System.Globalization;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Leaderboard;

/// <summary>
/// The boards: "total", the sum of best stage scores (higher is better), "stage-N", the best finishing time of
/// stage N in milliseconds (lower is better), and "daily-YYYY-MM-DD", the best times of that UTC day's stage raced
/// with the daily car. Every board is stored lower-is-better by its rank key, so one index and one set of queries
/// serve them all.
/// </summary>
public static class Boards
{
    public const string TOTAL = "total";
    public const string STAGE_PREFIX = "stage-";
    public const string DAILY_PREFIX = "daily-";

    private const string DAY_FORMAT = "yyyy-MM-dd";

    /// <summary>No race is slower than a day; a longer time is garbage, not a result.</summary>
    public const int SLOWEST_TIME_MS = 24 * 60 * 60 * 1000;

    public static string Stage(int stage) => STAGE_PREFIX + stage.ToString(CultureInfo.InvariantCulture);

    public static string Daily(DateOnly day) => DAILY_PREFIX + day.ToString(DAY_FORMAT, CultureInfo.InvariantCulture);

    public static bool IsTotal(string board) => board == TOTAL;

    public static long RankKey(string board, long value) => IsTotal(board) ? -value : value;

    /// <summary>
    /// Parses a board name in its one canonical spelling ("stage-7", never "stage-07" or "stage-+7"; "daily-2027-01-02"
    /// of a real date, never "daily-2027-1-2" or "daily-2027-02-30").
    /// </summary>
    public static bool TryParse(string name, out string board, out int stage)
    {
        board = name;
        stage = -1;
        if (name == TOTAL) return true;
        if (name.StartsWith(DAILY_PREFIX, StringComparison.Ordinal)) return TryParseDaily(name, out _);
        if (!name.StartsWith(STAGE_PREFIX, StringComparison.Ordinal)) return false;
        var digits = name.AsSpan(STAGE_PREFIX.Length);
        if (digits.Length is 0 or > 10 || (digits.Length > 1 && digits[0] == '0')) return false;
        foreach (char c in digits)
        {
            if (!char.IsAsciiDigit(c)) return false;
        }

        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out stage);
    }

    /// <summary>The UTC day of a daily board's name, when it is one in its canonical spelling.</summary>
    public static bool TryParseDaily(string name, out DateOnly day)
    {
        day = default;
        if (!name.StartsWith(DAILY_PREFIX, StringComparison.Ordinal)) return false;
        var date = name.AsSpan(DAILY_PREFIX.Length);
        // The exact format alone still takes other digits than ASCII's; the length and the digits make it canonical.
        if (date.Length != DAY_FORMAT.Length) return false;
        for (int i = 0; i < date.Length; i++)
        {
            if (i is 4 or 7 ? date[i] != '-' : !char.IsAsciiDigit(date[i])) return false;
        }

        return DateOnly.TryParseExact(date, DAY_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
    }

    /// <summary>The stage's number from its board name, or -1 for the total and the daily boards.</summary>
    public static int StageOf(string board) => TryParse(board, out _, out int stage) ? stage : -1;

    /// <summary>The order boards are listed in: the total, the stages by number, then the daily boards, newest first.</summary>
    public static int Compare(string a, string b)
    {
        bool dailyA = TryParseDaily(a, out var dayA), dailyB = TryParseDaily(b, out var dayB);
        if (dailyA || dailyB) return dailyA && dailyB ? dayB.CompareTo(dayA) : dailyA ? 1 : -1;
        return StageOf(a).CompareTo(StageOf(b));
    }
}

/// <summary>
/// The values no race can give, from the game's own track and score rules, worked out once per stage (a stage's
/// track is laid out from its number, which takes a moment).
/// </summary>
public sealed class ValueLimits
{
    // Beyond this many stages in memory new ones are worked out each time rather than kept, so made-up stage numbers
    // cannot grow the cache without bound.
    private const int CACHE_LIMIT = 100_000;

    private readonly ConcurrentDictionary<int, int> m_fastest = new();
    private readonly Lazy<long> m_highestTotal = new(StageLimits.HighestTotal);

    public long HighestTotal => m_highestTotal.Value;

    public int FastestTimeMs(int stage)
    {
        if (m_fastest.TryGetValue(stage, out int ms)) return ms;
        ms = StageLimits.FastestTimeMs(stage);
        if (m_fastest.Count < CACHE_LIMIT) m_fastest.TryAdd(stage, ms);
        return ms;
    }

    public void CheckTotal(long value)
    {
        if (value < 0) throw Problems.Impossible("A total cannot be negative.");
        if (value > HighestTotal) throw Problems.Impossible($"A total cannot exceed {HighestTotal}.");
    }

    public void CheckStage(StageSubmission submission)
    {
        if (submission.Stage < 0) throw Problems.Impossible("Stages are numbered from 0.");
        CheckPlace(submission.Place);
        CheckLevel("tires", submission.Tires, UpgradeContent.Tires().MaxUpgradeLevel);
        CheckLevel("engine", submission.Engine, UpgradeContent.Engine().MaxUpgradeLevel);
        CheckLevel("steering", submission.Steering, UpgradeContent.Steering().MaxUpgradeLevel);
        CheckTime(submission.Stage, submission.TimeMs);
    }

    /// <summary>The checks of a stage result that a daily one shares: its place and its time (the stage is the day's).</summary>
    public void CheckDaily(DailySubmission submission)
    {
        CheckPlace(submission.Place);
        CheckTime(submission.Stage, submission.TimeMs);
    }

    private static void CheckPlace(int place)
    {
        int places = TARVOLEN.TrackRaceInitializer.BOT_COUNT + 1;
        if (place < 1 || place > places) throw Problems.Impossible($"The place must be 1 to {places}.");
    }

    private void CheckTime(int stage, int timeMs)
    {
        if (timeMs > Boards.SLOWEST_TIME_MS) throw Problems.Impossible("The time is longer than any race.");
        int fastest = FastestTimeMs(stage);
        if (timeMs < fastest || timeMs <= 0) throw Problems.Impossible($"No car can drive stage {stage} in under {fastest} ms.");
    }

    private static void CheckLevel(string name, int level, int max)
    {
        if (level < 1 || level > max) throw Problems.Impossible($"The {name} level must be 1 to {max}.");
    }
}
