using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using TARVOLEN.Content;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;
using TARVOLEN.Upgrades;

namespace TARVOLEN;

/// <summary>What to simulate: the stage, the laps, the upgrade levels and the car's handling.</summary>
public sealed record DriveSimulationOptions
{
    public int Laps { get; init; } = 2;

    public int TiresLevel { get; init; } = 1;

    public int EngineLevel { get; init; } = 1;

    public int SteeringLevel { get; init; } = 1;

    public CarTuning Tuning { get; init; } = CarTuning.Default;

    /// <summary>Press again when the coming turn is another one than the drift was begun for (S-bends).</summary>
    public bool RepressOnNewTurn { get; init; } = true;

    /// <summary>A race still running after this much game time counts as stuck.</summary>
    public float MaxRaceSeconds { get; init; } = 600f;
}

/// <summary>One finished lap.</summary>
public sealed record DriveLap(int Lap, float Time, int Stalls, float OffroadTime);

/// <summary>The outcome of a simulated race.</summary>
public sealed record DriveResult(
    int Stage,
    int Laps,
    bool Finished,
    float RaceTime,
    int Stalls,
    float OffroadTime,
    float? FirstStallTime,
    float Distance,
    int DriftCoins,
    int DistanceCoins,
    int TrackLength,
    long Frames,
    IReadOnlyList<DriveLap> LapLines);

/// <summary>
/// A race of one car on a headless engine: builds the stage's track model, places the player's car with its lap
/// tracker, race timer and distance tracker, and drives it with the automatic drift policy at a fixed 1/60 s.
/// The pieces are public so a four-car race can add bots to the same scene.
/// </summary>
public sealed class DriveSimulation : IDisposable
{
    private readonly DriveSimulationOptions m_options;
    private readonly List<DriveLap> m_lapLines = new();
    private int m_stallsAtLapStart;
    private float m_offroadAtLapStart;

    public DriveSimulation(int stage, DriveSimulationOptions? options = null)
    {
        m_options = options ?? new DriveSimulationOptions();
        Stage = stage;
        Host = new HeadlessHost();

        new SceneObject("GameUpdateManager").AddComponent<GameUpdateManager>();
        Platform.Preferences.SetInt("TIRE_UPGRADE_LEVEL", m_options.TiresLevel);
        Platform.Preferences.SetInt("ENGINE_UPGRADE_LEVEL", m_options.EngineLevel);
        Platform.Preferences.SetInt("STEERING_UPGRADE_LEVEL", m_options.SteeringLevel);
        Upgrades = UpgradeContent.AddUpgradeManager(new SceneObject("UpgradeManager"));
        Coins = CoinContent.AddCoinTracker(new SceneObject("CoinTracker"));

        var generator = new SceneObject("TrackGenerator").AddComponent<TrackGenerator>();
        Tracks.Configure(generator);
        Track = generator.GenerateTrack(stage, Tracks.MapForStage(stage));

        Timer = new SceneObject("RaceTimer").AddComponent<RaceTimer>();
        Distance = new SceneObject("DistanceTracker").AddComponent<DistanceTracker>();
        Distance.DistanceToCoin = DistanceTuning.DISTANCE_TO_COIN;

        var car = new SceneObject("PlayerCar");
        Driver = car.AddComponent<AutoDriftDriver>();
        Car = car.AddComponent<TrackCarMovement>();
        LapTracker = car.AddComponent<TrackCarLapTracker>();
        car.AddComponent<TrackCarVisuals>();
        Car.ApplyTuning(m_options.Tuning);
        Driver.RepressOnNewTurn = m_options.RepressOnNewTurn;

        Car.Initialize(Track, Timer, false);
        LapTracker.Initialize(Track, m_options.Laps);
        LapTracker.NextLap += OnNextLap;
        LapTracker.OnFinish += Timer.RaceEnd;
    }

    public int Stage { get; }

    public HeadlessHost Host { get; }

    public Track Track { get; }

    public TrackCarMovement Car { get; }

    public TrackCarLapTracker LapTracker { get; }

    public AutoDriftDriver Driver { get; }

    public RaceTimer Timer { get; }

    public DistanceTracker Distance { get; }

    public CoinTracker Coins { get; }

    public UpgradeManager Upgrades { get; }

    /// <summary>Starts the race the way the race set-up does at the end of the countdown.</summary>
    public void Start()
    {
        Coins.StartRace();
        Distance.Initialize(Car.SceneObject);
        Car.StartDrive();
        LapTracker.StartRace();
        Timer.Initialize();
    }

    /// <summary>Runs the race to the player's finish, or until the time limit.</summary>
    public DriveResult Run()
    {
        Start();
        Host.StepUntil(() => LapTracker.Finished || Time.GameTime > m_options.MaxRaceSeconds, int.MaxValue);
        return Result();
    }

    public DriveResult Result() => new(
        Stage,
        m_options.Laps,
        LapTracker.Finished,
        Timer.RaceElapsed,
        Car.StallsCount,
        Car.OffroadTime,
        Car.FirstStallTime,
        Distance.Distance,
        Coins.CoinsGainedFromCollect,
        Coins.CoinsGainedFromDistance,
        Track.TrackLength,
        Time.FrameCount,
        m_lapLines.ToArray());

    public void Dispose() => Host.Dispose();

    private void OnNextLap(int lap)
    {
        if (lap > 1)
        {
            var finished = Timer.Laps[lap - 2];
            m_lapLines.Add(new DriveLap(lap - 1, finished.Elapsed(), Car.StallsCount - m_stallsAtLapStart, Car.OffroadTime - m_offroadAtLapStart));
        }

        m_stallsAtLapStart = Car.StallsCount;
        m_offroadAtLapStart = Car.OffroadTime;
        if (lap <= m_options.Laps) Timer.LapStart();
    }
}
