using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;
using TARVOLEN;

namespace Tarvolen.Simulation;

/// <summary>One car's outcome in a four-car race.</summary>
public sealed record CarRaceResult(string Name, bool IsBot, bool Finished, float? FinishTime, int Place, int Stalls, float OffroadTime);

/// <summary>
/// A race without the game around it, for the simulator, the watch window, previews and benchmarks: the main scene's
/// managers and the gameplay scene, loaded through their builders on the current engine, with the stage set up and
/// the player's car on the automatic drift policy. It also notes every car's finish, bots after the player included,
/// which the race set-up stops listening for once the player is in.
/// </summary>
public sealed class RaceHarness
{
    public const int BOT_COUNT = TrackRaceInitializer.BOT_COUNT;

    // Keeps the player's errors apart from the bots' draws made from the same race seed.
    private const int PLAYER_SEED_SALT = 0x5BD1E995;

    // Room for the whole field from the start, so a finish in the race adds without growing them.
    private readonly List<TrackCar> m_finishOrder = new(BOT_COUNT + 1);
    private readonly Dictionary<TrackCar, float> m_finishTimes = new(BOT_COUNT + 1);
    private double m_raceStartTime = double.NaN;

    public RaceHarness(int stage, DriveSimulationOptions options)
    {
        Stage = stage;
        Options = options;
        if (options.Seed is { } seed) SharedRandom.Seed(RaceSeed(seed, stage));
        var engine = GameEngine.Current;
        var main = MainScene.Load(engine, new MainSceneOptions { WithGame = false, NameTags = options.NameTags }, new FreeDriveSceneOptions
        {
            BuildScenery = options.BuildTrack,
            CarLooks = options.CarLooks,
            Tuning = options.Tuning,
            BotTuning = options.BotTuning,
            Laps = options.Laps,
            BotLookEnter = options.BotLookEnter,
            BotLookLeave = options.BotLookLeave,
        });
        Coins = main.Coins;
        Upgrades = main.Upgrades;
        Distance = main.Distance;
        if (options.EngineSettings != null) Upgrades.m_engineSettings = options.EngineSettings;
        if (options.TiresSettings != null) Upgrades.m_tiresSettings = options.TiresSettings;
        if (options.TiresLevel is { } tires) Upgrades.SetUpgradeLevel(UpgradeType.Tires, tires);
        if (options.EngineLevel is { } engineLevel) Upgrades.SetUpgradeLevel(UpgradeType.Engine, engineLevel);
        if (options.SteeringLevel is { } steering) Upgrades.SetUpgradeLevel(UpgradeType.Steering, steering);

        var scene = engine.Scenes.LoadScene(FreeDriveScene.NAME)!;
        Race = scene.FindComponent<TrackRaceInitializer>()!;
        Race.Initialize(null, stage);

        Driver = Player.AddComponent<AutoDriftDriver>();
        Driver.CarMovement = Player.CarMovement;
        Driver.RepressOnNewTurn = options.RepressOnNewTurn;
        Driver.SetTiming(options.Player.Timing, RaceSeed(options.Seed ?? 0, stage) ^ PLAYER_SEED_SALT);
        Driver.Enabled = options.AutoDrift;
        if (options.AutoDrift && options.Player.FollowsBestLine) Driver.Line = BestLine.FollowerFor(stage, options.Laps, Race, Upgrades.CarHandling(), options.Player.LineSpread);
        Race.LapIncreased += lap => LapIncreased?.Invoke(lap);

        if (main.NameTags is { } tags)
        {
            NameTags = tags;
            RaceNameTags.TagCars(tags, Race);
            Race.RaceStarted += () => RaceNameTags.ShowAll(tags);
        }
    }

    public int Stage { get; }

    public DriveSimulationOptions Options { get; }

    public TrackRaceInitializer Race { get; }

    public Track Track => Race.Track;

    public TrackCar Player => Race.Car;

    public AutoDriftDriver Driver { get; }

    public BotCarManager Bots => Race.BotCarManager;

    public TrackCarFollowCamera Camera => Race.Camera;

    public RaceTimer Timer => Race.Timer;

    public DistanceTracker Distance { get; }

    /// <summary>The tags over the cars, when the options asked for them.</summary>
    public NameTagManager? NameTags { get; }

    public CoinTracker Coins { get; }

    public UpgradeManager Upgrades { get; }

    /// <summary>The player's car first, then the bots.</summary>
    public IReadOnlyList<TrackCar> Cars => Race.Cars;

    /// <summary>Cars in the order they finished, bots after the player included.</summary>
    public IReadOnlyList<TrackCar> FinishOrder => m_finishOrder;

    public bool Started => Race.Started;

    public bool AllFinished => m_finishOrder.Count == Race.Cars.Count;

    /// <summary>Raised with the player's new lap number (1 when the first lap begins).</summary>
    public event Action<int>? LapIncreased;

    /// <summary>The zoom-in and the set-up's three-second countdown; the cars go when it ends.</summary>
    public void StartCountdown()
    {
        Listen();
        Race.StartCountdown();
    }

    /// <summary>Starts every car at once, as the end of the countdown does.</summary>
    public void StartRace()
    {
        Listen();
        Race.StartRace();
    }

    private void Listen()
    {
        if (!double.IsNaN(m_raceStartTime)) return;
        m_raceStartTime = Time.GameTimeAsDouble;
        Coins.StartRace();
        Distance.Initialize(Player.SceneObject);
        for (int i = 0; i < Race.Cars.Count; i++) Race.Cars[i].OnRaceFinish += CarRaceFinished;
        // The countdown's three seconds are not race time.
        Race.RaceStarted += () => m_raceStartTime = Time.GameTimeAsDouble;
    }

    /// <summary>A race's seed from a sweep's seed and the stage; the same pair always gives the same race.</summary>
    public static int RaceSeed(int seed, int stage)
    {
        // Mixed by hand: the runtime's string and tuple hashes change from run to run.
        ulong x = unchecked(((ulong)(uint)seed << 32) | (uint)stage) + 0x9E3779B97F4A7C15UL;
        x = unchecked((x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL);
        x = unchecked((x ^ (x >> 27)) * 0x94D049BB133111EBUL);
        return (int)(x ^ (x >> 31));
    }

    /// <summary>Seconds from the start to <paramref name="car"/>'s finish, or none.</summary>
    public float? FinishTimeOf(TrackCar car) => m_finishTimes.TryGetValue(car, out float t) ? t : null;

    public IReadOnlyList<CarRaceResult> CarResults()
    {
        var results = new List<CarRaceResult>(Race.Cars.Count);
        foreach (var car in Race.Cars)
        {
            int place = m_finishOrder.IndexOf(car);
            results.Add(new CarRaceResult(car.Name, car.IsBot, car.Finished, FinishTimeOf(car), place < 0 ? -1 : place + 1, car.CarMovement.StallsCount, car.CarMovement.OffroadTime));
        }

        return results;
    }

    private void CarRaceFinished(TrackCar car)
    {
        if (m_finishTimes.ContainsKey(car)) return;
        m_finishTimes[car] = (float)(Time.GameTimeAsDouble - m_raceStartTime);
        m_finishOrder.Add(car);
    }
}
