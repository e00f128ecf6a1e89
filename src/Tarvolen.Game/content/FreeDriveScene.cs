using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Scenes;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN.Content;

/// <summary>How the gameplay scene is built: the whole dressed track or only its model, and the handling to race with.</summary>
public sealed record FreeDriveSceneOptions
{
    /// <summary>The game's own scene: the dressed track and the authored handling.</summary>
    public static readonly FreeDriveSceneOptions Default = new();

    /// <summary>Build the track's scene objects (tiles, coins, obstacles, scenery); without them only the track model exists.</summary>
    public bool BuildScenery { get; init; } = true;

    /// <summary>Dress the cars (models, trails, smoke, sounds, highlight); without, they carry only what decides the race.</summary>
    public bool CarLooks { get; init; } = true;

    public CarTuning Tuning { get; init; } = CarTuning.Player;

    /// <summary>The bots' handling; other than the template's only in tuning runs.</summary>
    public CarTuning BotTuning { get; init; } = CarTuning.Bot;

    public int Laps { get; init; } = 2;

    /// <summary>Overrides of the bots' authored look-distance ranges (min, max), for tuning.</summary>
    public Vector2? BotLookEnter { get; init; }

    public Vector2? BotLookLeave { get; init; }
}

/// <summary>
/// The gameplay scene "FreeDriveScene": the sun, the track generator with its ground plane, the race timer, the
/// player's car, the bot manager, the follow camera and the race set-up wired to them all. The main scene's prop
/// pool and managers must exist before it is loaded.
/// </summary>
public static class FreeDriveScene
{
    public const string NAME = Game.GAMEPLAY_SCENE;

    // One generated layout, thrown away: the first use of the layout code costs several times its work, which the
    // first stage's build would otherwise pay inside its frame.
    private static readonly Lazy<bool> s_layoutRehearsed = new(() =>
        Tracks.Layout.BuildTrack(new SeededRandom(Tracks.PREMADE_MAP_INDEX_THRESHOLD + 1), null, Tracks.PIECE_SIDE_LENGTH) != null);

    /// <summary>Registers the builder on <paramref name="engine"/>, so the game (or a harness) can load the scene by name.</summary>
    public static void Register(GameEngine engine, FreeDriveSceneOptions? options = null)
    {
        var chosen = options ?? FreeDriveSceneOptions.Default;
        PrepareContent(chosen);
        engine.Scenes.Register(NAME, scene => Build(scene, chosen));
    }

    /// <summary>
    /// Makes the scene's shared content now (the themes with their tile and scenery meshes, the coin, the car models),
    /// once per run: at registration, before the first frame, instead of inside the frame that first loads the scene.
    /// </summary>
    private static void PrepareContent(FreeDriveSceneOptions options)
    {
        if (options.BuildScenery)
        {
            _ = TrackThemes.All;
            _ = TrackBuildContent.Coin;
            _ = s_layoutRehearsed.Value;
        }

        if (options.CarLooks)
        {
            _ = CarModel.Body;
            _ = CarModel.Wheels;
        }
    }

    /// <summary>
    /// The scene's track generator: with <paramref name="scenery"/> wired to the themes, the coins and the ground plane
    /// (the whole dressed track), without only to the layout ranges (the track model).
    /// </summary>
    public static TrackGenerator CreateTrackGenerator(bool scenery)
    {
        var generator = new SceneObject("TrackGenerator").AddComponent<TrackGenerator>();
        if (scenery) TrackBuildContent.Configure(generator, TrackBuildContent.CreateGroundPlane(null, Vector3.Zero));
        else Tracks.Configure(generator);
        return generator;
    }

    public static TrackRaceInitializer Build(Scene scene, FreeDriveSceneOptions options)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(52f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.8f;

        var generator = CreateTrackGenerator(options.BuildScenery);

        var timer = new SceneObject("RaceTimer").AddComponent<RaceTimer>();
        var player = SceneObject.Instantiate(CarContent.PlayerCar(options.CarLooks)).GetComponent<TrackCar>()!;
        CarContent.ApplyTuning(player.CarMovement, options.Tuning);

        var bots = new SceneObject("BotCarManager").AddComponent<BotCarManager>();
        bots.Configure(CarContent.BotCar(options.CarLooks, options.BotTuning), BotNames.TEXT, CarStyles.Bots, CarContent.STAGE_PACING);
        bots.LookEnter = options.BotLookEnter ?? CarContent.BOT_LOOK_ENTER;
        bots.LookLeave = options.BotLookLeave ?? CarContent.BOT_LOOK_LEAVE;

        var cameraRig = new SceneObject("FollowCamera");
        var camera = cameraRig.AddComponent<TrackCarFollowCamera>();
        var lens = new SceneObject("Main Camera", cameraRig.Transform).AddComponent<Camera>();
        lens.FarClipPlane = 4000f;
        camera.CarMovement = player.CarMovement;
        camera.Config = CameraConfigurations.Racing;
        camera.SetZoomInCurves(CameraConfigurations.ZoomInPosition(), CameraConfigurations.ZoomInRotation(), CameraConfigurations.ZoomInFieldOfView());
        // Before a race the menu lies over the overview: the loop goes where the menu leaves the track free.
        camera.OverviewBand = MenuContent.TRACK_BAND;
        camera.OverviewRightClear = MenuContent.DailyCardColumn;

        var race = new TrackRaceInitializer
        {
            m_trackGenerator = generator,
            m_trackCar = player,
            m_camera = camera,
            m_raceTimer = timer,
            m_mixer = GameEngine.Current.Audio.Mixer,
            m_botCarManager = bots,
            m_premadeTracks = Tracks.PremadeTracks,
            m_premadeMapIndexThreshold = Tracks.PREMADE_MAP_INDEX_THRESHOLD,
            m_numLaps = options.Laps,
        };
        new SceneObject("TrackRaceInitializer").AttachComponent(race);
        return race;
    }
}
