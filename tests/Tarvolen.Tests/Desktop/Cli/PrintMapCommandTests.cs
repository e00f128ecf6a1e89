/*
 * Runs the command line inside the test process with --print-map and checks its exit code and both
 * output streams. Run swaps the process-wide console writers for string buffers, so the tests can
 * compare whole texts. A valid stage number gives code 0 and the map rows followed by the piece
 * lines. A bad one gives a nonzero code, nothing on standard output, and the problem plus the
 * usage text on standard error.
 */
using Tarvolen.Desktop.Cli;

namespace Tarvolen.Tests.Desktop.Cli;

public class PrintMapCommandTests
{
    /// <summary>
    /// Tuple elements are evaluated left to right, so the buffers are read only after
    /// CommandLine.Run has filled them. The finally block puts the old writers back even when the
    /// run throws.
    /// </summary>
    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            return (CommandLine.Run(args), stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }

    [Fact]
    public void PrintsTheTutorialMapThenItsPieces()
    {
        var (code, output, error) = Run("--print-map", "0");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The output ends in a newline, so Split leaves an empty last element and the last piece
        // sits at lines[^2]. Six map rows put the first piece at index 6.
        var lines = output.Split('\n');
        Assert.Equal(["111000", "101000", "101111", "100001", "100001", "111111"], lines[..6]);
        Assert.Equal("{ 0, 0} DownToRight right", lines[6]);
        Assert.Equal("{ 2, 0} LeftToDown back", lines[8]);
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

    /// <summary>
    /// 2147483648 is int.MaxValue + 1: all digits, yet too large for an int.
    /// </summary>
    [Theory]
    [InlineData("needs a stage number", "--print-map")]
    [InlineData("'-1' is not a stage number", "--print-map", "-1")]
    [InlineData("'seven' is not a stage number", "--print-map", "seven")]
    [InlineData("'2147483648' is not a stage number", "--print-map", "2147483648")]
    [InlineData("'1.5' is not a stage number", "--print-map", "1.5")]
    [InlineData("unexpected 'x'", "--print-map", "1", "x")]
    public void AnInvalidStageIsAUsageError(string problem, params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.NotEqual(0, code);
        Assert.Equal("", output);
        Assert.Contains(problem, error);
        Assert.Contains(PrintMapCommand.USAGE, error);
    }
}
