using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using TARVOLEN.Content;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;
using TARVOLEN.Upgrades;
using TARVOLEN;
using TARVOLEN.UI;

namespace Tarvolen.Simulation;

/// <summary>What to simulate: the stage, the laps, the upgrade levels and the car's handling.</summary>
public sealed record DriveSimulationOptions
{
    public int Laps { get; init; } = 2;

    // Upgrade levels to race with; null keeps the stored level (a fresh store starts every upgrade at level 1).
    public int? TiresLevel { get; init; }

    public int? EngineLevel { get; init; }

    public int? SteeringLevel { get; init; }

    public CarTuning Tuning { get; init; } = CarTuning.Player;

    public CarTuning BotTuning { get; init; } = CarTuning.Bot;

    /// <summary>Whether the automatic drift policy holds the drift; off, the car never drifts unless told to.</summary>
    public bool AutoDrift { get; init; } = true;

    /// <summary>Who holds the drift: the stage's best line itself, or a person timing it (or the policy) with errors.</summary>
    public PlayerModel Player { get; init; } = PlayerModel.Exact;

    /// <summary>
    /// Seeds the race's randomness (the bots' look distances and names, the player model's errors) from this and the
    /// stage, so a race and a sweep repeat; null leaves the shared generator as it is.
    /// </summary>
    public int? Seed { get; init; } = 1;

    /// <summary>Press again when the coming turn is another one than the drift was begun for (S-bends).</summary>
    public bool RepressOnNewTurn { get; init; } = true;

    /// <summary>Build the track's scene objects (tiles, coins, obstacles, scenery), not only its model.</summary>
    public bool BuildTrack { get; init; }

    /// <summary>
    /// Dress the cars as the game does (models, trails, smoke, sounds), for a race someone watches; a headless race
    /// leaves them bare, and the same components decide it either way.
    /// </summary>
    public bool CarLooks { get; init; }

    /// <summary>Put the game's name tags over the dressed cars, shown from the start on (the watch window).</summary>
    public bool NameTags { get; init; }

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
public readonly record struct DriveLap(int Lap, float Time, int Stalls, float OffroadTime);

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

    /// <summary>Share of the race, once the start is behind them, in which the bots drove within a tile of each other.</summary>
    public float BotsTogetherShare { get; init; }

    /// <summary>Times one bot went from behind another to ahead of it after the first lap.</summary>
    public int BotPassesAfterFirstLap { get; init; }
}

/// <summary>
/// A headless race of the player's car, on the automatic drift policy, against three bots (see <see cref="RaceHarness"/>)
/// at a fixed 1/60 s. It runs until every car has finished or the time limit passes.
/// </summary>
public sealed class DriveSimulation : IDisposable
{
    /// <summary>The bots start side by side; the block they leave the line in is no sign of how they drive.</summary>
    public const float BOTS_SETTLED_SECONDS = 10f;

    private readonly DriveSimulationOptions m_options;
    private readonly List<DriveLap> m_lapLines;
    // Each loop cell's place along the loop, by the cell's place in the grid (column by column); 0 off the loop.
    private readonly int[] m_loopIndex;
    private readonly int m_lapTile;
    private readonly int m_gridWidth;
    private readonly int m_gridHeight;
    private readonly int m_trackLength;

    // The drive models and lap trackers of the race's bots, taken once the race has been set up.
    private TrackCarMovement[] m_botMovements = [];
    private TrackCarLapTracker[] m_botLaps = [];
    private int m_botFrames;
    // For each pair of bots, which of the two was last ahead (+1 the first, -1 the second, 0 not yet apart).
    private int[] m_botOrder = [];
    private int[] m_botProgress = [];
    private int m_botPasses;
    private int m_botFramesTogether;
    private int m_stallsAtLapStart;
    private float m_offroadAtLapStart;

    public DriveSimulation(int stage, DriveSimulationOptions? options = null)
    {
        m_options = options ?? new DriveSimulationOptions();
        // A value per lap in a list sized for the race: noting a lap allocates nothing.
        m_lapLines = new List<DriveLap>(m_options.Laps);
        Stage = stage;
        Host = new HeadlessHost();
        Race = new RaceHarness(stage, m_options);
        Race.LapIncreased += OnNextLap;
        m_gridWidth = Track.Width;
        m_gridHeight = Track.Height;
        m_trackLength = Track.TrackLength;
        m_loopIndex = new int[m_gridWidth * m_gridHeight];
        Array.Fill(m_loopIndex, -1);
        var p = Track.Start;
        for (int i = 0; i < Track.TrackLength; i++)
        {
            ref int index = ref m_loopIndex[GridIndex(p)];
            if (index >= 0) break;
            index = i;
            p = Track.GetNextPoint(p);
        }

        m_lapTile = LoopIndexOf(Track.GetNextPoint(Track.Start));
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
        var bots = Race.Bots.BotCars;
        m_botMovements = [.. bots.Select(bot => bot.CarMovement)];
        m_botLaps = [.. bots.Select(bot => bot.TrackCarLapTracker)];
        m_botOrder = new int[bots.Count * bots.Count];
        m_botProgress = new int[bots.Count];
        var clock = Host.Engine.Clock;
        while (!Race.AllFinished && (float)clock.GameTime <= m_options.MaxRaceSeconds)
        {
            Host.Step();
            SampleBots((float)clock.GameTime);
        }

        return Result();
    }

    /// <summary>
    /// Counts the frames, from <see cref="BOTS_SETTLED_SECONDS"/> into the race until the first bot finishes, in which
    /// all bots are within a tile of each other along the loop: driving as one block.
    /// </summary>
    private void SampleBots(float gameTime)
    {
        var bots = m_botMovements;
        if (bots.Length < 2 || gameTime < BOTS_SETTLED_SECONDS) return;
        int length = m_trackLength;
        int lapTile = m_lapTile;
        int least = int.MaxValue, most = int.MinValue;
        for (int i = 0; i < bots.Length; i++)
        {
            var laps = m_botLaps[i];
            if (laps.Finished) return;
            int index = LoopIndexOf(bots[i].CurPoint);
            int progress = laps.LapNumber * length + (index - lapTile + length) % length;
            m_botProgress[i] = progress;
            least = System.Math.Min(least, progress);
            most = System.Math.Max(most, progress);
        }

        m_botFrames++;
        if (most - least <= 1) m_botFramesTogether++;
        CountPasses(bots.Length);
    }

    /// <summary>Notes each pair's order by tiles; a pair that swaps once both are past their first lap is a pass.</summary>
    private void CountPasses(int count)
    {
        for (int i = 0; i < count; i++)
        {
            for (int j = i + 1; j < count; j++)
            {
                int order = System.Math.Sign(m_botProgress[i] - m_botProgress[j]);
                if (order == 0) continue;
                ref int last = ref m_botOrder[i * count + j];
                if (last != 0 && last != order && m_botLaps[i].LapNumber >= 2 && m_botLaps[j].LapNumber >= 2) m_botPasses++;
                last = order;
            }
        }
    }

    private int GridIndex(Point p) => p.X * m_gridHeight + p.Y;

    private int LoopIndexOf(Point p) =>
        (uint)p.X < (uint)m_gridWidth && (uint)p.Y < (uint)m_gridHeight ? System.Math.Max(0, m_loopIndex[GridIndex(p)]) : 0;

    /// <summary>Share of the sampled frames in which the bots drove within a tile of each other.</summary>
    public float BotsTogetherShare => m_botFrames == 0 ? 0f : (float)m_botFramesTogether / m_botFrames;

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
        BotsTogetherShare = BotsTogetherShare,
        BotPassesAfterFirstLap = m_botPasses,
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
