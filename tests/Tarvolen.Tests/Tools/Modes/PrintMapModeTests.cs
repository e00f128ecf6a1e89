/*
 * Runs the map printer through the tools' command line and checks its text: the rows and some
 * pieces of stage 0 exactly, and for two far higher stages that two runs print the same.
 */
using Tarvolen.Tools;
using Tarvolen.Tools.Modes;

namespace Tarvolen.Tests.Tools.Modes;

public class PrintMapModeTests
{
    private static (int Code, string Out, string Error) Run(params string[] args) => ConsoleCapture.RunTools(args);

    [Fact]
    public void PrintsTheTutorialMapThenItsPieces()
    {
        var (code, output, error) = Run("--print-map", "0");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split('\n');
        Assert.Equal(["111000", "101000", "101111", "100001", "100001", "111111"], lines[..6]);
        // The six rows take indexes 0 to 5, so the pieces start at 6, one to a line.
        Assert.Equal("{ 0, 0} DownToRight right", lines[6]);
        Assert.Equal("{ 2, 0} LeftToDown back", lines[8]);
        // The output ends in a newline, so the split leaves an empty last element and the last
        // piece stands before it.
        Assert.Equal("{ 0, 1} DownToUp right", lines[^2]);
        Assert.Equal("", lines[^1]);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(100000)]
    public void AGeneratedStagePrintsTheSameEveryTime(int stage)
    {
        var first = Run("--print-map", stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var second = Run("--print-map", stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, first.Code);
        Assert.Equal(first.Out, second.Out);
        Assert.Contains("DownToRight right\n", first.Out);
    }
}
