/*
 * Checks how map text becomes a grid of digits, and how a stage index picks one of the maps.
 * Malformed or oversized text throws a FormatException that names the place or the size, while
 * empty text and an unknown stage log an error and return an empty grid. The tests of the logging
 * cases hold a LogCapture for their duration, because the log's sinks are shared and must be put
 * back. Accepted grids are compared through TrackLayout.MapToText, which ends each row with a line
 * feed.
 */
using Tarvolen.Engine.Services;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Tests.Game.TrackGeneration;

public class PremadeTracksTests
{
    [Fact]
    public void MapTextIsReadRowByRowWithShortLinesPadded()
    {
        var grid = new PremadeTracks.PremadeTrack("1209\n34\n").GetTrack();

        // The first line sets the width; a trailing line feed adds an empty row.
        Assert.Equal((4, 3), (grid.GetLength(0), grid.GetLength(1)));
        Assert.Equal("1209\n3400\n0000\n", TrackLayout.MapToText(grid));
    }

    /// <summary>
    /// The last three entries each break a single limit. The two of 129 stand one past the allowed
    /// 128, once in lines and once in columns.
    /// </summary>
    public static TheoryData<string, string> Oversized => new()
    {
        // 120 KB of zeros: one line of 60,000 and 60,000 empty lines would make a 60,000 by 60,001 grid.
        { new string('0', 60_000) + new string('\n', 60_000), "line 1 has 60000 columns" },
        { string.Join('\n', Enumerable.Repeat("0", 60_000)), "a map has at most 128 by 128 cells" },
        { string.Join('\n', Enumerable.Repeat("1", 129)), "129 lines" },
        { new string('1', 129), "129 columns" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void AMapTextOverTheSizeLimitIsRefusedBeforeAnyGridIsMade(string text, string why)
    {
        var error = Assert.Throws<FormatException>(() => new PremadeTracks.PremadeTrack(text).GetTrack());
        Assert.Contains(why, error.Message);
    }

    /// <summary>
    /// Reads 128 by 128, the largest map allowed, so the limit itself is inclusive.
    /// </summary>
    [Fact]
    public void AMapAtTheSizeLimitIsRead()
    {
        string row = new('1', PremadeTracks.PremadeTrack.MAX_SIDE);
        var grid = new PremadeTracks.PremadeTrack(string.Join('\n', Enumerable.Repeat(row, PremadeTracks.PremadeTrack.MAX_SIDE))).GetTrack();
        Assert.Equal((128, 128), (grid.GetLength(0), grid.GetLength(1)));
    }

    /// <summary>
    /// Lines and columns are counted from 1. A line feed alone ends a line, so in "111\r\n" the
    /// carriage return is read as the fourth cell. Short lines are padded, but one longer than the
    /// first is refused: in "11\n101" the third character is the first too many.
    /// </summary>
    [Theory]
    [InlineData("111\n1x1\n111", "line 2, column 2: 'x' is not a digit")]
    [InlineData("111\r\n101\r\n111", "line 1, column 4: a carriage return is not a digit")]
    [InlineData("111\n1 1", "line 2, column 2: ' ' is not a digit")]
    [InlineData("11\n101", "line 2, column 3: the line is longer than the first")]
    public void BadMapTextNamesWhereItWentWrong(string text, string where)
    {
        var error = Assert.Throws<FormatException>(() => new PremadeTracks.PremadeTrack(text).GetTrack());
        Assert.Contains(where, error.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyMapTextLogsAndGivesAnEmptyRow(string? text)
    {
        using var log = new LogCapture();
        var grid = new PremadeTracks.PremadeTrack(text).GetTrack();
        // Empty text still counts as one line with no characters, hence a width of 0 and a height
        // of 1.
        Assert.Equal((0, 1), (grid.GetLength(0), grid.GetLength(1)));
        Assert.Equal(1, log.CountOf(LogLevel.Error, "[PremadeMap::GetMap] Cannot create map from null string"));
    }

    /// <summary>
    /// With two maps the valid indexes are 0 and 1, so 2 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void AStageWithoutAMapLogsAndGivesAnEmptyGrid(int index)
    {
        using var log = new LogCapture();
        var tracks = new PremadeTracks(new PremadeTracks.PremadeTrack("11\n11"), new PremadeTracks.PremadeTrack("1"));
        var grid = tracks.GetTrack(index);
        Assert.Equal((0, 0), (grid.GetLength(0), grid.GetLength(1)));
        Assert.Equal([(LogLevel.Error, "[PremadeMaps::GetMap] Map index out of range")], log.Sink.Lines);
        // The layout throws on the 0 by 0 grid, so a missing map can't pass for a track without
        // pieces.
        Assert.Throws<InvalidOperationException>(() => TrackLayout.GenerateTrackPieceList(grid, out _));
    }

    [Fact]
    public void EntryIIsTheMapOfStageI()
    {
        var tracks = new PremadeTracks(new PremadeTracks.PremadeTrack("11\n11"), new PremadeTracks.PremadeTrack("111\n101\n111"));
        Assert.Equal("111\n101\n111\n", TrackLayout.MapToText(tracks.GetTrack(1)));
    }
}
