using Tarvolen.Engine.Time;
using TARVOLEN;

namespace Tarvolen.Tests.Game.Cars;

public class PlayerModelTests
{
    [Theory]
    [InlineData("exact", "exact")]
    [InlineData("GOOD", "good")]
    [InlineData("Casual", "casual")]
    [InlineData("perfect", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void ModelsAreFoundByName(string? name, string? found) =>
        Assert.Equal(found, PlayerModel.Find(name)?.Name);

    [Fact]
    public void ErrorsAreStandardNormalCutAtThreeDeviations()
    {
        var random = new Random(7);
        const int COUNT = 20000;
        double sum = 0, squares = 0;
        int beyondOne = 0;
        for (int i = 0; i < COUNT; i++)
        {
            float z = DriftTiming.DrawStandardError(random);
            Assert.InRange(z, -DriftTiming.MAX_ERROR_DEVIATIONS, DriftTiming.MAX_ERROR_DEVIATIONS);
            sum += z;
            squares += z * z;
            if (Math.Abs(z) > 1f) beyondOne++;
        }

        Assert.InRange(sum / COUNT, -0.03, 0.03);
        Assert.InRange(Math.Sqrt(squares / COUNT), 0.97, 1.03);
        Assert.InRange(beyondOne / (double)COUNT, 0.30, 0.34); // 31.7 % of a normal lies beyond one deviation
    }

    /// <summary>
    /// The first press of a model timing only its presses comes that model's first error after (or before) the exact
    /// policy's: late by waiting, early by asking the policy about where the car will be.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void APressComesItsErrorEarlyOrLate(float deviation)
    {
        double exact = FirstPress(null, 0);
        for (int seed = 1; seed <= 6; seed++)
        {
            float error = DriftTiming.DrawStandardError(new Random(seed)) * deviation;
            double pressed = FirstPress(new PlayerModel("press only", deviation, 0f, 0f), seed);
            // Within a frame each side: a late press waits whole frames, an early one is seen at a frame's pose.
            Assert.InRange(pressed - exact, error - 1.5 / 60, error + 1.5 / 60);
        }
    }

    [Fact]
    public void ASeededSweepRepeatsAndAnotherSeedPlaysOtherwise()
    {
        var options = new DriveSimulationOptions { Player = PlayerModel.Casual, Seed = 5 };
        var first = RaceSweep.Run(8, 9, options);
        var again = RaceSweep.Run(8, 9, options);
        var other = RaceSweep.Run(8, 9, options with { Seed = 6 });

        Assert.Equal(first, again, new SummaryComparer());
        Assert.NotEqual(first.AverageMarginSeconds, other.AverageMarginSeconds);
    }

    [Fact]
    public void AfterALossOfControlTheHandLetsGoAndWaitsItsReactionTime()
    {
        const float REACTION = 0.4f;
        using var f = new CarFixture(autoDrift: true);
        f.Simulation.Driver.SetTiming(new DriftTiming(0f, 0f, REACTION), 1);
        f.Simulation.Start();
        while (!(f.Car.IsDrifting && f.Track.GetIsCurved(f.Car.CurPoint)) && Time.GameTime < 30f) f.Step();

        // Mid-drift into the infield (stage 1 is a ring): no road there, so the car loses control still drifting.
        int x = 0, y = 0;
        foreach (var p in f.Track.RoadPoints)
        {
            x += p.X;
            y += p.Y;
        }

        int n = f.Track.RoadPoints.Count;
        f.Place(f.Centre(new Point(x / n, y / n)));
        while (f.Car.State == TrackCarMovement.DriveState.Driving) f.Step();
        f.Step();
        Assert.False(f.Car.IsDrifting);

        while (f.Car.State != TrackCarMovement.DriveState.Driving) f.Step();
        double driving = Time.GameTimeAsDouble;
        double? pressed = null;
        f.Car.DriftStarted += () => pressed ??= Time.GameTimeAsDouble;
        f.Step(180);

        // Put back on the counted turn, the policy would press at once; the hand waits.
        Assert.NotNull(pressed);
        Assert.InRange(pressed.Value - driving, REACTION - 1e-6, REACTION + 1.5 / 60);
    }

    private static double FirstPress(PlayerModel? model, int seed)
    {
        using var f = new CarFixture(autoDrift: true);
        if (model != null) f.Simulation.Driver.SetTiming(model.Timing, seed);
        double? pressed = null;
        f.Car.DriftStarted += () => pressed ??= Time.GameTimeAsDouble;
        f.Simulation.Start();
        while (pressed == null && Time.GameTime < 30f) f.Step();
        return pressed ?? double.NaN;
    }

    /// <summary>Records with list members compare those by reference; a sweep's figures are compared here by value.</summary>
    private sealed class SummaryComparer : IEqualityComparer<RaceSweepSummary>
    {
        public bool Equals(RaceSweepSummary? a, RaceSweepSummary? b) =>
            a != null && b != null && a.Placings.SequenceEqual(b.Placings) && a.StagesWithUnfinishedBots.SequenceEqual(b.StagesWithUnfinishedBots) &&
            (a with { Placings = b.Placings, StagesWithUnfinishedBots = b.StagesWithUnfinishedBots }) == b;

        public int GetHashCode(RaceSweepSummary s) => s.Races;
    }
}
