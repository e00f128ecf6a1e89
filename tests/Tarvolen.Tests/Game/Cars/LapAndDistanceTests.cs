/*
 * Checks the counters that follow a car round the track: laps, race and lap time, and distance
 * with the coins it pays. The lap tests drive a complete simulation through CarFixture, while the
 * timer and distance tests build only the components they need on a HeadlessHost. These trackers
 * do their work frame by frame, so the tests change a position or state, step the host and then
 * read the totals.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.GameUpdate;

namespace Tarvolen.Tests.Game.Cars;

public class LapAndDistanceTests
{
    [Fact]
    public void ThreeLapRaceCountsFourTimesAndFinishesOnTheFourth()
    {
        using var f = new CarFixture(laps: 3, autoDrift: true);
        var laps = new List<int>();
        int finishes = 0;
        f.Simulation.LapTracker.NextLap += laps.Add;
        f.Simulation.LapTracker.OnFinish += () => finishes++;

        var result = f.Simulation.Run();

        // Setting off already counts as lap 1 and logs lap 0 as completed, so a race of 3 laps
        // finishes on count 4.
        Assert.Equal(new[] { 1, 2, 3, 4 }, laps);
        Assert.Equal(1, finishes);
        Assert.True(result.Finished);
        Assert.Equal(TrackCarMovement.DriveState.Finished, f.Car.State);
        Assert.True(f.Logged("Human, Lap 0 completed!"));
        Assert.True(f.Logged("Human, Lap 3 completed!"));
        // Only the three driven laps get a line, and their times must add up to the race time.
        Assert.Equal(3, result.LapLines.Count);
        Assert.Equal(result.RaceTime, result.LapLines.Sum(l => l.Time), 2);
    }

    [Fact]
    public void StandingInTheLapTileOrBackingOutOfItCountsOnce()
    {
        using var f = new CarFixture();
        var tracker = f.Simulation.LapTracker;
        f.Simulation.Start();
        // Stopping right after the start leaves the car standing on the lap tile, where 30 frames
        // of checking must not count it again.
        f.Car.StopDrive();
        var lapTile = f.Car.CurPoint;
        f.Step(30);
        Assert.Equal(1, tracker.LapNumber);

        // Back to the start tile and forward again: the lap tile is now among the previous tiles.
        f.Car.UpdateCurPoint(f.Track.Start);
        f.Step();
        f.Car.UpdateCurPoint(lapTile);
        f.Step(5);
        Assert.Equal(1, tracker.LapNumber);
    }

    [Fact]
    public void RaceTimerRunsFromTheFirstLapAndStopsWhilePaused()
    {
        using var host = new HeadlessHost();
        var manager = new SceneObject("m").AddComponent<GameUpdateManager>();
        var timer = new SceneObject("t").AddComponent<RaceTimer>();
        timer.Initialize();
        host.Step(10);
        Assert.Equal(0f, timer.RaceElapsed);
        Assert.Equal(0f, timer.LapElapsed);

        timer.LapStart();
        host.Step(60);
        // A second LapStart restarts the lap clock but not the race clock: 60 + 30 frames give 1.5
        // s of race and 0.5 s of lap.
        timer.LapStart();
        host.Step(30);
        Assert.Equal(1.5f, timer.RaceElapsed, 3);
        Assert.Equal(0.5f, timer.LapElapsed, 3);

        manager.SetPaused(true);
        host.Step(60);
        Assert.Equal(1.5f, timer.RaceElapsed, 3);
        manager.SetPaused(false);
        timer.RaceEnd();
        host.Step(60);
        Assert.Equal(1.5f, timer.RaceElapsed, 3);
        // RaceEnd closes the running lap, which makes the second entry.
        Assert.Equal(2, timer.Laps.Count);
    }

    [Fact]
    public void DistancePaysOncePerFrameAndCarriesTheRest()
    {
        using var host = new HeadlessHost();
        var coins = CoinContent.AddCoinTracker(new SceneObject("coins"));
        coins.StartRace();
        var car = new SceneObject("car");
        var tracker = new SceneObject("distance").AddComponent<DistanceTracker>();
        tracker.DistanceToCoin = 2f;
        int reports = 0;
        tracker.DistanceUpdate += n => reports += n;
        tracker.Initialize(car);
        Assert.Equal("0", tracker.DistanceText);

        car.Transform.Position = new Vector3(0.1f, 0f, 0f);
        host.Step();
        // The text rounds up: 0.1 shows as 1 and 5.1 as 6.
        Assert.Equal("1", tracker.DistanceText);

        car.Transform.Position = new Vector3(5.1f, 0f, 0f); // 5 units in one frame
        host.Step();
        // One payout is 5 coins for 2 units, and a frame makes at most one, so 5.1 leaves 3.1 for
        // later frames.
        Assert.Equal(5, coins.CoinsGainedFromDistance);
        Assert.Equal(1, reports);
        host.Step(); // 3.1 toward the next coin carried over
        Assert.Equal(10, coins.CoinsGainedFromDistance);
        host.Step(); // 1.1 left: none
        Assert.Equal(10, coins.CoinsGainedFromDistance);
        host.Step(10);
        Assert.Equal(5, reports); // every whole unit, one per frame
        Assert.Equal(5.1f, tracker.Distance, 4);
        Assert.Equal("6", tracker.DistanceText);

        tracker.StopTracking();
        car.Transform.Position = new Vector3(50f, 0f, 0f);
        host.Step();
        Assert.Equal(5.1f, tracker.Distance, 4);

        // Initializing again sets the total back to 0 and measures from the car's present
        // position, so the jump to 50 is not counted.
        tracker.Initialize(car);
        SceneObject.Destroy(car);
        host.Step(2); // the car is gone: nothing to measure
        Assert.Equal(0f, tracker.Distance);
    }
}
