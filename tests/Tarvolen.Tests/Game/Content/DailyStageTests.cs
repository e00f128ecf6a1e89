/*
 * Checks the stage picked for each calendar day. One test walks 60 days in a row, lays out each
 * day's stage and checks its number, its loop length, that asking twice gives the same answer and
 * that neighbouring days differ. The other compares two moments through ForMoment to pin the day
 * change to midnight UTC.
 */
using TARVOLEN.Content;
using Xunit;

namespace Tarvolen.Tests.Game.Content;

public class DailyStageTests
{
    [Fact]
    public void EveryDayGivesAMiddlingGeneratedStageThatTheNextDayChanges()
    {
        // Sixty days from here run to 17 February 2027, so the walk crosses a change of year.
        var first = new DateOnly(2026, 12, 20);
        int previous = -1;
        for (int d = 0; d < 60; d++)
        {
            var day = first.AddDays(d);
            int stage = DailyStage.ForDay(day);
            Assert.InRange(stage, DailyStage.FIRST_CANDIDATE, DailyStage.FIRST_CANDIDATE + DailyStage.CANDIDATES - 1);
            Assert.InRange(Tracks.LayOutStage(stage).Pieces.Count, DailyStage.SHORTEST_LOOP, DailyStage.LONGEST_LOOP);
            Assert.Equal(stage, DailyStage.ForDay(day));
            Assert.NotEqual(previous, stage);
            previous = stage;
        }
    }

    [Theory]
    [InlineData("2027-01-02T00:00:00+00:00", "2027-01-02T23:59:59.999+00:00", true)]
    [InlineData("2027-01-02T23:30:00-02:00", "2027-01-03T00:10:00+00:00", true)]   // the same UTC day wherever the clock is
    [InlineData("2027-01-02T23:59:59.999+00:00", "2027-01-03T00:00:00+00:00", false)]
    public void TheDayTurnsAtMidnightUtc(string a, string b, bool same)
    {
        bool equal = DailyStage.ForMoment(DateTimeOffset.Parse(a, System.Globalization.CultureInfo.InvariantCulture))
            == DailyStage.ForMoment(DateTimeOffset.Parse(b, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(same, equal);
    }
}
