/*
 * Races cars round a stage without a window and writes the outcome to standard output as JSON
 * lines, while problems go to standard error. Run parses the arguments, then takes one of two
 * paths: a single DriveSimulation whose result Format turns into text, or, when a last stage is
 * given, Sweep, which hands the range to RaceSweep and prints a line per result and a closing sum.
 * Both paths replace the process-wide log sinks before racing and put a console sink back
 * afterwards, so log lines don't mix with the JSON. The exit code is 2 for bad arguments, 1 for a
 * stage that cannot be laid out or an unfinished race, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tarvolen.Engine.Services;
using TARVOLEN;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// --simulate-drive STAGE [--laps N]: drives one car round stage STAGE headless with the automatic drift policy and
/// prints the race as JSON: one line per lap, then the summary.
/// </summary>
public static class SimulateDriveCommand
{
    public const string USAGE = "Usage: Tarvolen.Desktop --simulate-drive STAGE [--laps N] [--to LAST]   (STAGE: 0 to 2147483647, N: 1 to 100, default 2; --to races every stage up to LAST and sums up the bots)";

    public const int MAX_LAPS = 100;

    private static readonly JsonSerializerOptions s_json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static int Run(string[] args)
    {
        if (!TryParse(args, out int stage, out int laps, out int? last, out string? problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        // A last stage equal to the first still counts as a sweep: with stage 3, "--to 3" prints
        // one stage line and the sum, not the lap lines. The environment overrides are read on
        // this path only, so they don't affect a single race.
        if (last is { } to) return Sweep(stage, to, laps, LookRange("TARVOLEN_BOT_ENTER"), LookRange("TARVOLEN_BOT_LEAVE"));

        // The race's own log lines would drown the JSON; keep only what went wrong.
        var capture = new CaptureLogSink();
        // The sink must be in place before the simulation is constructed, so that what is logged
        // during set-up is captured too.
        Log.SetSinks(capture);
        DriveResult result;
        var clock = Stopwatch.StartNew();
        try
        {
            // The using scope ends with the try block, so the measured time covers building,
            // running and disposing the simulation.
            using var simulation = new DriveSimulation(stage, new DriveSimulationOptions { Laps = laps });
            result = simulation.Run();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            Log.SetSinks(new ConsoleLogSink());
            Console.Error.WriteLine($"Stage {stage} cannot be laid out: {e.Message}");
            return 1;
        }

        clock.Stop();
        Log.SetSinks(new ConsoleLogSink());
        // Captured errors go to standard error, which leaves standard output parseable as JSON.
        foreach (var (level, message) in capture.Lines)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(message);
        }

        Console.Out.Write(Format(result, clock.Elapsed.TotalMilliseconds));
        // The JSON is printed even for an unfinished race; only the exit code and the finished
        // fields tell the two apart.
        return result.Finished ? 0 : 1;
    }

    /// <summary>
    /// For callers with no use for the last stage; a "--to" in the arguments is still parsed and
    /// checked, and its value dropped.
    /// </summary>
    internal static bool TryParse(string[] args, out int stage, out int laps, out string? problem) =>
        TryParse(args, out stage, out laps, out _, out problem);

    internal static bool TryParse(string[] args, out int stage, out int laps, out int? last, out string? problem)
    {
        // Defaults are set first because every out parameter needs a value on the early returns.
        // After a false return only problem is meaningful: laps, for one, may hold the rejected
        // number.
        stage = 0;
        laps = 2;
        last = null;
        problem = null;
        if (args.Length < 2)
        {
            problem = "--simulate-drive needs a stage number.";
            return false;
        }

        if (!TryParseNumber(args[1], out stage))
        {
            problem = $"'{args[1]}' is not a stage number.";
            return false;
        }

        // Options come in any order, and a repeated one overrides the earlier. Each branch steps i
        // past its own value: in "3 --laps 5 --to 9" after the mode name, i goes from 2 to 4 and
        // laps becomes 5, last 9.
        for (int i = 2; i < args.Length; i++)
        {
            if (args[i] == "--to")
            {
                // The bounds check must come first, as it guards the read of args[i + 1] when
                // "--to" ends the line.
                if (i + 1 >= args.Length || !TryParseNumber(args[i + 1], out int to) || to < stage)
                {
                    problem = "--to needs a last stage no lower than the first.";
                    return false;
                }

                last = to;
                i++;
                continue;
            }

            if (args[i] != "--laps")
            {
                problem = $"--simulate-drive: unexpected '{args[i]}'.";
                return false;
            }

            if (i + 1 >= args.Length)
            {
                problem = "--laps needs a number of laps.";
                return false;
            }

            // Refuses 0 and 101 as well as text that is no number or overflows an int.
            if (!TryParseNumber(args[i + 1], out laps) || laps < 1 || laps > MAX_LAPS)
            {
                problem = $"'{args[i + 1]}' is not a number of laps from 1 to {MAX_LAPS}.";
                return false;
            }

            i++;
        }

        return true;
    }

    /// <summary>One line per stage (the cars' places, times and stalls), then the sum over all of them.</summary>
    /// <summary>A tuning override "MIN:MAX" of a bot look-distance range from the environment, or none.</summary>
    private static System.Numerics.Vector2? LookRange(string variable)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split(':');
        // "5:12" gives the vector (5, 12), with the minimum in X and the maximum in Y; "12:5", "5"
        // and "5:12:20" all throw. The invariant culture makes the decimal sign a point on every
        // machine.
        return parts.Length == 2 && float.TryParse(parts[0], CultureInfo.InvariantCulture, out float min) && float.TryParse(parts[1], CultureInfo.InvariantCulture, out float max) && min <= max
            ? new System.Numerics.Vector2(min, max)
            : throw new FormatException($"{variable} must read MIN:MAX, not '{text}'.");
    }

    private static int Sweep(int first, int last, int laps, System.Numerics.Vector2? enter, System.Numerics.Vector2? leave)
    {
        // The races log every lap; a sweep of hundreds keeps none of it.
        Log.SetSinks();
        var clock = Stopwatch.StartNew();
        RaceSweepSummary summary;
        try
        {
            // Each stage's line is written from the callback as its result arrives, so nothing is
            // held back until the end of a long sweep.
            summary = RaceSweep.Run(first, last, new DriveSimulationOptions { Laps = laps, BotLookEnter = enter, BotLookLeave = leave }, result =>
            {
                var cars = new List<object>();
                // The cast gives the conditional a nullable type, so a car without a finish time
                // appears with "time": null instead of losing the field.
                foreach (var car in result.Cars) cars.Add(new { car = car.Name, place = car.Place, time = car.FinishTime.HasValue ? Round(car.FinishTime.Value) : (double?)null, stalls = car.Stalls });
                Console.Out.WriteLine(JsonSerializer.Serialize(new { stage = result.Stage, cars }, s_json));
            });
        }
        finally
        {
            // In a finally block so that a sweep ended by an exception doesn't leave logging
            // silenced.
            Log.SetSinks(new ConsoleLogSink());
        }

        Console.Out.WriteLine(JsonSerializer.Serialize(new
        {
            races = summary.Races,
            allBotsFinished = summary.RacesWithAllBotsFinished,
            stagesWithUnfinishedBots = summary.StagesWithUnfinishedBots,
            playerWins = summary.PlayerWins,
            botWinRate = Math.Round(summary.BotWinRate, 4),
            botBeatRate = Math.Round(summary.BotBeatRate, 4),
            averageBotStalls = Math.Round(summary.AverageBotStalls, 3),
            averagePlayerStalls = Math.Round(summary.AveragePlayerStalls, 3),
            averageFastestBotMarginSeconds = Math.Round(summary.AverageMarginSeconds, 3),
            wallSeconds = Math.Round(clock.Elapsed.TotalSeconds, 1),
        }, s_json));
        // Success depends on the bots alone: a race the player's car failed to finish doesn't
        // change the exit code.
        return summary.RacesWithAllBotsFinished == summary.Races ? 0 : 1;
    }

    /// <summary>One JSON object per lap, then the summary, one per line.</summary>
    internal static string Format(DriveResult result, double wallMilliseconds)
    {
        // Lines end in an explicit '\n' on every platform, and the order is fixed: laps, cars,
        // then the summary as the last line.
        var text = new System.Text.StringBuilder();
        foreach (var lap in result.LapLines)
        {
            text.Append(JsonSerializer.Serialize(new { lap = lap.Lap, time = Round(lap.Time), stalls = lap.Stalls, offroadTime = Round(lap.OffroadTime) }, s_json)).Append('\n');
        }

        foreach (var car in result.Cars)
        {
            text.Append(JsonSerializer.Serialize(new
            {
                car = car.Name,
                bot = car.IsBot,
                finished = car.Finished,
                finishTime = car.FinishTime.HasValue ? Round(car.FinishTime.Value) : (double?)null,
                place = car.Place,
                stalls = car.Stalls,
            }, s_json)).Append('\n');
        }

        var summary = new
        {
            stage = result.Stage,
            laps = result.Laps,
            finished = result.Finished,
            raceTime = Round(result.RaceTime),
            stalls = result.Stalls,
            offroadTime = Round(result.OffroadTime),
            firstStallTime = result.FirstStallTime.HasValue ? Round(result.FirstStallTime.Value) : (double?)null,
            distance = Round(result.Distance),
            driftCoins = result.DriftCoins,
            distanceCoins = result.DistanceCoins,
            trackLength = result.TrackLength,
            frames = result.Frames,
            wallMilliseconds = Math.Round(wallMilliseconds, 1),
        };
        text.Append(JsonSerializer.Serialize(summary, s_json)).Append('\n');
        return text.ToString();
    }

    // Digits only, as for --print-map: no sign, blanks or separators.
    private static bool TryParseNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The float widens to double before rounding, which also removes the widening noise: 0.1f
    /// becomes about 0.100000001 and is printed as 0.1.
    /// </summary>
    private static double Round(float value) => Math.Round(value, 3);
}
