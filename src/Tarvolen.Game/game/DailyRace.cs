using TARVOLEN.Upgrades;

namespace TARVOLEN;

/// <summary>
/// A race of the daily stage: the UTC day it belongs to (the day it started on, even when it finishes after
/// midnight), the day's stage and the fixed levels its car drives with.
/// </summary>
public sealed record DailyRace(DateOnly Day, int Stage, UpgradeLevels Levels)
{
    /// <summary>The UTC date of a moment.</summary>
    public static DateOnly DayOf(DateTime utc) => DateOnly.FromDateTime(utc.ToUniversalTime());
}
