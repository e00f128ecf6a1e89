using System.Collections;
using System.Numerics;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using TARVOLEN.Content;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;

namespace TARVOLEN;

/// <summary>One car's outcome in a four-car race.</summary>
public sealed record CarRaceResult(string Name, bool IsBot, bool Finished, float? FinishTime, int Place, int Stalls, float OffroadTime);

/// <summary>
/// A race of the player's car against three bots on the current engine, for the simulator, the watch window and the
/// benchmarks: the stage's track model, the player's car on the automatic drift policy with its lap tracker, race timer
/// and distance tracker, the bots, the follow camera and the name tags. <see cref="StartCountdown"/> plays the start
/// the way the race set-up does (overview, zoom-in, tags shown, cars started after three seconds);
/// <see cref="StartRace"/> starts at once.
/// </summary>
public sealed class FourCarRace
{
    public const int BOT_COUNT = 3;
    public const float COUNTDOWN_SECONDS = 3f;

    private readonly List<TrackCar> m_cars = new();
    private readonly List<TrackCar> m_finishOrder = new();
    private readonly Dictionary<TrackCar, float> m_finishTimes = new();
    private readonly RaceSequence m_sequence;
    private double m_raceStartTime = double.NaN;

    public FourCarRace(int stage, DriveSimulationOptions options)
    {
        Stage = stage;
        Options = options;

        if (GameUpdateManager.Instance == null) new SceneObject("GameUpdateManager").AddComponent<GameUpdateManager>();
        if (options.TiresLevel is { } tires) Platform.Preferences.SetInt("TIRE_UPGRADE_LEVEL", tires);
        if (options.EngineLevel is { } engine) Platform.Preferences.SetInt("ENGINE_UPGRADE_LEVEL", engine);
        if (options.SteeringLevel is { } steering) Platform.Preferences.SetInt("STEERING_UPGRADE_LEVEL", steering);
        Upgrades = UpgradeContent.AddUpgradeManager(new SceneObject("UpgradeManager"));
        if (options.EngineSettings != null) Upgrades.m_engineSettings = options.EngineSettings;
        if (options.TiresSettings != null) Upgrades.m_tiresSettings = options.TiresSettings;
        // The game's own tracker (with the coin counter) outlives races; a second one would destroy itself.
        Coins = CoinTracker.Instance ?? CoinContent.AddCoinTracker(new SceneObject("CoinTracker"));

        var generator = new SceneObject("TrackGenerator").AddComponent<TrackGenerator>();
        if (options.BuildTrack)
        {
            // The whole built track (tiles, coins, obstacles, scenery), as the gameplay scene has it.
            if (PropPoolManager.Instance == null) TrackBuildContent.CreatePropPool();
            var ground = TrackBuildContent.CreateGroundPlane(null, Vector3.Zero);
            TrackBuildContent.Configure(generator, ground);
            Track = generator.GenerateTrack(stage, Tracks.MapForStage(stage));
            var size = Track.GetWorldSize();
            ground.Transform.Position = new Vector3(size.X * 0.5f, ground.Transform.Position.Y, -size.Y * 0.5f);
        }
        else
        {
            Tracks.Configure(generator);
            Track = generator.GenerateTrack(stage, Tracks.MapForStage(stage));
        }

        Timer = new SceneObject("RaceTimer").AddComponent<RaceTimer>();
        Distance = new SceneObject("DistanceTracker").AddComponent<DistanceTracker>();
        Distance.DistanceToCoin = DistanceTuning.DISTANCE_TO_COIN;

        Player = SceneObject.Instantiate(CarContent.PlayerCarTemplate).GetComponent<TrackCar>()!;
        Player.CarMovement.ApplyTuning(options.Tuning);
        Driver = Player.AddComponent<AutoDriftDriver>();
        Driver.CarMovement = Player.CarMovement;
        Driver.RepressOnNewTurn = options.RepressOnNewTurn;
        Driver.Enabled = options.AutoDrift;
        Player.CarMovement.Initialize(Track, Timer, false);
        Player.TrackCarLapTracker.Initialize(Track, options.Laps);

        Bots = new SceneObject("BotCarManager").AddComponent<BotCarManager>();
        Bots.Configure(CarContent.BotCarTemplate, BotNames.TEXT, CarStyles.Bots);
        Bots.LookEnter = options.BotLookEnter ?? CarContent.BOT_LOOK_ENTER;
        Bots.LookLeave = options.BotLookLeave ?? CarContent.BOT_LOOK_LEAVE;
        Bots.Initialize(Track, BOT_COUNT, options.Laps);

        var cameraRig = new SceneObject("FollowCamera");
        Camera = cameraRig.AddComponent<TrackCarFollowCamera>();
        var lens = new SceneObject("Main Camera", cameraRig.Transform).AddComponent<Camera>();
        lens.FarClipPlane = 4000f;
        Camera.CarMovement = Player.CarMovement;
        Camera.Config = CameraConfigurations.Racing;
        Camera.SetZoomInCurves(CameraConfigurations.ZoomInPosition(), CameraConfigurations.ZoomInRotation(), CameraConfigurations.ZoomInFieldOfView());
        Camera.ShowTrack(Track);

        m_cars.Add(Player);
        for (int i = 0; i < Bots.BotCars.Count; i++) m_cars.Add(Bots.BotCars[i]);

        NameTags = NameTagContent.CreateNameTagManager();
        NameTags.Initialize(lens);
        for (int i = 0; i < m_cars.Count; i++)
        {
            var car = m_cars[i];
            var color = car.CarVisuals.Style?.NameTagBackgroundColor ?? Tarvolen.Engine.Math.Color.White;
            NameTags.AddNameTag(car.CarVisuals.Model!, car.Name, color, !car.IsBot);
        }

        NameTags.HideTags();
        NameTags.HideBotNameTags();
        NameTags.HideWhenUnnecessary = false;

        m_sequence = new SceneObject("RaceSequence").AddComponent<RaceSequence>();
        m_sequence.Race = this;
    }

    public int Stage { get; }

    public DriveSimulationOptions Options { get; }

    public Track Track { get; }

    public TrackCar Player { get; }

    public AutoDriftDriver Driver { get; }

    public BotCarManager Bots { get; }

    public TrackCarFollowCamera Camera { get; }

    public NameTagManager NameTags { get; }

    public RaceTimer Timer { get; }

    public DistanceTracker Distance { get; }

    public CoinTracker Coins { get; }

    public UpgradeManager Upgrades { get; }

    /// <summary>The player's car first, then the bots.</summary>
    public IReadOnlyList<TrackCar> Cars => m_cars;

    /// <summary>Cars in the order they finished.</summary>
    public IReadOnlyList<TrackCar> FinishOrder => m_finishOrder;

    public bool Started => !double.IsNaN(m_raceStartTime);

    public bool AllFinished => m_finishOrder.Count == m_cars.Count;

    /// <summary>Raised with the player's new lap number (1 when the first lap begins).</summary>
    public event Action<int>? LapIncreased;

    /// <summary>Zoom-in and tags as at a real start; the cars go when it ends.</summary>
    public void StartCountdown() => m_sequence.StartRoutine(m_sequence.Countdown());

    /// <summary>Starts every car the way the race set-up does at the end of the countdown.</summary>
    public void StartRace()
    {
        if (Started) return;
        m_raceStartTime = Time.GameTimeAsDouble;
        Coins.StartRace();
        Distance.Initialize(Player.SceneObject);
        Player.TrackCarLapTracker.NextLap += OnNextLap;
        Player.CarMovement.StartDrive();
        Player.TrackCarLapTracker.StartRace();
        for (int i = 0; i < m_cars.Count; i++) m_cars[i].OnRaceFinish += CarRaceFinished;
        Bots.StartDrive();
        Timer.Initialize();
    }

    /// <summary>Seconds since the start of <paramref name="car"/>'s finish, or none.</summary>
    public float? FinishTimeOf(TrackCar car) => m_finishTimes.TryGetValue(car, out float t) ? t : null;

    public IReadOnlyList<CarRaceResult> CarResults()
    {
        var results = new List<CarRaceResult>(m_cars.Count);
        foreach (var car in m_cars)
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
        if (!car.IsBot) Timer.RaceEnd();
    }

    private void OnNextLap(int lap)
    {
        if (lap <= Options.Laps) Timer.LapStart();
        LapIncreased?.Invoke(lap);
    }

    /// <summary>Owns the start sequence's routine.</summary>
    private sealed class RaceSequence : Component
    {
        public FourCarRace Race { get; set; } = null!;

        public IEnumerator Countdown()
        {
            var race = Race;
            race.Camera.StartZoomIn();
            float time = 0f;
            bool highlighted = false, shown = false;
            while (time < COUNTDOWN_SECONDS)
            {
                // The HUD's cues: the highlight two seconds before the end, the tags one second before.
                if (!highlighted && time >= COUNTDOWN_SECONDS - 2f)
                {
                    highlighted = true;
                    race.Player.CarVisuals.DisplayHighlightSprite(1f, 2f, 1f);
                }

                if (!shown && time >= COUNTDOWN_SECONDS - 1f)
                {
                    shown = true;
                    race.NameTags.ShowTags();
                }

                time += Time.DeltaTime;
                yield return WaitForEndOfFrame.Instance;
            }

            if (!shown) race.NameTags.ShowTags();
            race.StartRace();
            yield return new WaitForSecondsRealtime(1f);
            race.NameTags.ShowBotNameTags();
            race.NameTags.HideWhenUnnecessary = true;
        }
    }
}
