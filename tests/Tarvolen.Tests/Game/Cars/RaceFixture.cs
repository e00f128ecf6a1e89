using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Tests.Game.Cars;

/// <summary>A frame loop, a hand-made stage's track and cars made from the authored templates.</summary>
internal static class RaceFixture
{
    public static Track Track(int stage = 1)
    {
        // The main scene's managers come from its builder, once per engine.
        if (GameUpdateManager.Instance == null) MainScene.Load(GameEngine.Current, new MainSceneOptions { WithGame = false });
        return FreeDriveScene.CreateTrackGenerator(scenery: false).GenerateTrack(stage, Tracks.MapForStage(stage));
    }

    public static TrackCar Player(Track track)
    {
        var car = SceneObject.Instantiate(CarContent.PlayerCarTemplate).GetComponent<TrackCar>()!;
        car.CarMovement.Initialize(track, null, false);
        car.TrackCarLapTracker.Initialize(track, 2);
        return car;
    }

    public static BotCarManager Bots(string names = BotNames.TEXT, CarStyle[]? styles = null)
    {
        var manager = new SceneObject("BotCarManager").AddComponent<BotCarManager>();
        manager.Configure(CarContent.BotCarTemplate, names, styles ?? CarStyles.Bots, CarContent.STAGE_PACING);
        return manager;
    }
}
