using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using TARVOLEN;
using TARVOLEN.Content;

namespace Tarvolen.Tests.Game.Cars;

/// <summary>The race camera as the player sees it: from the countdown to past the finish, through losses of control.</summary>
public class RaceCameraTests
{
    private static readonly Vector2 s_screen = new(1280f, 720f);

    /// <summary>A race of <paramref name="stage"/> with the countdown and its zoom-in, the player's car held by <paramref name="player"/>.</summary>
    private static RaceHarness CountedDownRace(HeadlessHost host, int stage, PlayerModel player)
    {
        host.Engine.Rendering.ScreenSize = s_screen;
        host.Engine.Ui.SetScreenSize(s_screen);
        var race = new RaceHarness(stage, new DriveSimulationOptions { Player = player });
        race.StartCountdown();
        Assert.True(host.StepUntil(() => race.Started, 400));
        return race;
    }

    private static Vector3 Viewport(Camera camera, Vector3 world) => camera.WorldToViewportPoint(world, s_screen);

    private static bool InPicture(Camera camera, Vector3 world, float margin)
    {
        var v = Viewport(camera, world);
        return v.Z > camera.NearClipPlane && v.X > margin && v.X < 1f - margin && v.Y > margin && v.Y < 1f - margin;
    }

    /// <summary>Whether the straight line between two points passes through the finish gantry's cross bar.</summary>
    private static bool ThroughTheGantry(RaceHarness race, Vector3 from, Vector3 to)
    {
        var origin = race.Track.StartingPosition;
        var along = race.Track.StartingDirection;
        var across = new Vector3(along.Z, 0f, -along.X);
        for (int i = 0; i <= 400; i++)
        {
            var p = Vector3.Lerp(from, to, i / 400f) - origin;
            if (MathF.Abs(Vector3.Dot(p, along)) <= RoadTileMeshes.GANTRY_BAR_DEPTH * 0.5f
                && MathF.Abs(Vector3.Dot(p, across)) <= RoadTileMeshes.GANTRY_POST_OFFSET
                && MathF.Abs(p.Y - RoadTileMeshes.GANTRY_BAR_HEIGHT) <= RoadTileMeshes.GANTRY_BAR_THICKNESS * 0.5f)
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(14)]
    public void AfterTheFinishTheCameraFramesTheCarNotTheGantry(int stage)
    {
        using var host = new HeadlessHost();
        Log.SetSinks();
        var race = CountedDownRace(host, stage, PlayerModel.Exact);
        var car = race.Player.CarMovement;
        Assert.True(host.StepUntil(() => race.Player.Finished, 20_000));
        double finished = Time.GameTimeAsDouble;
        var camera = race.Camera.Camera!;
        while (Time.GameTimeAsDouble < finished + 2.5)
        {
            host.Step();
            // From the moment the car has rolled clear of the line until it stands, the bar never hides it.
            var roof = car.Transform.Position + new Vector3(0f, 0.5f, 0f);
            if (Vector3.Dot(roof - race.Track.StartingPosition, race.Track.StartingDirection) > CarModel.LENGTH) Assert.False(ThroughTheGantry(race, camera.Transform.Position, roof));
        }

        Assert.Equal(0f, car.Speed);
        Assert.True(InPicture(camera, car.Transform.Position, 0.3f), $"the stopped car at {Viewport(camera, car.Transform.Position)}");
        Log.SetSinks(new ConsoleLogSink());
    }

    [Fact]
    public void ThroughALossOfControlTheCarStaysInThePicture()
    {
        int losses = 0, framesOut = 0;
        for (int stage = 8; stage <= 13; stage++)
        {
            using var host = new HeadlessHost();
            Log.SetSinks();
            var race = CountedDownRace(host, stage, PlayerModel.Casual);
            var car = race.Player.CarMovement;
            var camera = race.Camera.Camera!;
            var last = car.State;
            int sinceReset = int.MaxValue;
            while (!race.Player.Finished && Time.GameTime < 300f)
            {
                host.Step();
                if (car.State == TrackCarMovement.DriveState.OutOfControl && last != car.State) losses++;
                if (last == TrackCarMovement.DriveState.OutOfControl && car.State == TrackCarMovement.DriveState.Idle) sinceReset = 0;
                last = car.State;

                // The camera holds still while the car coasts: the car must stay in its picture. The reset can put it
                // back behind the held view; the camera must have it again at once.
                var position = car.Transform.Position;
                if (car.State == TrackCarMovement.DriveState.OutOfControl) Assert.True(InPicture(camera, position, 0.02f), $"stage {stage}: coasting out of the picture at {Viewport(camera, position)}");
                if (sinceReset < 30)
                {
                    if (!InPicture(camera, position, 0.02f)) framesOut++;
                    Assert.True(sinceReset < 6 || InPicture(camera, position, 0.02f), $"stage {stage}: {sinceReset} frames after the reset still out of the picture");
                    sinceReset++;
                }
            }

            Log.SetSinks(new ConsoleLogSink());
        }

        Assert.True(losses >= 5, $"{losses} losses of control");
        Assert.True(framesOut <= losses * 3, $"{framesOut} frames out of the picture over {losses} resets");
    }
}
