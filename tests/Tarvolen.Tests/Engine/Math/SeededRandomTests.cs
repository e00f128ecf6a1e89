/*
 * Holds SeededRandom to the sequence of the framework's seeded Random by drawing from both side by
 * side, and checks equal and reversed bounds.
 */
using Tarvolen.Engine.Math;

namespace Tarvolen.Tests.Engine.Math;

public class SeededRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(161803398)]
    [InlineData(12345)]
    public void MatchesTheFrameworksSubtractiveGenerator(int seed)
    {
        var ours = new SeededRandom(seed);
        var reference = new Random(seed);
        // Both generators run through the mixed ranges without a reset, so a range that took a
        // different number of draws would shift the later results too. The widest ranges span
        // exactly int.MaxValue.
        var ranges = new (int Min, int Max)[] { (0, 1), (0, 2), (-5, 5), (3, 3), (0, 1000), (int.MinValue / 2, int.MaxValue / 2), (0, int.MaxValue), (-1, int.MaxValue - 1) };
        for (int i = 0; i < 2000; i++)
        {
            var (min, max) = ranges[i % ranges.Length];
            Assert.Equal(reference.Next(min, max), ours.Next(min, max));
        }
    }

    [Fact]
    public void ManySeedsAgree()
    {
        for (int seed = -500; seed < 500; seed++)
        {
            var ours = new SeededRandom(seed * 7919);
            var reference = new Random(seed * 7919);
            for (int i = 0; i < 60; i++) Assert.Equal(reference.Next(0, 100 + i), ours.Next(0, 100 + i));
        }
    }

    [Fact]
    public void EqualBoundsReturnMinAndStillConsumeADraw()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        Assert.Equal(4, a.Next(4, 4));
        // This single raw draw matches the Next(4, 4) above; the next comparison holds only if
        // that call also advanced the generator once.
        b.NextRaw();
        Assert.Equal(b.Next(0, 1000), a.Next(0, 1000));
        Assert.Equal(2, a.Draws);
    }

    [Fact]
    public void MinAboveMaxIsAnError() => Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).Next(5, 4));
}
