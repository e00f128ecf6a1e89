using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Services;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;
using TARVOLEN.Progress;
using TARVOLEN.UI;
using TARVOLEN;

namespace Tarvolen.Simulation;

/// <summary>One car's line of a simulated game race.</summary>
public sealed record SimulatedCar(int Place, string Name, bool Bot);

/// <summary>
/// What a race played headless through the whole game leaves: the outcome, the score and the stored records, and why
/// the player data could not be saved when it could not.
/// </summary>
public sealed record GameSimulationResult(
    int Stage,
    bool Win,
    int Place,
    float Time,
    int Score,
    int Coins,
    int? PreviousBest,
    int Balance,
    int MaxStage,
    IReadOnlyList<SimulatedCar> Ranking,
    long Frames,
    string Records,
    [property: JsonIgnore] string? SaveProblem = null)
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>One JSON line; the records are the stored file's own compact text, embedded as an object.</summary>
    public string ToJson()
    {
        var node = JsonSerializer.SerializeToNode(this with { Records = "" }, s_json)!.AsObject();
        node.Remove("records");
        node["records"] = System.Text.Json.Nodes.JsonNode.Parse(Records.Length == 0 ? "{\"records\":[]}" : Records);
        return node.ToJsonString();
    }
}

/// <summary>A simulated person at the game: how it holds the drift, and the seed of its race's draws.</summary>
public sealed record SimulatedPlayer(PlayerModel Model, int Seed)
{
    // Keeps the player's errors apart from the bots' draws made from the same seed.
    private const int PLAYER_SEED_SALT = 0x5BD1E995;

    /// <summary>Hands the player's car from the autopilot's policy to this player's hand, on the stage's best line when it follows one.</summary>
    internal void TakeWheel(MainSceneParts parts, TrackRaceInitializer race, int stage)
    {
        parts.Autopilot!.HoldsDrift = false;
        var driver = race.Car.SceneObject.AddComponent<AutoDriftDriver>();
        driver.CarMovement = race.Car.CarMovement;
        driver.SetTiming(Model.Timing, Seed ^ PLAYER_SEED_SALT);
        if (Model.FollowsBestLine) driver.Line = BestLine.FollowerFor(stage, race.MaxLaps, race, parts.Upgrades.CarHandling(), Model.LineSpread);
    }
}

/// <summary>
/// Plays one race of a stage headless through the real scenes: the game starts, the stage is selected, the automatic
/// policy presses and releases the drift area, the race ends, is scored and recorded, and the end screen comes up.
/// </summary>
public static class GameSimulation
{
    /// <summary>Ten minutes of game time: a race that has not ended by then is stuck.</summary>
    public const int MAX_FRAMES = 60 * 600;

    /// <summary>
    /// Runs the race of <paramref name="stage"/> on the player data in <paramref name="dataFolder"/> (in memory when
    /// null). The stage is selected as the stored one, and unlocked when it was not, before the game starts.
    /// </summary>
    public static GameSimulationResult Run(int stage, string? dataFolder) => Run(stage, dataFolder, null, null);

    /// <summary>
    /// The same race with the drift held by <paramref name="player"/> (the automatic policy when none; always on the
    /// tutorial, which asks for each press itself), the race's draws seeded by <c>player.Seed</c>, and
    /// <paramref name="afterRace"/> run on the game once the end screen is up, as a player at it would (to buy upgrades).
    /// </summary>
    public static GameSimulationResult Run(int stage, string? dataFolder, SimulatedPlayer? player, Action<MainSceneParts>? afterRace)
    {
        using var host = new HeadlessHost();
        using var services = dataFolder != null ? GamePlatform.InstallDesktop(dataFolder, "simulation") : null;
        // The board the player's game would report to, so a simulated race stores what a played one does.
        using var board = dataFolder != null ? LeaderboardServices.InstallFromEnvironment(Platform.Files, Platform.Clock) : null;
        using (ProgressStore.Transaction())
        {
            if (ProgressStore.Get(ProgressStore.MaxStage) < stage) ProgressStore.Set(ProgressStore.MaxStage, stage);
            ProgressStore.Set(ProgressStore.CurrentStage, stage);
        }

        if (player != null) SharedRandom.Seed(player.Seed);
        var parts = MainScene.Load(host.Engine, new MainSceneOptions { Autopilot = true, PauseOnFocusLoss = false },
            new FreeDriveSceneOptions { BuildScenery = false });
        var game = parts.Game!;
        bool ended = false, win = false;
        RaceResult? result = null;
        host.StepUntil(() => game.TrackRaceInitializer != null, MAX_FRAMES);
        var race = game.TrackRaceInitializer ?? throw new InvalidOperationException("The gameplay scene did not load.");
        race.RaceFinished += (w, r, _) => (ended, win, result) = (true, w, r);
        if (player != null && stage > 0) player.TakeWheel(parts, race, stage);
        if (!host.StepUntil(() => ended && parts.Interface!.State == UserInterface.UIState.End, MAX_FRAMES))
        {
            throw new TimeoutException($"The race of stage {stage} did not end within {MAX_FRAMES / 60} s of game time.");
        }

        afterRace?.Invoke(parts);
        var end = parts.Screens!.End;
        var ranking = new List<SimulatedCar>(result!.RankedCars.Count);
        for (int i = 0; i < result.RankedCars.Count; i++) ranking.Add(new SimulatedCar(i + 1, result.RankedCars[i].Name, result.RankedCars[i].IsBot));
        // What the run saved, once the writes finishing on the stores' writer threads have landed.
        Platform.Preferences.WaitForWrites();
        Platform.Files.WaitForWrites();
        string records = Platform.Files.Exists(PlayerLocalScoreStorage.FILE_NAME) ? Platform.Files.ReadAllText(PlayerLocalScoreStorage.FILE_NAME) : "";
        return new GameSimulationResult(stage, win, result.RankOfPlayer + 1, race.ElapsedRaceTime, game.LastScore, end.CoinAmount, game.LastPreviousBest,
            parts.Coins.Coins, game.MaxTrack, ranking, host.Engine.Clock.FrameCount, records, ProgressStore.SaveProblem);
    }
}
