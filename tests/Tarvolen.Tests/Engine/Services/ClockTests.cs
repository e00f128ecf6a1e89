/*
 * Checks the calendar arithmetic and the settable FixedClock that tests use in place of
 * SystemClock.
 */
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class ClockTests
{
    /// <summary>
    /// Century years are leap only when divisible by 400, so 2000 is one and 1900 and 2100 are not.
    /// </summary>
    [Theory]
    [InlineData(2023, false)]
    [InlineData(2024, true)]
    [InlineData(1900, false)]
    [InlineData(2000, true)]
    [InlineData(2100, false)]
    public void LeapYears(int year, bool leap)
    {
        IClock clock = new SystemClock();
        Assert.Equal(leap, clock.IsLeapYear(year));
        Assert.Equal(DateTime.IsLeapYear(year), Calendar.IsLeapYear(year));
        Assert.Equal(leap ? 366 : 365, Calendar.DaysInYear(year));
    }

    /// <summary>
    /// Days count from 1: day 60 of 2024 is 31 + 29, which is 29 February.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 0, 1, 1)]
    [InlineData(2024, 60, 23, 2, 29)]
    [InlineData(2024, 366, 5, 12, 31)]
    [InlineData(2023, 365, 0, 12, 31)]
    public void AFixedClockShowsTheDayAndHourItWasSetTo(int year, int day, int hour, int month, int dayOfMonth)
    {
        IClock clock = FixedClock.AtDayOfYear(year, day, hour);
        Assert.Equal((year, day, hour), (clock.Year, clock.DayOfYear, clock.Hour));
        Assert.Equal(new DateTime(year, month, dayOfMonth, hour, 0, 0), clock.Now);
    }

    [Fact]
    public void AFixedClockAdvancesAcrossNewYear()
    {
        var clock = FixedClock.AtDayOfYear(2024, 366, 23);
        // 23:00 on 31 December plus two hours is 01:00 on day 1 of 2025.
        clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal((2025, 1, 1), (((IClock)clock).Year, ((IClock)clock).DayOfYear, ((IClock)clock).Hour));
        // 2023 has 365 days, so day 366 is refused, not rolled into 2024.
        Assert.Throws<ArgumentOutOfRangeException>(() => FixedClock.AtDayOfYear(2023, 366));
    }
}
