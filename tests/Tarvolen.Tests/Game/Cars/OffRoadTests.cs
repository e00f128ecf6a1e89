/*
 * Checks what happens when a car leaves the road or skips tiles: the speed cut, the loss of
 * control, the coast to a stop, the reset onto the road and the cooldown before driving on.
 * CarFixture supplies the simulation, and the tests force each situation by placing the car,
 * either sideways within its tile or on a tile further ahead, and then stepping frames. The state
 * runs from Driving to OutOfControl to Idle and back to Driving, unless Finish ends it. The reset
 * depends on the last counted tile and on any point recorded while off the road, so several tests
 * note these before they move the car.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Tests.Game.Cars;

public class OffRoadTests
{
    /// <summary>
    /// Turns a level direction by 90 degrees: forward +X gives -Z, the car's right. The length is
    /// kept, so a unit forward gives offsets in world units.
    /// </summary>
    private static Vector3 Side(Vector3 forward) => new(forward.Z, 0f, -forward.X);

    /// <summary>The car's lateral offset from the centre line of a straight tile.</summary>
    private static float Lateral(CarFixture f, Point tile, Vector3 position) =>
        Vector3.Dot(position - f.Centre(tile), Side(f.Track.GetForward(tile)));

    [Fact]
    public void ShortTripOffTheRoadCutsTheSpeedOnceAndCountsTheTime()
    {
        using var f = new CarFixture();
        f.Simulation.Start();
        f.Step(150); // up to speed, still on the first straight
        float speed = f.Car.Speed;
        var tile = f.Car.CurPoint;
        var side = Side(f.Track.GetForward(tile));
        var onRoad = f.Car.Transform.Position;

        // A shift of 0.45 of a tile leaves the road but stays inside the half tile to the border,
        // so no tile is skipped.
        f.Place(onRoad + side * (0.45f * f.L));
        f.Step();
        Assert.True(f.Car.IsOffRoadNow);
        Assert.True(f.Car.Speed < speed * f.Simulation.Options.Tuning.OffRoadSpeedMultiplier + 0.5f); // one frame of acceleration on top

        // With the frame already stepped this makes 30 frames off the road, the 0.5 s checked
        // below.
        f.Step(29);
        f.Place(f.Car.Transform.Position - side * (0.45f * f.L));
        f.Step();
        Assert.False(f.Car.IsOffRoadNow);
        Assert.Equal(0.5f, f.Car.OffroadTime, 2);
        f.Step(120);
        Assert.Equal(0, f.Car.StallsCount);
        Assert.Equal(TrackCarMovement.DriveState.Driving, f.Car.State);
    }

    [Theory]
    [InlineData(1f, "1")] // the rule's default
    [InlineData(CarTuning.MAX_OFF_ROAD_SECONDS, "2")] // as authored
    public void TheOffRoadLimitLosesControlAndResetsLevelWithTheCarOnTheCentreLine(float limit, string shown)
    {
        using var f = new CarFixture(CarTuning.Player with { MaxOffRoadTime = limit });
        // The race timer stands until a LapStart, and the first stall takes its time from it.
        f.Simulation.Timer.LapStart();
        f.Simulation.Start();
        f.Step(120);
        var tile = f.Car.CurPoint;
        f.Place(f.Car.Transform.Position + Side(f.Track.GetForward(tile)) * (0.4f * f.L));

        int frames = 0;
        // The cap of 200 frames ends the loop even if control is never lost; the range check below
        // would then fail.
        while (f.Car.State == TrackCarMovement.DriveState.Driving && frames < 200)
        {
            f.Step();
            frames++;
        }

        // For a limit of 1 s this is 60 frames, so control must go in frame 60 to 62.
        int limitFrames = (int)(limit * 60f);
        Assert.InRange(frames, limitFrames, limitFrames + 2); // the first frame at which the limit has passed
        Assert.True(f.Logged("Offroaded for more than " + shown + " seconds - out of control!"));
        Assert.Equal(1, f.Car.StallsCount);
        Assert.NotNull(f.Car.FirstStallTime);
        float speedAtLoss = f.Car.Speed;
        var heading = f.Car.Forward;
        var lostAt = f.Car.Transform.Position;

        // Linear coast to 0 along the unchanged heading within a second, then the reset.
        f.Step(30);
        // Halfway through a linear coast of 60 frames about half the speed is left; the band of
        // 0.4 to 0.6 allows for frame rounding.
        Assert.InRange(f.Car.Speed, speedAtLoss * 0.4f, speedAtLoss * 0.6f);
        Assert.Equal(heading, f.Car.Forward);
        int coast = 30;
        while (f.Car.State == TrackCarMovement.DriveState.OutOfControl)
        {
            f.Step();
            coast++;
        }

        Assert.Equal(60, coast); // reset in the frame a full second has passed
        Assert.Equal(TrackCarMovement.DriveState.Idle, f.Car.State);

        var reset = f.Car.Transform.Position;
        var resetTile = f.Track.GetCoordinate(reset);
        // The reset removes the sideways offset and turns the car along its tile, but gives no
        // ground gained by coasting.
        Assert.Equal(0f, Lateral(f, resetTile, reset), 3);
        Assert.Equal(f.Track.GetForward(resetTile), f.Car.Forward);
        Assert.True(Vector3.Dot(reset - lostAt, heading) < 1f); // level with where the car was, not further on
        Assert.Null(f.Car.ResetPosition);

        // The cooldown lasts about half a second: still Idle after 29 frames, Driving two frames
        // later, from almost no speed.
        f.Step(29);
        Assert.Equal(TrackCarMovement.DriveState.Idle, f.Car.State);
        f.Step(2);
        Assert.Equal(TrackCarMovement.DriveState.Driving, f.Car.State);
        Assert.True(f.Car.Speed < 1f);
    }

    [Fact]
    public void SkippedTileWithoutAnEarlierPointResetsToTheMiddleOfTheCountedTile()
    {
        using var f = new CarFixture();
        f.Simulation.Start();
        f.Step(10);
        // Noted before the jump, because the skipped-to tile does not become the counted one. With
        // no point recorded off the road, the reset falls back to the middle of this tile.
        var counted = f.Car.CurPoint;
        f.Place(f.Centre(f.Ahead(4)));
        f.Step();
        while (f.Car.State == TrackCarMovement.DriveState.OutOfControl) f.Step();

        var expected = f.Track.GetRoadCenter(counted);
        var reset = f.Car.Transform.Position;
        Assert.Equal(expected.X, reset.X, 3);
        Assert.Equal(expected.Z, reset.Z, 3);
        Assert.Equal(TrackCarMovement.CAR_HEIGHT, reset.Y, 3);
    }

    [Fact]
    public void ResetPointOnATurnLiesOnTheArcFacingAlongIt()
    {
        using var f = new CarFixture();
        int steps = 1;
        while (!f.Track.GetIsCurved(f.Ahead(steps))) steps++;
        // The tile before the turn gives the direction of entry; the turn's own forward is the
        // direction of exit.
        var before = f.Ahead(steps - 1);
        var turn = f.Ahead(steps);
        // The reset point is worked out against the counted tile, so the turn has to be counted
        // first. The car itself is not moved.
        f.Car.UpdateCurPoint(turn);

        // Off the road, out beyond the middle of the arc.
        var corner = f.Track.GetCenter(turn);
        var middle = f.Track.GetRoadCenter(turn);
        var outward = Vector3.Normalize(middle - corner);
        f.Car.UpdateResetPos(middle + outward * (0.4f * f.L) + new Vector3(0f, TrackCarMovement.CAR_HEIGHT, 0f));

        var point = f.Car.ResetPosition!.Value;
        // The road's middle runs half a tile from the corner. The given position lies 0.5 + 0.4 =
        // 0.9 tiles out and must be drawn back to 0.5.
        Assert.Equal(0.5f * f.L, new Vector2(point.X - corner.X, point.Z - corner.Z).Length(), 3);
        // Midway through the arc the heading is halfway between entry and exit: +X and -Z, for
        // instance, give about (0.707, 0, -0.707).
        var expected = Vector3.Normalize(f.Track.GetForward(before) + f.Track.GetForward(turn));
        Assert.True(MathUtil.Approximately(expected, f.Car.ResetForward!.Value) || Vector3.Distance(expected, f.Car.ResetForward!.Value) < 1e-4f);
    }

    [Fact]
    public void ResetPointExactlyOnATurnsCornerIsTheMiddleOfTheArc()
    {
        using var f = new CarFixture();
        float half = 0.5f * f.L;

        // The up-left corner of a cell still lies in that cell, so a car can stand on it.
        var turn = f.Track.RoadPoints.First(p => f.Track.GetIsCurved(p)
            && f.Track.GetCenter(p) == f.Track.PointToVector(p) + new Vector3(-half, 0f, half));
        f.Car.UpdateCurPoint(turn);
        // Only the height differs from the corner, so there is no level direction from which to
        // pick a point on the arc. The middle must be used, and the length check below also
        // rejects a NaN heading.
        f.Car.UpdateResetPos(f.Track.GetCenter(turn) + new Vector3(0f, TrackCarMovement.CAR_HEIGHT, 0f));

        var point = f.Car.ResetPosition!.Value;
        var middle = f.Track.GetRoadCenter(turn);
        Assert.Equal(middle.X, point.X, 3);
        Assert.Equal(middle.Z, point.Z, 3);
        Assert.Equal(1f, f.Car.ResetForward!.Value.Length(), 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the tutorial's slow motion at 0: the frame loop runs on, game time stands
    public void PauseHoldsTheSlowDownAndTheCooldown(bool pause)
    {
        using var f = new CarFixture();
        f.Simulation.Start();
        f.Step(120);
        f.Place(f.Centre(f.Ahead(4)));
        // Ten frames in, most of the one-second coast is still ahead, so the freeze falls in the
        // middle of it.
        f.Step(10);
        Assert.Equal(TrackCarMovement.DriveState.OutOfControl, f.Car.State);
        var manager = GameUpdateManager.Instance!;

        // Each call with true needs one with false after it, since the time scale variant pushes
        // and pops an entry under the same key.
        void Freeze(bool on)
        {
            if (pause) manager.SetPaused(on);
            else if (on) TimeScaleManager.PushTimeScaleChange("Tutorial", 0f);
            else TimeScaleManager.PopTimeScaleChange("Tutorial");
        }

        Freeze(true);
        float speed = f.Car.Speed;
        var position = f.Car.Transform.Position;
        // Three seconds is longer than the coast and the cooldown together, so a clock that ran on
        // would show in speed, position or state.
        f.Step(180);
        Assert.Equal(speed, f.Car.Speed);
        Assert.Equal(position, f.Car.Transform.Position);
        Freeze(false);

        while (f.Car.State == TrackCarMovement.DriveState.OutOfControl) f.Step();
        Freeze(true);
        f.Step(180);
        Assert.Equal(TrackCarMovement.DriveState.Idle, f.Car.State);
        Freeze(false);
        // The whole half-second cooldown must still be left after the freeze, and 31 frames just
        // cover it.
        f.Step(31);
        Assert.Equal(TrackCarMovement.DriveState.Driving, f.Car.State);
    }

    [Fact]
    public void CrossingTheGrassToAnotherStretchResetsToTheLastPointBesideTheCountedTile()
    {
        using var f = new CarFixture();
        f.Simulation.Start();
        f.Step(30);
        var counted = f.Car.CurPoint;
        f.Place(f.Car.Transform.Position + Side(f.Track.GetForward(counted)) * (0.45f * f.L));
        f.Step();
        Assert.True(f.Car.IsOffRoadNow);
        // Stepping off the road records a point on the centre line beside the car. It takes
        // precedence over the middle of the counted tile when control is lost later.
        var recorded = f.Car.ResetPosition!.Value;
        Assert.Equal(0f, Lateral(f, counted, recorded), 3);

        // Back on the road four tiles on: a skip, and the point recorded off the road stands.
        f.Place(f.Centre(f.Ahead(4)));
        f.Step();
        Assert.True(f.Logged("Skipped a point - out of control!"));
        while (f.Car.State == TrackCarMovement.DriveState.OutOfControl) f.Step();
        Assert.Equal(recorded, f.Car.Transform.Position);
        Assert.Equal(f.Track.GetForward(counted), f.Car.Forward);
    }

    [Theory]
    [InlineData(TrackCarMovement.DriveState.OutOfControl)]
    [InlineData(TrackCarMovement.DriveState.Idle)]
    public void FinishDuringALossOfControlStaysWhereTheCarStops(TrackCarMovement.DriveState finishIn)
    {
        using var f = new CarFixture();
        f.Simulation.Start();
        f.Step(120);
        // This is where the pending reset would put the car, noted while its tile is still the
        // counted one.
        var resetPoint = f.Track.GetRoadCenter(f.Car.CurPoint);
        f.Place(f.Centre(f.Ahead(4)));
        f.Step();
        while (f.Car.State != finishIn) f.Step();
        var position = f.Car.Transform.Position;

        f.Car.Finish();
        // Two seconds cover the rest of the coast and the cooldown, so a reset or restart still
        // pending would have happened by now.
        f.Step(120);

        // Neither the pending reset nor the cooldown acts on the finished car.
        Assert.Equal(TrackCarMovement.DriveState.Finished, f.Car.State);
        Assert.Equal(0f, f.Car.Speed);
        Assert.Equal(0, f.Capture.Count(LogLevel.Error));
        // Finished while coasting, the car may roll on but must stay well away from the reset
        // point. Finished while Idle, it has already been reset and must not move.
        if (finishIn == TrackCarMovement.DriveState.OutOfControl) Assert.True(Vector3.Distance(resetPoint, f.Car.Transform.Position) > f.L);
        else Assert.Equal(position, f.Car.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachLossCountsAStallButOnlyTheFirstRecordsItsTime(bool bot)
    {
        using var f = new CarFixture();
        if (bot) f.Car.Initialize(f.Track, null, true);
        f.Simulation.Timer.LapStart();
        f.Simulation.Start();
        // The second loss comes about 2.5 s into the race, so a first stall time of 0.5 shows that
        // it did not overwrite the first.
        for (int i = 0; i < 2; i++)
        {
            f.Step(30);
            f.Place(f.Centre(f.Ahead(4)));
            f.Step();
            while (f.Car.State != TrackCarMovement.DriveState.Driving) f.Step();
        }

        Assert.Equal(2, f.Car.StallsCount);
        if (bot) Assert.Null(f.Car.FirstStallTime); // bots have no race timer
        else Assert.Equal(0.5f, f.Car.FirstStallTime!.Value, 1);
    }
}
