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
    public const string USAGE = "Usage: Tarvolen.Desktop --simulate-drive STAGE [--laps N]   (STAGE: 0 to 2147483647, N: 1 to 100, default 2)";

    public const int MAX_LAPS = 100;

    private static readonly JsonSerializerOptions s_json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static int Run(string[] args)
    {
        if (!TryParse(args, out int stage, out int laps, out string? problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        // The race's own log lines would drown the JSON; keep only what went wrong.
        var capture = new CaptureLogSink();
        Log.SetSinks(capture);
        DriveResult result;
        var clock = Stopwatch.StartNew();
        try
        {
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
        foreach (var (level, message) in capture.Lines)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(message);
        }

        Console.Out.Write(Format(result, clock.Elapsed.TotalMilliseconds));
        return result.Finished ? 0 : 1;
    }

    internal static bool TryParse(string[] args, out int stage, out int laps, out string? problem)
    {
        stage = 0;
        laps = 2;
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

        for (int i = 2; i < args.Length; i++)
        {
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

            if (!TryParseNumber(args[i + 1], out laps) || laps < 1 || laps > MAX_LAPS)
            {
                problem = $"'{args[i + 1]}' is not a number of laps from 1 to {MAX_LAPS}.";
                return false;
            }

            i++;
        }

        return true;
    }

    /// <summary>One JSON object per lap, then the summary, one per line.</summary>
    internal static string Format(DriveResult result, double wallMilliseconds)
    {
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

    private static double Round(float value) => Math.Round(value, 3);
}
