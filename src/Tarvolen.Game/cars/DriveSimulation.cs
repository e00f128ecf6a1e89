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

    // Upgrade levels to race with; null keeps the stored level (a fresh store starts every upgrade at level 1).
    public int? TiresLevel { get; init; }

    public int? EngineLevel { get; init; }

    public int? SteeringLevel { get; init; }

    public CarTuning Tuning { get; init; } = CarTuning.Default;

    /// <summary>Whether the automatic drift policy holds the drift; off, the car never drifts unless told to.</summary>
    public bool AutoDrift { get; init; } = true;

    /// <summary>Press again when the coming turn is another one than the drift was begun for (S-bends).</summary>
    public bool RepressOnNewTurn { get; init; } = true;

    /// <summary>Build the track's scene objects (tiles, coins, obstacles, scenery), not only its model.</summary>
    public bool BuildTrack { get; init; }

    /// <summary>
    /// Dress the cars as the game does (models, trails, smoke, sounds), for a race someone watches; a headless race
    /// leaves them bare, and the same components decide it either way.
    /// </summary>
    public bool CarLooks { get; init; }

    /// <summary>Overrides of the bots' authored look-distance ranges (min, max), for tuning.</summary>
    public System.Numerics.Vector2? BotLookEnter { get; init; }

    public System.Numerics.Vector2? BotLookLeave { get; init; }

    /// <summary>Replaces the authored Engine upgrade settings, to try other speed ranges.</summary>
    public UpgradeManager.UpgradeSettings? EngineSettings { get; init; }

    /// <summary>Replaces the authored Tires upgrade settings.</summary>
    public UpgradeManager.UpgradeSettings? TiresSettings { get; init; }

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
    IReadOnlyList<DriveLap> LapLines)
{
    /// <summary>Every car of the race, the player's first.</summary>
    public IReadOnlyList<CarRaceResult> Cars { get; init; } = [];
}

/// <summary>
/// A headless race of the player's car, on the automatic drift policy, against three bots (see <see cref="RaceHarness"/>)
/// at a fixed 1/60 s. It runs until every car has finished or the time limit passes.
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
        Race = new RaceHarness(stage, m_options);
        Race.LapIncreased += OnNextLap;
    }

    public int Stage { get; }

    public DriveSimulationOptions Options => m_options;

    public HeadlessHost Host { get; }

    public RaceHarness Race { get; }

    public Track Track => Race.Track;

    public TrackCarMovement Car => Race.Player.CarMovement;

    public TrackCarLapTracker LapTracker => Race.Player.TrackCarLapTracker;

    public AutoDriftDriver Driver => Race.Driver;

    public RaceTimer Timer => Race.Timer;

    public DistanceTracker Distance => Race.Distance;

    public CoinTracker Coins => Race.Coins;

    public UpgradeManager Upgrades => Race.Upgrades;

    /// <summary>Starts the race the way the race set-up does at the end of the countdown.</summary>
    public void Start() => Race.StartRace();

    /// <summary>Runs the race until every car has finished, or until the time limit.</summary>
    public DriveResult Run()
    {
        Start();
        Host.StepUntil(() => Race.AllFinished || Time.GameTime > m_options.MaxRaceSeconds, int.MaxValue);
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
        m_lapLines.ToArray())
    {
        Cars = Race.CarResults(),
    };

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
    }
}
