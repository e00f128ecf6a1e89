using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tests.Game.Cars;

public class TrackCarMovementTests
{
    // Turns so slowly that a drift runs straight down the road: drift coins without leaving it.
    private static readonly CarTuning s_straightDrift = CarTuning.Player with { MaximumTurnSpeed = 1e-4f };

    /// <summary>Frames (counted from the drift's first frame) in which a drift payment happened.</summary>
    private static List<int> PaymentFrames(CarFixture f, int frames, Action<int>? perFrame = null)
    {
        var paid = new List<int>();
        int frame = 0;
        f.Simulation.Coins.Credited += (_, source) =>
        {
            if (source == CoinSource.Drift) paid.Add(frame);
        };
        for (frame = 0; frame < frames; frame++)
        {
            perFrame?.Invoke(frame);
            f.Step();
        }

        return paid;
    }

    [Theory]
    [InlineData(6)]
    [InlineData(20)]
    [InlineData(45)]
    [InlineData(90)]
    public void ADriftHeldOnTheStraightAfterTheStartNeverGainsOnDrivingStraight(int driftFrames)
    {
        float Ahead(bool drift)
        {
            using var f = new CarFixture();
            f.Simulation.Start();
            if (drift) f.Car.StartDrift();
            f.Step(driftFrames);
            if (drift) f.Car.StopDrift();
            f.Step(150 - driftFrames);
            return f.Car.GetRankingPoints();
        }

        Assert.True(Ahead(drift: true) <= Ahead(drift: false));
    }

    [Theory]
    [InlineData(1f / 60f, 61, new[] { 15, 30, 45, 60 })]
    // Frames of 0.1 s overshoot each interval; the overshoot counts toward the next payment.
    [InlineData(0.1f, 14, new[] { 3, 5, 8, 10, 13 })]
    public void OnRoadDriftPaysEveryQuarterSecondFromItsFirstFrame(float delta, int frames, int[] expected)
    {
        using var f = new CarFixture(s_straightDrift);
        f.Simulation.Host.Delta = delta;
        f.Simulation.Start();
        f.Car.StartDrift();
        var paid = PaymentFrames(f, frames);
        Assert.Equal(expected, paid);
        Assert.Equal(expected.Length, f.Simulation.Coins.CoinsGainedFromCollect); // Steering level 1 pays 1 a time
    }

    [Theory]
    [InlineData(20, 23, 46, new[] { 15, 30, 45 })] // back within an interval: the rhythm goes on
    [InlineData(16, 40, 61, new[] { 15, 55 })] // a full interval unpaid: the rhythm starts again
    public void ReDriftWithinAnIntervalKeepsTheRhythm(int stopFrame, int restartFrame, int frames, int[] expected)
    {
        using var f = new CarFixture(s_straightDrift);
        f.Simulation.Start();
        f.Car.StartDrift();
        var paid = PaymentFrames(f, frames, frame =>
        {
            if (frame == stopFrame) f.Car.StopDrift();
            if (frame == restartFrame) f.Car.StartDrift();
        });
        Assert.Equal(expected, paid);
    }

    [Fact]
    public void DriftOffTheRoadPaysNothingAndDropsTheRhythm()
    {
        using var f = new CarFixture(s_straightDrift);
        f.Simulation.Start();
        f.Car.StartDrift();
        var side = new Vector3(f.Car.Forward.Z, 0f, -f.Car.Forward.X) * (0.45f * f.L);
        var paid = PaymentFrames(f, 62, frame =>
        {
            if (frame == 20) f.Place(f.Car.Transform.Position + side);
            if (frame == 45) f.Place(f.Car.Transform.Position - side);
        });

        // Frame 45 still reads the last frame's off-road flag; the new rhythm begins at 46.
        Assert.Equal(new[] { 15, 61 }, paid);
        Assert.Equal(TrackCarMovement.DriveState.Driving, f.Car.State);
    }

    [Fact]
    public void SteeringBelowOnePaysNothingAndBotsNeverPay()
    {
        using var f = new CarFixture(s_straightDrift);
        f.Simulation.Upgrades.m_steeringSettings = new UpgradeManager.UpgradeSettings { MaxUpgradeLevel = 1, MinValue = 0.5f, MaxValue = 0.9f };
        f.Simulation.Start();
        f.Car.StartDrift();
        var paid = PaymentFrames(f, 31);
        Assert.Equal(new[] { 15, 30 }, paid);
        Assert.Equal(0, f.Simulation.Coins.CoinsGainedFromCollect);

        using var bot = new CarFixture(s_straightDrift);
        bot.Car.Initialize(bot.Track, null, true);
        bot.Simulation.Start();
        bot.Car.StartDrift();
        Assert.Empty(PaymentFrames(bot, 61));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void TurnSpeedRisesNoFasterThanItsRate(bool drifting, float power)
    {
        // Huge turn targets and a tiny drift speed, so only the rate limit holds the turn speed back.
        var tuning = CarTuning.Player with
        {
            DriftSpeed = 0.001f,
            MinimumTurnSpeed = 1000f,
            MaximumTurnSpeed = 1000f,
            DriftPowerCurve = Curve.Constant(power),
        };
        using var f = new CarFixture(tuning);
        f.Simulation.Start();
        if (drifting) f.Car.StartDrift();
        f.Step();
        Assert.Equal(0f, f.Car.TurnSpeed); // standing still, both targets are 0

        float perFrame = power * TrackCarMovement.TURN_SPEED_RATE / 60f;
        for (int i = 1; i <= 3; i++)
        {
            f.Step();
            Assert.Equal(perFrame * i, f.Car.TurnSpeed, 3);
        }
    }

    // Past the power time the drift reads the curve's end without working out the quotient: every frame's turn speed
    // must still be what the curve gives for the clamped quotient, bit for bit, before, at and after that time.
    [Fact]
    public void TheDriftPowerFollowsItsCurveThroughThePowerTime()
    {
        var curve = Curve.EaseInOut(0f, 0.002f, 1f, 0.02f);
        var tuning = CarTuning.Player with
        {
            DriftSpeed = 0.001f,
            MinimumTurnSpeed = 1e6f,
            MaximumTurnSpeed = 1e6f,
            DriftPowerCurve = curve,
            MaximumPowerTime = 0.3f,
        };
        using var f = new CarFixture(tuning);
        f.Simulation.Start();
        f.Step();
        f.Car.StartDrift();
        double start = Tarvolen.Engine.Time.Time.GameTimeAsDouble;
        f.Step(2);
        for (int frame = 0; frame < 40; frame++)
        {
            float before = f.Car.TurnSpeed;
            f.Step();
            double now = Tarvolen.Engine.Time.Time.GameTimeAsDouble;
            float power = curve.Evaluate(MathUtil.Clamp01((float)((now - start) / tuning.MaximumPowerTime)));
            Assert.Equal(before + power * TrackCarMovement.TURN_SPEED_RATE * (1f / 60f), f.Car.TurnSpeed);
        }
    }

    // A settled drift sweeps its target by the same angle frame after frame, and the sweep's sine and cosine are
    // kept between them: each frame must still turn the target by exactly that frame's angle.
    [Fact]
    public void TheDriftSweepsItsTargetByEachFramesTurn()
    {
        using var f = new CarFixture(CarTuning.Player with { MaximumTurnSpeed = 0.5f });
        f.Simulation.Start();
        f.Step(40);
        f.Car.StartDrift();
        int checkedFrames = 0;
        for (int frame = 0; frame < 120 && f.Car.State == TrackCarMovement.DriveState.Driving; frame++)
        {
            var target = f.Car.TargetDirection;
            var forward = f.Car.Forward;
            f.Step();
            if (f.Car.State != TrackCarMovement.DriveState.Driving) break;
            float side = Vector3.Dot(target, new Vector3(forward.Z, 0f, -forward.X)) >= 0f ? 1f : -1f;
            Assert.Equal(TrackCarMovement.RotateAboutVertical(target, side * f.Car.TurnSpeed * (1f / 60f)), f.Car.TargetDirection);
            checkedFrames++;
        }

        Assert.True(checkedFrames > 60, $"{checkedFrames} frames");
    }

    [Fact]
    public void SpeedNormalizedIsRelativeToTheDriftSpeed()
    {
        using var f = new CarFixture();
        f.Simulation.Start();
        f.Step(150);
        Assert.True(f.Car.Speed > CarTuning.Player.DriftSpeed);
        Assert.Equal(1f, f.Car.SpeedNormalized);
    }

    [Fact]
    public void LimitSpeedRestoresTheExactRaceSpeed()
    {
        using var f = new CarFixture();
        float raceSpeed = f.Car.RaceSpeed;
        f.Car.LimitSpeed(0.17f);
        Assert.Equal(raceSpeed * 0.17f, f.Car.RaceSpeed);
        f.Car.LimitSpeed(0.33f);
        f.Car.LimitSpeed(1f);
        Assert.Equal(raceSpeed, f.Car.RaceSpeed);
    }

    [Fact]
    public void FinishedCarRefusesEveryStateChangeAndCoastsToAStop()
    {
        using var f = new CarFixture();
        f.Simulation.Start();
        f.Step(120);
        f.Car.StartDrift();
        float points = f.Car.GetRankingPoints();
        f.Car.Finish();
        Assert.False(f.Car.IsDrifting);

        f.Car.StartDrive();
        f.Car.StopDrive();
        Assert.Equal(TrackCarMovement.DriveState.Finished, f.Car.State);
        Assert.True(f.Capture.Contains(LogLevel.Error, "Not allowed to changed from Finished to Driving"));
        Assert.True(f.Capture.Contains(LogLevel.Error, "Not allowed to changed from Finished to Idle"));

        f.Step(61);
        Assert.Equal(0f, f.Car.Speed);
        var stopped = f.Car.Transform.Position;
        f.Step(120);
        Assert.Equal(stopped, f.Car.Transform.Position); // not reset, not driving
        Assert.True(f.Car.GetRankingPoints() > points); // the bare tile points, without the distance term
        Assert.Equal(0f, f.Car.GetRankingPoints() % 100f);
    }

    [Fact]
    public void TileTrackingCountsNeighboursAndRollBackAndLosesControlOnASkip()
    {
        using var f = new CarFixture();
        f.Simulation.Start();
        var lapTile = f.Car.CurPoint;
        var start = f.Track.Start;
        Assert.Equal(f.Track.GetNextPoint(start), lapTile);
        float points = f.Car.GetRankingPoints() + f.Car.GetDistanceToNextPoint();

        // Back into the start tile, which is not among the previous tiles yet: the count stays, no loss.
        f.Place(f.Centre(start));
        f.Step();
        Assert.Equal(lapTile, f.Car.CurPoint);
        Assert.Equal(TrackCarMovement.DriveState.Driving, f.Car.State);

        // Forward one tile, then back into it: both count, 100 points each.
        var next = f.Ahead(1);
        f.Place(f.Centre(next));
        f.Step();
        Assert.Equal(next, f.Car.CurPoint);
        f.Place(f.Centre(lapTile));
        f.Step();
        Assert.Equal(lapTile, f.Car.CurPoint);
        Assert.Equal(points + 200f, f.Car.GetRankingPoints() + f.Car.GetDistanceToNextPoint(), 3);

        // Three tiles on: a skip.
        f.Place(f.Centre(f.Ahead(3)));
        f.Step();
        Assert.True(f.Logged("Skipped a point - out of control!"));
        Assert.Equal(TrackCarMovement.DriveState.OutOfControl, f.Car.State);
        Assert.Equal(1, f.Car.StallsCount);
    }

    [Theory]
    [InlineData(0f, false)] // centred, heading along the road: the turn's side
    [InlineData(-6f, false)] // out on the far side: still toward the turn
    [InlineData(6f, true)] // already out on the turn's side: mirrored
    public void DriftDirectionOnAStraightMirrorsWhenAlreadyOutOnThatSide(float offsetTowardTurn, bool flipped)
    {
        using var f = new CarFixture();
        var tile = f.Ahead(1);
        var turn = f.Track.GetTurnDirection(tile);
        f.Place(f.Centre(tile) + turn * offsetTowardTurn);
        var dir = f.Car.GetDriftDirection();
        Assert.Equal(flipped ? -turn : turn, dir);
    }

    [Fact]
    public void RotationHelpersStayInTheGroundPlane()
    {
        var back = TrackCarMovement.TurnTowards(Vector3.UnitZ, -Vector3.UnitZ, 0.1f);
        Assert.Equal(0f, back.Y);
        Assert.Equal(1f, back.Length(), 5);
        Assert.Equal(0.1f, MathF.Acos(Vector3.Dot(back, Vector3.UnitZ)), 4);
        Assert.Equal(Vector3.UnitX, TrackCarMovement.TurnTowards(Vector3.UnitZ, Vector3.UnitX, 2f));

        // Positive angles turn +z toward +x, the car's right.
        var right = TrackCarMovement.RotateAboutVertical(Vector3.UnitZ, MathF.PI / 2f);
        Assert.True(MathUtil.Approximately(right, Vector3.UnitX));
    }

    // The heading's angle and the body's rotation are kept from frame to frame while the heading holds; through
    // drifts, straights and losses of control they must stay exactly what the heading gives.
    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(45828, true)]
    public void TheHeadingsAngleAndRotationFollowEveryHeading(int stage, bool autoDrift)
    {
        Log.SetSinks();
        try
        {
            using var simulation = new DriveSimulation(stage, new DriveSimulationOptions { AutoDrift = autoDrift });
            simulation.Start();
            for (int frame = 0; frame < 2400; frame++)
            {
                simulation.Host.Step();
                foreach (var car in simulation.Race.Cars)
                {
                    var m = car.CarMovement;
                    Assert.Equal(MathF.Atan2(m.Forward.X, m.Forward.Z), m.ForwardYaw);
                    Assert.Equal(Quaternion.Normalize(MathUtil.LookRotation(m.Forward, Vector3.UnitY)), m.Transform.Rotation);
                }
            }
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }
}
