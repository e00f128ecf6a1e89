using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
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

    private static readonly JsonSerializerOptions s_json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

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
            summary = RaceSweep.Run(first, last, options, result =>
            {
                var cars = new List<object>();
                foreach (var car in result.Cars) cars.Add(new { car = car.Name, place = car.Place, time = car.FinishTime.HasValue ? Round(car.FinishTime.Value) : (double?)null, stalls = car.Stalls });
                Console.Out.WriteLine(JsonSerializer.Serialize(new { stage = result.Stage, cars }, s_json));
            });
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }

        Console.Out.WriteLine(FormatSweep(summary, Model, Seed, clock.Elapsed.TotalSeconds));
        return summary.RacesWithAllBotsFinished == summary.Races ? 0 : 1;
    }

    /// <summary>
    /// The sweep's sum as one JSON line: the player's finishes, places (first to fourth, then not finished), stalls
    /// and time behind the winner; the bots' stalls, finishes and how far apart they drove.
    /// </summary>
    internal static string FormatSweep(RaceSweepSummary summary, PlayerModel player, int seed, double wallSeconds) => JsonSerializer.Serialize(new
    {
        player = player.Name,
        seed,
        races = summary.Races,
        playerFinishes = summary.PlayerFinishes,
        placings = summary.Placings,
        playerWins = summary.PlayerWins,
        winRate = Math.Round(summary.WinRate, 4),
        topTwoRate = Math.Round(summary.TopTwoRate, 4),
        averagePlayerStalls = Math.Round(summary.AveragePlayerStalls, 3),
        averageBehindWinnerSeconds = Math.Round(summary.AverageBehindWinnerSeconds, 3),
        averageFastestBotMarginSeconds = Math.Round(summary.AverageMarginSeconds, 3),
        averageBotStalls = Math.Round(summary.AverageBotStalls, 3),
        mostBotStalls = summary.MostBotStalls,
        allBotsFinished = summary.RacesWithAllBotsFinished,
        stagesWithUnfinishedBots = summary.StagesWithUnfinishedBots,
        botWinRate = Math.Round(summary.BotWinRate, 4),
        botBeatRate = Math.Round(summary.BotBeatRate, 4),
        averageBotSpreadSeconds = Math.Round(summary.AverageBotSpreadSeconds, 3),
        averageClosestBotGapSeconds = Math.Round(summary.AverageClosestBotGapSeconds, 3),
        averageBotsTogetherShare = Math.Round(summary.AverageBotsTogetherShare, 3),
        racesWithBotPass = summary.RacesWithBotPass,
        wallSeconds = Math.Round(wallSeconds, 1),
    }, s_json);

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

    private static double Round(float value) => Math.Round(value, 3);
}
