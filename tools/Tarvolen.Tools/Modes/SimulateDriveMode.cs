using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>
/// <c>--simulate-drive STAGE [--laps N] [--to LAST] [--player MODEL] [--seed N] [--data-dir DIR]</c>: races the four
/// cars round stage STAGE headless, the player's car held by the automatic drift policy or a person timing it (MODEL:
/// exact, good, casual, first-session), and prints the race as JSON: one line per lap, one per car, then the summary. <c>--to</c>
/// races every stage up to LAST and sums up the player's and the bots' results; the races are seeded from N and the
/// stage, so a sweep repeats. With DIR the player's car has the upgrade levels stored there (read only).
/// </summary>
internal sealed record SimulateDriveMode(int Stage, int Laps, int? Last, string? UpgradesFrom, PlayerModel? Player = null, int Seed = SimulateDriveMode.DEFAULT_SEED) : Mode
{
    public const string NAME = "--simulate-drive";
    public const int DEFAULT_LAPS = 2;
    public const int MAX_LAPS = 100;
    public const int DEFAULT_SEED = 1;

    public static Command CreateCommand(Action<Mode> choose)
    {
        var stage = ModeOptions.Stage("the stage to race (the first of a sweep)");
        var laps = ModeOptions.Count("--laps", "N", 1, MAX_LAPS, "number of laps", $"laps per race (default {DEFAULT_LAPS})");
        var last = ModeOptions.StageOption("--to", "LAST", "race every stage from STAGE to LAST and sum up the bots");
        var data = ModeOptions.StoredDataDir("race with the upgrade levels stored in DIR (read only)");
        var player = ToolOptions.Player();
        var seed = ModeOptions.Count("--seed", "N", 0, int.MaxValue, "seed", $"seed of the races' randomness, mixed with each stage's number (default {DEFAULT_SEED})");
        var command = new Command(NAME, "a four-car race headless, as JSON lines; with --to, a sweep over stages") { stage, laps, last, player, seed, data };
        command.Validators.Add(r =>
        {
            if (ModeOptions.TryRead(() => r.GetValue(last), out int? to) && ModeOptions.TryRead(() => r.GetValue(stage), out int from) && to < from)
            {
                r.AddError("--to needs a last stage no lower than the first.");
            }
        });
        command.SetAction(r => choose(new SimulateDriveMode(
            r.GetValue(stage), r.GetValue(laps) ?? DEFAULT_LAPS, r.GetValue(last), r.GetValue(data), r.GetValue(player), r.GetValue(seed) ?? DEFAULT_SEED)));
        return command;
    }

    public override int Run()
    {
        var options = StoredUpgrades.Apply(new DriveSimulationOptions { Laps = Laps, Player = Model, Seed = Seed }, UpgradesFrom);
        if (Last is { } to)
        {
            try
            {
                options = options with { BotLookEnter = LookRange("TARVOLEN_BOT_ENTER"), BotLookLeave = LookRange("TARVOLEN_BOT_LEAVE") };
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return ModeCommandLine.USAGE_ERROR;
            }

            return Sweep(Stage, to, options);
        }

        // The race's own log lines would drown the JSON; keep only what went wrong.
        var capture = new CaptureLogSink();
        Log.SetSinks(capture);
        DriveResult result;
        var clock = Stopwatch.StartNew();
        try
        {
            using var simulation = StageLayout.Build(Stage, () => new DriveSimulation(Stage, options));
            result = simulation.Run();
        }
        catch (SetUpFailedException e)
        {
            Log.SetSinks(new ConsoleLogSink());
            Console.Error.WriteLine(e.Message);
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

    private PlayerModel Model => Player ?? PlayerModel.Exact;

    /// <summary>A tuning override "MIN:MAX" of a bot look-distance range from the environment, or none.</summary>
    private static System.Numerics.Vector2? LookRange(string variable) => ParseLookRange(variable, Environment.GetEnvironmentVariable(variable));

    /// <summary>
    /// "MIN:MAX", two distances of digits with an optional decimal point (no sign, spaces, exponent or NaN: the rule
    /// of every number the program reads), MIN no more than MAX; empty or null for none. Throws
    /// <see cref="FormatException"/> with the line to print.
    /// </summary>
    internal static System.Numerics.Vector2? ParseLookRange(string variable, string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split(':');
        return parts.Length == 2 && TryParseDistance(parts[0], out float min) && TryParseDistance(parts[1], out float max) && min <= max
            ? new System.Numerics.Vector2(min, max)
            : throw new FormatException($"{variable} must read MIN:MAX, two distances with MIN no more than MAX, not '{text}'.");
    }

    private static bool TryParseDistance(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>One line per stage (the cars' places, times and stalls), then the sum over all of them.</summary>
    private int Sweep(int first, int last, DriveSimulationOptions options)
    {
        // The races log every lap; a sweep of hundreds keeps none of it.
        Log.SetSinks();
        var clock = Stopwatch.StartNew();
        RaceSweepSummary summary;
        try
        {
            summary = RaceSweep.Run(first, last, options, result => Console.Out.WriteLine(FormatStage(result)));
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }

        Console.Out.WriteLine(FormatSweep(summary, Model, Seed, clock.Elapsed.TotalSeconds));
        return summary.RacesWithAllBotsFinished == summary.Races ? 0 : 1;
    }

    /// <summary>A sweep's line of one stage: each car's place, time and stalls.</summary>
    internal static string FormatStage(DriveResult result)
    {
        var cars = new List<SweepCarLine>();
        foreach (var car in result.Cars) cars.Add(new SweepCarLine(car.Name, car.Place, Round(car.FinishTime), car.Stalls));
        return JsonSerializer.Serialize(new SweepStageLine(result.Stage, cars), DriveLinesJson.Default.SweepStageLine);
    }

    /// <summary>
    /// The sweep's sum as one JSON line: the player's finishes, places (first to fourth, then not finished), stalls
    /// and time behind the winner; the bots' stalls, finishes and how far apart they drove.
    /// </summary>
    internal static string FormatSweep(RaceSweepSummary summary, PlayerModel player, int seed, double wallSeconds) => JsonSerializer.Serialize(new SweepLine(
        player.Name,
        seed,
        summary.Races,
        summary.PlayerFinishes,
        summary.Placings,
        summary.PlayerWins,
        Math.Round(summary.WinRate, 4),
        Math.Round(summary.TopTwoRate, 4),
        Math.Round(summary.AveragePlayerStalls, 3),
        Math.Round(summary.AverageBehindWinnerSeconds, 3),
        Math.Round(summary.AverageMarginSeconds, 3),
        Math.Round(summary.AverageBotStalls, 3),
        summary.MostBotStalls,
        summary.RacesWithAllBotsFinished,
        summary.StagesWithUnfinishedBots,
        Math.Round(summary.BotWinRate, 4),
        Math.Round(summary.BotBeatRate, 4),
        Math.Round(summary.AverageBotSpreadSeconds, 3),
        Math.Round(summary.AverageClosestBotGapSeconds, 3),
        Math.Round(summary.AverageBotsTogetherShare, 3),
        summary.RacesWithBotPass,
        Math.Round(wallSeconds, 1)), DriveLinesJson.Default.SweepLine);

    /// <summary>One JSON object per lap, then the summary, one per line.</summary>
    internal static string Format(DriveResult result, double wallMilliseconds)
    {
        var text = new System.Text.StringBuilder();
        foreach (var lap in result.LapLines)
        {
            text.Append(JsonSerializer.Serialize(new LapLine(lap.Lap, Round(lap.Time), lap.Stalls, Round(lap.OffroadTime)), DriveLinesJson.Default.LapLine)).Append('\n');
        }

        foreach (var car in result.Cars)
        {
            var line = new CarLine(car.Name, car.IsBot, car.Finished, Round(car.FinishTime), car.Place, car.Stalls);
            text.Append(JsonSerializer.Serialize(line, DriveLinesJson.Default.CarLine)).Append('\n');
        }

        var summary = new DriveLine(
            result.Stage,
            result.Laps,
            result.Finished,
            Round(result.RaceTime),
            result.Stalls,
            Round(result.OffroadTime),
            Round(result.FirstStallTime),
            Round(result.Distance),
            result.DriftCoins,
            result.DistanceCoins,
            result.TrackLength,
            result.Frames,
            Math.Round(wallMilliseconds, 1));
        text.Append(JsonSerializer.Serialize(summary, DriveLinesJson.Default.DriveLine)).Append('\n');
        return text.ToString();
    }

    private static double Round(float value) => Math.Round(value, 3);

    private static double? Round(float? value) => value.HasValue ? Round(value.Value) : null;
}

// The printed lines, their members in the order they print; names go out in camel case.
internal sealed record LapLine(int Lap, double Time, int Stalls, double OffroadTime);

internal sealed record CarLine(string Car, bool Bot, bool Finished, double? FinishTime, int Place, int Stalls);

internal sealed record DriveLine(
    int Stage, int Laps, bool Finished, double RaceTime, int Stalls, double OffroadTime, double? FirstStallTime, double Distance,
    int DriftCoins, int DistanceCoins, int TrackLength, long Frames, double WallMilliseconds);

internal sealed record SweepCarLine(string Car, int Place, double? Time, int Stalls);

internal sealed record SweepStageLine(int Stage, IReadOnlyList<SweepCarLine> Cars);

internal sealed record SweepLine(
    string Player, int Seed, int Races, int PlayerFinishes, IReadOnlyList<int> Placings, int PlayerWins, double WinRate,
    double TopTwoRate, double AveragePlayerStalls, double AverageBehindWinnerSeconds, double AverageFastestBotMarginSeconds,
    double AverageBotStalls, int MostBotStalls, int AllBotsFinished, IReadOnlyList<int> StagesWithUnfinishedBots,
    double BotWinRate, double BotBeatRate, double AverageBotSpreadSeconds, double AverageClosestBotGapSeconds,
    double AverageBotsTogetherShare, int RacesWithBotPass, double WallSeconds);

/// <summary>The serializers of the simulator's lines, generated at build time.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(LapLine))]
[JsonSerializable(typeof(CarLine))]
[JsonSerializable(typeof(DriveLine))]
[JsonSerializable(typeof(SweepStageLine))]
[JsonSerializable(typeof(SweepLine))]
internal sealed partial class DriveLinesJson : JsonSerializerContext;
