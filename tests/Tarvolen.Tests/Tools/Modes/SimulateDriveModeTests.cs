using System.Numerics;
using System.Text.Json;
using Tarvolen.Desktop.Cli;
using Tarvolen.Tools;
using Tarvolen.Tools.Modes;

namespace Tarvolen.Tests.Tools.Modes;

public class SimulateDriveModeTests
{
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

    // A drive's lap, car and summary lines, and a sweep's stage and sum lines, as the reflection-based serializer wrote
    // them (wall times masked).
    [Theory]
    [InlineData(new[] { "1", "--laps", "1" }, """
{"lap":1,"time":17.483,"stalls":0,"offroadTime":0}
{"car":"You","bot":false,"finished":true,"finishTime":17.5,"place":1,"stalls":0}
{"car":"Liesel","bot":true,"finished":true,"finishTime":17.95,"place":4,"stalls":0}
{"car":"Soren","bot":true,"finished":true,"finishTime":17.883,"place":3,"stalls":0}
{"car":"Kasimir","bot":true,"finished":true,"finishTime":17.8,"place":2,"stalls":0}
{"stage":1,"laps":1,"finished":true,"raceTime":17.483,"stalls":0,"offroadTime":0,"firstStallTime":null,"distance":396.271,"driftCoins":112,"distanceCoins":30,"trackLength":20,"frames":1077,"wallMilliseconds":W}
""")]
    [InlineData(new[] { "0", "--to", "2", "--player", "good" }, """
{"stage":0,"cars":[{"car":"You","place":1,"time":34.3,"stalls":0},{"car":"Teodor","place":3,"time":35.5,"stalls":0},{"car":"Fenna","place":2,"time":35.433,"stalls":0},{"car":"Emrik","place":4,"time":35.533,"stalls":0}]}
{"stage":1,"cars":[{"car":"You","place":1,"time":34,"stalls":0},{"car":"Liesel","place":4,"time":35.083,"stalls":0},{"car":"Soren","place":3,"time":35.05,"stalls":0},{"car":"Kasimir","place":2,"time":34.9,"stalls":0}]}
{"stage":2,"cars":[{"car":"You","place":1,"time":46.583,"stalls":0},{"car":"Fenna","place":4,"time":48.617,"stalls":0},{"car":"Soren","place":3,"time":48.333,"stalls":0},{"car":"Zeno","place":2,"time":47.817,"stalls":0}]}
{"player":"good","seed":1,"races":3,"playerFinishes":3,"placings":[3,0,0,0,0],"playerWins":3,"winRate":1,"topTwoRate":1,"averagePlayerStalls":0,"averageBehindWinnerSeconds":0,"averageFastestBotMarginSeconds":1.089,"averageBotStalls":0,"mostBotStalls":0,"allBotsFinished":3,"stagesWithUnfinishedBots":[],"botWinRate":0,"botBeatRate":0,"averageBotSpreadSeconds":0.361,"averageClosestBotGapSeconds":0.117,"averageBotsTogetherShare":1,"wallSeconds":W}
""")]
    public void TheLinesAreTheBytesTheyHaveAlwaysBeen(string[] arguments, string expected)
    {
        var (code, output, _) = ConsoleCapture.RunTools([SimulateDriveMode.NAME, .. arguments]);
        Assert.Equal(0, code);
        string lines = System.Text.RegularExpressions.Regex.Replace(output, "\"(wallMilliseconds|wallSeconds)\":[0-9.]+", "\"$1\":W");
        Assert.Equal(expected.ReplaceLineEndings("\n") + "\n", lines);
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
