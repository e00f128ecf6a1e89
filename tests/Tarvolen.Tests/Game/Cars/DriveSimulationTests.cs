/*
 * Runs whole simulated races and checks what they report: clean laps when the drift is held,
 * stalls when it is not, the effect of upgrades, and the printed lines. Most tests build a
 * DriveSimulation with options, call Run and read the DriveResult. FirstCorner instead steps a
 * CarFixture by hand, so that the release can be delayed by a chosen time.
 */
using System.Numerics;
using Tarvolen.Tools.Modes;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Time;
using TARVOLEN;
using TARVOLEN.Content;

namespace Tarvolen.Tests.Game.Cars;

public class DriveSimulationTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void HoldingTheDriftThroughEachTurnKeepsTheCarOnTheRoad(int stage)
    {
        using var simulation = new DriveSimulation(stage);
        var result = simulation.Run();
        Assert.True(result.Finished);
        Assert.Equal(0, result.Stalls);
        Assert.Equal(0f, result.OffroadTime);
        Assert.Equal(2, result.LapLines.Count);
        Assert.True(result.DriftCoins > 0);
        Assert.True(result.DistanceCoins > 0);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(45828, true)]
    [InlineData(1, false)] // the player stalls and is reset, again and again
    public void BareCarsRaceExactlyAsDressedOnes(int stage, bool autoDrift)
    {
        // The random source is seeded before the simulation is built, so both runs draw the same
        // numbers and differ only in looks. The 90 second cap ends the case where the player keeps
        // stalling.
        DriveResult Race(bool looks, out TrackCarVisuals visuals)
        {
            SharedRandom.Seed(stage);
            using var simulation = new DriveSimulation(stage, new DriveSimulationOptions { CarLooks = looks, AutoDrift = autoDrift, MaxRaceSeconds = 90f });
            visuals = simulation.Race.Bots.BotCars[0].CarVisuals;
            return simulation.Run();
        }

        var dressed = Race(true, out var dressedLooks);
        var bare = Race(false, out var bareLooks);
        // Proves that one run really had looks and the other had none; otherwise the exact
        // comparisons below could be matching two identical set-ups.
        Assert.NotNull(dressedLooks.DriftSmoke);
        Assert.Null(bareLooks.DriftSmoke);
        Assert.Null(bareLooks.Model);
        Assert.Equal(dressed.Frames, bare.Frames);
        Assert.Equal(dressed.RaceTime, bare.RaceTime);
        Assert.Equal(dressed.Stalls, bare.Stalls);
        Assert.Equal(dressed.DriftCoins, bare.DriftCoins);
        Assert.Equal(dressed.Cars, bare.Cars);
    }

    [Fact]
    public void NotDriftingAtATurnCarriesTheCarOff()
    {
        using var simulation = new DriveSimulation(1, new DriveSimulationOptions { AutoDrift = false, MaxRaceSeconds = 40f });
        simulation.Run();
        Assert.True(simulation.Car.StallsCount > 0);
    }

    /// <summary>
    /// The first corner of stage 1 (six straights before it, two after) drifted from the policy's press to its release
    /// plus <paramref name="late"/> seconds: how long the car takes to reach the second straight after it, and how far
    /// from the centre line it gets from the policy's release on.
    /// </summary>
    private static (float Time, float Widest, float OffRoad) FirstCorner(float late)
    {
        using var f = new CarFixture();
        var car = f.Car;
        f.Simulation.Start();
        var corner = f.Ahead(6);
        var target = f.Track.GetNextPoint(f.Track.GetNextPoint(corner));
        // NaN means the policy has not released yet. Comparisons with NaN are false, so the stop
        // below cannot fire early, and once a time is set the press is blocked, which limits the
        // run to one drift.
        double releaseAt = double.NaN;
        float widest = 0f;
        // The time limit ends the loop for a car that never reaches the target tile.
        while (car.CurPoint != target && Time.GameTime < 20f)
        {
            bool near = AutoDriftDriver.IsPredictedCoordinateTurn(car, AutoDriftDriver.ENTER_DISTANCE, AutoDriftDriver.LEAVE_DISTANCE, out _);
            if (near && !car.IsDrifting && double.IsNaN(releaseAt)) car.StartDrift();
            if (!near && car.IsDrifting && double.IsNaN(releaseAt)) releaseAt = Time.GameTimeAsDouble + late;
            // The slack of 1e-6 absorbs rounding in the summed clock. With late = 0 the drift
            // stops in the same frame that set the time.
            if (car.IsDrifting && Time.GameTimeAsDouble >= releaseAt - 1e-6) car.StopDrift();
            f.Step();

            var position = car.Transform.Position;
            var tile = f.Track.GetCoordinate(position);
            var centre = car.GetRelativeCenter(tile, f.Track.GetCenter(tile), position, f.Track.GetIsCurved(tile));
            // Measured on the ground plane, and only from the policy's release on, so the extra
            // hold of a late release is included but the way into the corner is not.
            if (!double.IsNaN(releaseAt)) widest = Math.Max(widest, new Vector2(position.X - centre.X, position.Z - centre.Z).Length());
        }

        return (Time.GameTime, widest, car.OffroadTime);
    }

    [Fact]
    public void ReleasingATenthOfASecondLateCostsTimeButKeepsTheCarOnTheRoad()
    {
        var onTime = FirstCorner(0f);
        var late = FirstCorner(0.1f);

        Assert.Equal(0f, late.OffRoad);
        // The limit is 0.35 * 0.5 = 0.175 of a tile's side.
        Assert.True(late.Widest < 0.35f * Tracks.PIECE_SIDE_LENGTH * 0.5f, $"{late.Widest} from the centre line");
        Assert.True(late.Time > onTime.Time, $"{late.Time} s against {onTime.Time} s");
    }

    [Fact]
    public void UpgradesShortenTheLap()
    {
        using var slow = new DriveSimulation(1);
        using var fast = new DriveSimulation(1, new DriveSimulationOptions { EngineLevel = UpgradeContent.DRIVE_LEVELS, TiresLevel = UpgradeContent.DRIVE_LEVELS });
        float slowTime = slow.Run().RaceTime;
        float fastTime = fast.Run().RaceTime;
        // The upgraded car must need less than 85% of the time: against 40 s, under 34 s.
        Assert.True(fastTime < slowTime * 0.85f, $"{fastTime} vs {slowTime}");
    }

    [Fact]
    public void PrintsOneLinePerLapAndASummary()
    {
        using var simulation = new DriveSimulation(2, new DriveSimulationOptions { Laps = 3 });
        var lines = SimulateDriveMode.Format(simulation.Run(), 1.0).TrimEnd('\n').Split('\n');
        // Three laps, then the four cars (the player first), then the summary.
        Assert.Equal(8, lines.Length);
        Assert.StartsWith("{\"lap\":1,", lines[0]);
        Assert.StartsWith("{\"car\":\"You\",\"bot\":false,\"finished\":true", lines[3]);
        Assert.All(lines[4..7], l => Assert.Contains("\"bot\":true,\"finished\":true", l));
        Assert.Contains("\"stage\":2", lines[7]);
        Assert.Contains("\"finished\":true", lines[7]);
    }
}
