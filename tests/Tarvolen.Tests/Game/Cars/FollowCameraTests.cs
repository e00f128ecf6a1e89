/*
 * Checks how the race camera frames the track and the car: the overview of the loop, the target
 * and look-at points worked out from a CameraConfiguration, and the timed zoom-in that hands over
 * to following. A test that needs a scene opens a HeadlessHost first, takes a track and player car
 * from RaceFixture, and lets MakeCamera tie a camera rig to that car. Time then moves only through
 * the host's stepping calls, 60 frames to a game second, so expected positions and moments can be
 * worked out by hand.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Tests.Game.Cars;

public class FollowCameraTests
{
    /// <summary>
    /// The lens is on a child object of the rig, so the tests read the view through follow.Camera.
    /// Car and configuration are set before returning, as the target and look-at points are worked
    /// out from both.
    /// </summary>
    private static TrackCarFollowCamera MakeCamera(TrackCar car, CameraConfiguration config)
    {
        var rig = new SceneObject("FollowCamera");
        var follow = rig.AddComponent<TrackCarFollowCamera>();
        new SceneObject("Camera", rig.Transform).AddComponent<Camera>();
        follow.CarMovement = car.CarMovement;
        follow.Config = config;
        return follow;
    }

    [Fact]
    public void TheOverviewOfTheExampleTrackSitsHighAboveItsCentre()
    {
        const float l = 20f;
        var (centre, height) = TrackCarFollowCamera.OverviewOf(4, 13, 4, 9, l, 60f);
        // Columns 4 to 13 have their middle at 8.5 and rows 4 to 9 at 6.5; Z is negative because
        // rows grow towards -Z.
        Assert.Equal(new Vector3(8.5f * l, 0f, -6.5f * l), centre);
        Assert.Equal(1020f, height);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(123)]
    [InlineData(3355)]
    [InlineData(45828)]
    public void TheOverviewShowsEveryTileOfTheLoopInAWideWindow(int stage)
    {
        using var host = new HeadlessHost();
        // Viewport coordinates depend on the window's shape, so the size is fixed before the
        // camera is used.
        host.Engine.Rendering.ScreenSize = new Vector2(1280f, 720f);
        var track = RaceFixture.Track(stage);
        var follow = MakeCamera(RaceFixture.Player(track), CameraConfigurations.Racing);
        host.Step();
        follow.ShowTrack(track);

        var p = track.Start;
        // The walk begins and ends on the start tile, so the condition can only be tested after
        // the first step. It checks tile middles, not their edges.
        do
        {
            var v = follow.Camera!.WorldToViewportPoint(track.PointToVector(p));
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
            p = track.GetNextPoint(p);
        }
        while (p != track.Start);
    }

    [Fact]
    public void ShowTrackLooksStraightDownAtTheLoopsCentreThroughTheNarrowLens()
    {
        using var host = new HeadlessHost();
        var track = RaceFixture.Track();
        var follow = MakeCamera(RaceFixture.Player(track), CameraConfigurations.Racing);
        follow.ShowTrack(track);

        // Starting the maxima at 0 is enough as long as tile coordinates are not negative.
        int minX = int.MaxValue, maxX = 0, minY = int.MaxValue, maxY = 0;
        var p = track.Start;
        do
        {
            (minX, maxX, minY, maxY) = (Math.Min(minX, p.X), Math.Max(maxX, p.X), Math.Min(minY, p.Y), Math.Max(maxY, p.Y));
            p = track.GetNextPoint(p);
        }
        while (p != track.Start);

        // The 60 is only the angle handed to OverviewOf; the camera itself must end up with a 15
        // degree lens, as asserted below.
        var (centre, height) = TrackCarFollowCamera.OverviewOf(minX, maxX, minY, maxY, track.PieceEdgeLength, 60f);
        var camera = follow.Camera!;
        Assert.Equal(centre + Vector3.UnitY * height, camera.Transform.Position);
        Assert.True(Vector3.Distance(-Vector3.UnitY, camera.Transform.Forward) < 1e-4f);
        Assert.Equal(15f, camera.FieldOfView);
    }

    [Fact]
    public void TheCameraRisesWithSpeedUpToTheDriftSpeed()
    {
        using var host = new HeadlessHost();
        var car = RaceFixture.Player(RaceFixture.Track());
        var config = new CameraConfiguration { m_forwardOffset = -10f, m_heightOffset = 5f, m_heightChange = 3f, m_smoothTime = 0.2f, m_fieldOfView = 50f };
        var follow = MakeCamera(car, config);

        Assert.Equal(car.Transform.Position.Y + 5f, follow.GetTargetPosition().Y, 4);
        car.CarMovement.StartDrive();
        // The limit of 900 frames gives the car 15 seconds to reach a SpeedNormalized of 1.
        host.StepUntil(() => car.CarMovement.SpeedNormalized >= 1f, 900);
        host.Step(30);
        Assert.True(car.CarMovement.Speed > 0f);
        // At a SpeedNormalized of 1 or more the full m_heightChange is added: 5 + 3 = 8 above the
        // car, against 5 at a standstill.
        Assert.Equal(car.Transform.Position.Y + 8f, follow.GetTargetPosition().Y, 4);
        var behind = car.Transform.Position - car.CarMovement.Forward * 10f;
        Assert.Equal(behind.X, follow.GetTargetPosition().X, 3);
        Assert.Equal(behind.Z, follow.GetTargetPosition().Z, 3);
    }

    [Fact]
    public void WithBothStaticFlagsTheCameraKeepsItsWorldDirectionWhateverTheHeading()
    {
        using var host = new HeadlessHost();
        var car = RaceFixture.Player(RaceFixture.Track());
        var config = new CameraConfiguration
        {
            m_forwardOffset = -6f, m_rightOffset = 2f, m_heightOffset = 10f, m_staticPositionOffset = true,
            m_lookAtForwardOffset = 3f, m_lookAtRightOffset = 1f, m_staticLookAtOffset = true,
        };
        var follow = MakeCamera(car, config);
        // With the static flags, forward means world +X and right means world -Z, so 6 back, 10 up
        // and 2 right become (-6, 10, -2).
        var expectedOffset = new Vector3(-6f, 10f, -2f);
        var expectedLook = new Vector3(3f, 0f, -1f);
        car.CarMovement.StartDrive();
        // Rounding X and Z sorts the headings into coarse compass directions. Without at least two
        // of them the car would only have driven straight, and an offset turning with the car
        // could pass unnoticed.
        var headings = new HashSet<(int, int)>();
        for (int i = 0; i < 100; i++)
        {
            host.Step(30);
            var f = car.CarMovement.Forward;
            headings.Add(((int)MathF.Round(f.X), (int)MathF.Round(f.Z)));
            Assert.True(Vector3.Distance(expectedOffset, follow.GetTargetPosition() - car.Transform.Position) < 1e-3f);
            Assert.True(Vector3.Distance(expectedLook, follow.GetLookAtPosition() - car.Transform.Position) < 1e-3f);
        }

        Assert.True(headings.Count >= 2);
    }

    [Fact]
    public void TheZoomInTakesThreeSecondsOfGameTimeThenFollowsButNotAnOutOfControlCar()
    {
        using var host = new HeadlessHost();
        var track = RaceFixture.Track();
        var car = RaceFixture.Player(track);
        var follow = MakeCamera(car, CameraConfigurations.Racing);
        follow.ShowTrack(track);
        host.Step();
        follow.StartZoomIn();

        host.StepSeconds(1f);
        Time.TimeScale = 0f;
        var held = follow.Camera!.Transform.Position;
        // These 120 frames are two seconds. Added to the second already run, they would finish a
        // zoom that ignored the time scale.
        host.Step(120);
        Assert.Equal(held, follow.Camera.Transform.Position);
        Time.TimeScale = 1f;

        // 1 s has passed; 119 more frames leave it just short of 3 s, and the frame that reaches 3 s lands and hands over.
        host.Step(119);
        Assert.False(follow.FollowCar);
        host.Step();
        Assert.True(follow.FollowCar);
        var camera = follow.Camera;
        // The zoom must land on the follow target with the configured lens, or the view would jump
        // at the hand-over.
        Assert.True(Vector3.Distance(follow.GetTargetPosition(), camera.Transform.Position) < 1e-3f);
        Assert.Equal(CameraConfigurations.Racing.m_fieldOfView, camera.FieldOfView, 3);

        car.CarMovement.StartDrive();
        host.Step(60);
        // Within a car length of where it should be, at the speed a second of the stored acceleration gives.
        Assert.True(Vector3.Distance(follow.GetTargetPosition(), camera.Transform.Position) < 4f);
        car.CarMovement.GoOutOfControl();
        var still = camera.Transform.Position;
        host.Step(20);
        Assert.Equal(TrackCarMovement.DriveState.OutOfControl, car.CarMovement.State);
        Assert.Equal(still, camera.Transform.Position);
    }
}
