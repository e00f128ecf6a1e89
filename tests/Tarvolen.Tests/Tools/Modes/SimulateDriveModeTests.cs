using System.Numerics;
using System.Text.Json;
using Tarvolen.Desktop.Cli;
using Tarvolen.Tools;
using Tarvolen.Tools.Modes;

namespace Tarvolen.Tests.Tools.Modes;

public class SimulateDriveModeTests
{
    [Fact]
    public void TheSweepOfStagesZeroToFiveHundredPrintsTheLinesItAlwaysHas()
    {
        // The hash of the whole sweep's output (its wall time taken out) as the game has always printed it, whatever
        // the runtime's compilation settings: optimising the sweep's code must not change one race. (It changed when
        // the exact player, the sweep's default, took to the stage's best line.)
        var (code, output, _) = ConsoleCapture.RunTools(SimulateDriveMode.NAME, "0", "--to", "500");
        Assert.Equal(0, code);
        string lines = System.Text.RegularExpressions.Regex.Replace(output, ",\"wallSeconds\":[0-9.]+", "");
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(lines)));
        Assert.Equal("7a25a187acea3f5902cbe5f37f6ab8811c59eb0444cae3dcbdc4b659cd2cb08a", hash);
    }

    [Theory]
    [InlineData("1.5:3", 1.5f, 3f)]
    [InlineData("4:4", 4f, 4f)]
    [InlineData("0:.5", 0f, 0.5f)]
    public void ABotLookRangeReadsMinColonMax(string text, float min, float max) =>
        Assert.Equal(new Vector2(min, max), SimulateDriveMode.ParseLookRange("TARVOLEN_BOT_ENTER", text));

    [Theory]
    [InlineData("oops")]
    [InlineData("5:1")]
    [InlineData("NaN:NaN")]
    [InlineData("Infinity:Infinity")]
    [InlineData("-1:2")]
    [InlineData("+1:2")]
    [InlineData(" 1:2")]
    [InlineData("1e3:2e3")]
    [InlineData("1,000:2000")]
    [InlineData("1:2:3")]
    [InlineData("1:")]
    public void ABotLookRangeThatIsNotTwoDistancesInOrderIsRefused(string text)
    {
        var error = Assert.Throws<FormatException>(() => SimulateDriveMode.ParseLookRange("TARVOLEN_BOT_LEAVE", text));
        Assert.Equal($"TARVOLEN_BOT_LEAVE must read MIN:MAX, two distances with MIN no more than MAX, not '{text}'.", error.Message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void WithoutARangeTheTunedOneStays(string? text) => Assert.Null(SimulateDriveMode.ParseLookRange("TARVOLEN_BOT_ENTER", text));

    [Theory]
    [InlineData("TARVOLEN_BOT_ENTER", "oops")]
    [InlineData("TARVOLEN_BOT_LEAVE", "5:1")]
    [InlineData("TARVOLEN_BOT_LEAVE", "NaN:NaN")]
    public void ABadRangeInTheEnvironmentStopsTheSweepWithOneLineAndCodeTwo(string variable, string text)
    {
        // Nothing else reads these variables, so setting them for the length of one test disturbs no other.
        Environment.SetEnvironmentVariable(variable, text);
        try
        {
            var (code, output, error) = ConsoleCapture.RunTools(SimulateDriveMode.NAME, "0", "--to", "0");
            Assert.Equal(ToolsCommandLine.USAGE_ERROR, code);
            Assert.Equal("", output);
            Assert.Equal($"{variable} must read MIN:MAX, two distances with MIN no more than MAX, not '{text}'.", error.TrimEnd('\n'));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void ASweepOfAPlayerModelEndsInOneLineOfItsFigures()
    {
        var (code, output, error) = ConsoleCapture.RunTools(SimulateDriveMode.NAME, "1", "--to", "2", "--player", "good", "--seed", "3");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.TrimEnd('\n').Split('\n');
        Assert.Equal(3, lines.Length); // one line per stage, then the sum
        using var sum = JsonDocument.Parse(lines[^1]);
        var root = sum.RootElement;
        Assert.Equal("good", root.GetProperty("player").GetString());
        Assert.Equal(3, root.GetProperty("seed").GetInt32());
        Assert.Equal(2, root.GetProperty("races").GetInt32());
        Assert.Equal(2, root.GetProperty("placings").EnumerateArray().Sum(p => p.GetInt32()));
        foreach (var name in new[] { "playerFinishes", "winRate", "topTwoRate", "averagePlayerStalls", "averageBehindWinnerSeconds", "averageBotStalls", "averageBotSpreadSeconds" })
        {
            Assert.True(root.TryGetProperty(name, out _), name);
        }
    }

    [Fact]
    public void ASweepEndingOnTheLastStageRacesItOnce()
    {
        var summary = RaceSweep.Run(int.MaxValue, int.MaxValue, new DriveSimulationOptions());
        Assert.Equal(1, summary.Races);
    }
}
