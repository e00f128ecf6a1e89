using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN.PlatformServices;
using TARVOLEN.Tapes;

namespace TARVOLEN.Content;

/// <summary>One car of a replayed race: its place at the player's finish, and the drive steps from the cars' start to its own finish (none if it had not).</summary>
public sealed record ReplayedCar(int Place, string Name, bool Bot, int? FinishSteps);

/// <summary>What a tape replays to.</summary>
public sealed record ReplayResult(int Stage, int TimeMs, int Place, int Coins, int Score, int Steps, IReadOnlyList<ReplayedCar> Field)
{
    public TapeClaim Claim => new(TimeMs, Place, Coins, Score);
}

/// <summary>
/// Plays a tape through the whole game on an engine of its own, headless (the same scenes, rules and scoring as the
/// window: the track with its coins and obstacles, the cars bare unless asked dressed), on a store in memory: the
/// player's data is never touched. The simulator's verifier, the server and the ghost all replay through this one path.
/// </summary>
public static class TapeRun
{
    /// <summary>Frames a replay may take beyond the longest race: the countdown, the wait for the end screen.</summary>
    public const int SLACK_FRAMES = 60 * 10;

    /// <summary>
    /// Replays <paramref name="tape"/>; <paramref name="perStep"/> sees the player's car after every drive step.
    /// Throws <see cref="RaceTapeException"/> when the race does not finish within any race's length.
    /// </summary>
    public static ReplayResult Run(RaceTape tape, Action<int, TrackCar>? perStep = null, bool looks = false)
    {
        // A replay's race is not the player's: its lines stay out of the log (and off the log's lock, which replays on
        // every core would queue for).
        bool silent = Log.CurrentThreadSilent;
        Log.SilenceCurrentThread(true);
        try
        {
            return Replay(tape, perStep, looks);
        }
        finally
        {
            Log.SilenceCurrentThread(silent);
        }
    }

    private static ReplayResult Replay(RaceTape tape, Action<int, TrackCar>? perStep, bool looks)
    {
        using var host = new HeadlessHost();
        // Bare, nobody watches: what is only ever seen is skipped. Dressed, the race is run as the player saw it.
        host.Engine.Watched = looks;
        var parts = HeadlessGame.Start(host, new HeadlessGameOptions { BeforeLoad = tape.StoreSetUp },
            MainSceneOptions.Default with { PauseOnFocusLoss = false, Ghosts = false }, new FreeDriveSceneOptions { BuildScenery = true, CarLooks = looks });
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
        // The game starts the tape's race by itself at its next update.
        int limit = RaceTape.MAX_STEPS + SLACK_FRAMES;
        int lastStep = -1;
        for (int frame = 0; frame < limit; frame++)
        {
            if (result != null && game.State is GameState.Win or GameState.Loss) break;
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
}
