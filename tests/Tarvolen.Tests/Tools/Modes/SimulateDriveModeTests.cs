/*
 * Pins what the drive simulator prints and which settings it accepts. Whole runs go through
 * ConsoleCapture.RunTools, which gives back the exit code and both outputs, while the range parser
 * and the line formatters are called directly with made-up values. The expected texts are exact,
 * so a renamed field, another order or another rounding fails here. The bad-range test also
 * changes environment variables of the whole process and has to clear them again.
 */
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
        // the exact player, the sweep's default, took to the stage's best line, and when the bots' pace by stage was
        // retuned.)
        var (code, output, _) = ConsoleCapture.RunTools(SimulateDriveMode.NAME, "0", "--to", "500");
        Assert.Equal(0, code);
        // The wall time differs from run to run, so its field goes, along with the comma before
        // it, and what is left depends on the races alone. The hash covers every other character,
        // line ends included, so one changed digit in one stage fails the test without saying
        // which stage it was.
        string lines = System.Text.RegularExpressions.Regex.Replace(output, ",\"wallSeconds\":[0-9.]+", "");
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(lines)));
        Assert.Equal("7ca4aaca99358704d15e6cb0de5a386726431711d8d874e2ee71c2f51cf4b036", hash);
    }

    /// <summary>
    /// Equal ends make a valid range, and a number may leave out the zero before its point.
    /// </summary>
    [Theory]
    [InlineData("1.5:3", 1.5f, 3f)]
    [InlineData("4:4", 4f, 4f)]
    [InlineData("0:.5", 0f, 0.5f)]
    public void ABotLookRangeReadsMinColonMax(string text, float min, float max) =>
        Assert.Equal(new Vector2(min, max), SimulateDriveMode.ParseLookRange("TARVOLEN_BOT_ENTER", text));

    /// <summary>
    /// The refused texts cover each part of the rule: no colon, ends in the wrong order, a sign, a
    /// space, an exponent, a thousands separator, a third part and a missing MAX. NaN needs its own
    /// row because each ordering comparison with it is false, so a check that only asked whether
    /// MIN is above MAX would let it through. Infinity passes an order check too, as it equals
    /// itself.
    /// </summary>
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

    /// <summary>
    /// Null and empty text give null instead of the FormatException that malformed text gets, so a
    /// caller can tell "no range given" from a bad one.
    /// </summary>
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
            // One stage is enough, from 0 to 0. The empty output shows that the range is refused
            // before a stage's line is printed.
            var (code, output, error) = ConsoleCapture.RunTools(SimulateDriveMode.NAME, "0", "--to", "0");
            Assert.Equal(ToolsCommandLine.USAGE_ERROR, code);
            Assert.Equal("", output);
            Assert.Equal($"{variable} must read MIN:MAX, two distances with MIN no more than MAX, not '{text}'.", error.TrimEnd('\n'));
        }
        finally
        {
            // Setting null removes the variable from the process. It is in a finally block because
            // a range left behind by a failed assertion would reach the later sweeps in this
            // process.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    // The lines' bytes, names, order, rounding and nulls as the reflection-based serializer wrote them (its output and
    // the generated serializer's were compared on whole drives and sweeps when the serializers were generated).
    [Fact]
    public void TheLinesAreTheBytesTheyHaveAlwaysBeen()
    {
        var result = new DriveResult(7, 2, false, 61.23456f, 3, 1.5f, null, 812.0004f, 112, 30, 20, 3675,
            [new DriveLap(1, 30.1f, 1, 0f), new DriveLap(2, 31.13349f, 2, 1.5f)])
        {
            Cars = [new CarRaceResult("You", false, false, null, 4, 3, 1.5f), new CarRaceResult("Bot \"A\" é", true, true, 59.9995f, 1, 0, 0f)],
        };
        // The order is laps, then cars, then the drive's own line. The blank line before the
        // closing quotes stands for the final newline, and ReplaceLineEndings keeps the expected
        // text the same whatever line ends this source is saved with. The wall time keeps one
        // decimal, 12.345 giving 12.3.
        Assert.Equal("""
            {"lap":1,"time":30.1,"stalls":1,"offroadTime":0}
            {"lap":2,"time":31.133,"stalls":2,"offroadTime":1.5}
            {"car":"You","bot":false,"finished":false,"finishTime":null,"place":4,"stalls":3}
            {"car":"Bot \u0022A\u0022 \u00E9","bot":true,"finished":true,"finishTime":60,"place":1,"stalls":0}
            {"stage":7,"laps":2,"finished":false,"raceTime":61.235,"stalls":3,"offroadTime":1.5,"firstStallTime":null,"distance":812,"driftCoins":112,"distanceCoins":30,"trackLength":20,"frames":3675,"wallMilliseconds":12.3}

            """.ReplaceLineEndings("\n"), SimulateDriveMode.Format(result, 12.345));
        Assert.Equal("""{"stage":7,"cars":[{"car":"You","place":4,"time":null,"stalls":3},{"car":"Bot \u0022A\u0022 \u00E9","place":1,"time":60,"stalls":0}]}""",
            SimulateDriveMode.FormatStage(result));

        // The wins and rates in the expected line follow from the placings: one first place in
        // three races gives a winRate of 0.3333, and one first and one second give a topTwoRate of
        // 0.6667. Those rates keep four decimals, the averages three (1.23456 gives 1.235) and the
        // wall time one.
        var summary = new RaceSweepSummary
        {
            Races = 3, PlayerFinishes = 2, Placings = [1, 1, 0, 0, 1], RacesWithAllBotsFinished = 2, StagesWithUnfinishedBots = [4],
            AveragePlayerStalls = 1.23456, AverageBotStalls = 0.5, MostBotStalls = 2, AverageMarginSeconds = 0.1234,
            AverageBehindWinnerSeconds = 2.0005, AverageBotSpreadSeconds = 0.75, AverageClosestBotGapSeconds = 0.3333333,
            AverageBotsTogetherShare = 0.6666666, RacesWithBotPass = 1,
        };
        Assert.Equal(
            """{"player":"good","seed":9,"races":3,"playerFinishes":2,"placings":[1,1,0,0,1],"playerWins":1,"winRate":0.3333,"topTwoRate":0.6667,"averagePlayerStalls":1.235,"averageBehindWinnerSeconds":2.001,"averageFastestBotMarginSeconds":0.123,"averageBotStalls":0.5,"mostBotStalls":2,"allBotsFinished":2,"stagesWithUnfinishedBots":[4],"botWinRate":0,"botBeatRate":0,"averageBotSpreadSeconds":0.75,"averageClosestBotGapSeconds":0.333,"averageBotsTogetherShare":0.667,"racesWithBotPass":1,"wallSeconds":1.2}""",
            SimulateDriveMode.FormatSweep(summary, PlayerModel.Good, 9, 1.25));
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
        // Each of the two races must land in exactly one place, so the placings add up to the
        // number of races.
        Assert.Equal(2, root.GetProperty("placings").EnumerateArray().Sum(p => p.GetInt32()));
        // Only the presence of these figures is checked, so retuning the players or the bots does
        // not break this test.
        foreach (var name in new[] { "playerFinishes", "winRate", "topTwoRate", "averagePlayerStalls", "averageBehindWinnerSeconds", "averageBotStalls", "averageBotSpreadSeconds" })
        {
            Assert.True(root.TryGetProperty(name, out _), name);
        }
    }

    [Fact]
    public void ASweepEndingOnTheLastStageRacesItOnce()
    {
        // A counter stepped past int.MaxValue wraps round to a negative number, which is still no
        // higher than the last stage, so a plain counting loop would go on racing. One race shows
        // that the range ends there.
        var summary = RaceSweep.Run(int.MaxValue, int.MaxValue, new DriveSimulationOptions());
        Assert.Equal(1, summary.Races);
    }
}
