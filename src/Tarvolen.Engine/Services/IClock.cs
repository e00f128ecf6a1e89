namespace Tarvolen.Engine.Services;

/// <summary>The local date and time and the calendar rules the daily features use.</summary>
public interface IClock
{
    /// <summary>The local date and time. Read it once when several parts must agree (a day can end between reads).</summary>
    DateTime Now { get; }

    /// <summary>The same instant in UTC, which neither a time-zone change nor a change of summer time moves.</summary>
    DateTime UtcNow => Now.ToUniversalTime();

    int Year => Now.Year;

    /// <summary>Day of the year, 1 to 366.</summary>
    int DayOfYear => Now.DayOfYear;

    /// <summary>Hour of the day, 0 to 23.</summary>
    int Hour => Now.Hour;

    bool IsLeapYear(int year) => Calendar.IsLeapYear(year);
}

/// <summary>Gregorian calendar rules.</summary>
public static class Calendar
{
    /// <summary>Every fourth year, except centuries not divisible by 400.</summary>
    public static bool IsLeapYear(int year) => year % 4 == 0 && (year % 100 != 0 || year % 400 == 0);

    public static int DaysInYear(int year) => IsLeapYear(year) ? 366 : 365;
}

/// <summary>The machine's local clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that shows whatever time a test sets.</summary>
public sealed class FixedClock : IClock
{
    public FixedClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    /// <summary>A clock at the given day of the year (1 to 366) and hour.</summary>
    public static FixedClock AtDayOfYear(int year, int dayOfYear, int hour = 12)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(dayOfYear, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(dayOfYear, Calendar.DaysInYear(year));
        return new FixedClock(new DateTime(year, 1, 1, hour, 0, 0, DateTimeKind.Local).AddDays(dayOfYear - 1));
    }

    public void Advance(TimeSpan by) => Now += by;
}
