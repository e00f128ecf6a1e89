using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvolen.Engine.Hosting;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;
using TARVOLEN.Tapes;
using TARVOLEN.UI;

namespace Tarvolen.Simulation;

/// <summary>One car of a replayed race: its place at the player's finish, and the drive steps from the cars' start to its own finish (none if it had not).</summary>
public sealed record ReplayedCar(int Place, string Name, bool Bot, int? FinishSteps);

/// <summary>What a tape replays to.</summary>
public sealed record ReplayResult(int Stage, int TimeMs, int Place, int Coins, int Score, int Steps, IReadOnlyList<ReplayedCar> Field)
{
    public TapeClaim Claim => new(TimeMs, Place, Coins, Score);
}

/// <summary>The verdict on a tape: sound (it replays, and to what it claims) or refused with one line.</summary>
public sealed record TapeVerdict(bool Sound, string? Problem, ReplayResult? Result)
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(new { sound = Sound, problem = Problem, result = Result }, s_json);
}

/// <summary>
/// Replays race tapes headless through the whole game (the same scenes, rules and scoring as the window, without
/// scenery or looks), on a store of their own: the player's data is never touched.
/// </summary>
public static class TapeReplay
{
    /// <summary>Frames a replay may take beyond the tape's longest race: the countdown, the wait for the end screen.</summary>
    public const int SLACK_FRAMES = 60 * 10;

    /// <summary>
    /// Replays <paramref name="tape"/>; <paramref name="perStep"/> sees the player's car after every drive step.
    /// Throws <see cref="RaceTapeException"/> when the race does not finish within any race's length.
    /// </summary>
    public static ReplayResult Run(RaceTape tape, Action<int, TrackCar>? perStep = null, bool scenery = false)
    {
        using var host = new HeadlessHost();
        var parts = HeadlessGame.Start(host, new HeadlessGameOptions { BeforeLoad = tape.StoreSetUp },
            MainSceneOptions.Default with { PauseOnFocusLoss = false }, new FreeDriveSceneOptions { BuildScenery = scenery });
        var game = parts.Game!;
        game.PlayTape(tape);
        if (!host.StepUntil(() => game.RaceReady && !game.RebuildPending, SLACK_FRAMES)) throw new RaceTapeException("Replay refused: the stage did not load.");
        var race = game.TrackRaceInitializer!;
        RaceResult? result = null;
        int finishStep = 0;
        race.RaceFinished += (_, r, _) => (result, finishStep) = (r, game.RaceSteps);
        var finishes = new Dictionary<TrackCar, int>();
        int started = -1;
        race.RaceStarted += () =>
        {
            started = game.RaceSteps;
            foreach (var car in race.Cars) car.OnRaceFinish += c => finishes.TryAdd(c, game.RaceSteps - started);
        };
        game.StartRace();
        int limit = RaceTape.MAX_STEPS + SLACK_FRAMES;
        int lastStep = -1;
        for (int frame = 0; frame < limit; frame++)
        {
            if (result != null && (game.State is GameState.Win or GameState.Loss)) break;
            host.Engine.RunFrame(host.Delta);
            if (perStep != null && game.RaceSteps != lastStep)
            {
                lastStep = game.RaceSteps;
                perStep(lastStep, race.Car);
            }
        }

        if (result == null) throw new RaceTapeException($"Replay refused: the race of stage {tape.Stage} did not finish within {RaceTape.MAX_STEPS / 60} s.");
        if (game.State is not (GameState.Win or GameState.Loss)) throw new RaceTapeException("Replay refused: the race finished but its results never came up.");
        var field = new List<ReplayedCar>(result.RankedCars.Count);
        for (int i = 0; i < result.RankedCars.Count; i++)
        {
            var car = result.RankedCars[i];
            field.Add(new ReplayedCar(i + 1, car.Name, car.IsBot, finishes.TryGetValue(car, out int steps) ? steps : null));
        }

        var claim = game.LastTape?.Claim ?? throw new RaceTapeException("Replay refused: the race left no tape.");
        return new ReplayResult(tape.Stage, claim.TimeMs, claim.Place, claim.Coins ?? 0, claim.Score ?? 0, finishStep, field);
    }

    /// <summary>Reads, replays and judges a tape's bytes; never throws for a bad tape.</summary>
    public static TapeVerdict Verify(ReadOnlySpan<byte> bytes)
    {
        RaceTape tape;
        try
        {
            tape = RaceTape.Read(bytes);
        }
        catch (RaceTapeException e)
        {
            return new TapeVerdict(false, e.Message, null);
        }

        return Verify(tape, tape.Claim);
    }

    /// <summary>Replays <paramref name="tape"/> and compares it with <paramref name="claim"/> (its own claim when sent without one).</summary>
    public static TapeVerdict Verify(RaceTape tape, TapeClaim? claim)
    {
        ReplayResult result;
        try
        {
            result = Run(tape);
        }
        catch (RaceTapeException e)
        {
            return new TapeVerdict(false, e.Message, null);
        }

        if (claim is not { } c) return new TapeVerdict(false, "Race tape refused: it claims no result to verify.", result);
        if (c.TimeMs != result.TimeMs || c.Place != result.Place || (c.Coins is { } coins && coins != result.Coins) || (c.Score is { } score && score != result.Score))
        {
            return new TapeVerdict(false, $"Race tape refused: it claims {Describe(c)} but replays to {Describe(result.Claim)}.", result);
        }

        return new TapeVerdict(true, null, result);
    }

    private static string Describe(TapeClaim c) =>
        FormattableString.Invariant($"{c.TimeMs} ms, place {c.Place}") + (c.Coins is { } coins ? FormattableString.Invariant($", {coins} coins") : "") +
        (c.Score is { } score ? FormattableString.Invariant($", score {score}") : "");
}
