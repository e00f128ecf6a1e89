/*
 * Checks PerlinNoise.Sample for its range and spread, its value at whole coordinates,
 * repeatability and smoothness across cell borders. Grid supplies the points for the range and
 * continuity tests, while the others name their points directly. Nothing is seeded or set up, so
 * the results depend on the coordinates alone.
 */
using Tarvolen.Engine.Math;

namespace Tarvolen.Tests.Engine.Math;

public class PerlinNoiseTests
{
    /// <summary>
    /// The y step is 1.37 times the x step, so samples fall at varied offsets within the noise
    /// cells instead of along their diagonal.
    /// </summary>
    private static IEnumerable<(float X, float Y)> Grid(float origin, float spacing, int count)
    {
        for (int i = 0; i < count; i++)
            for (int j = 0; j < count; j++)
                yield return (origin + i * spacing, origin + j * spacing * 1.37f);
    }

    [Theory]
    [InlineData(0f, 0.013f)]
    [InlineData(-300f, 0.77f)]
    [InlineData(100000f, 0.29f)]
    public void ValuesStayInTheUnitIntervalAndUseMostOfIt(float origin, float spacing)
    {
        var values = Grid(origin, spacing, 300).Select(p => PerlinNoise.Sample(p.X, p.Y)).ToArray();

        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.True(values.Min() < 0.2f && values.Max() > 0.8f, $"range {values.Min()}..{values.Max()}");
        Assert.InRange(values.Average(), 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, -7)]
    [InlineData(-256, 255)]
    [InlineData(1000, 1000)]
    public void IntegerLatticePointsGiveAHalf(int x, int y) => Assert.Equal(0.5f, PerlinNoise.Sample(x, y), 6);

    [Fact]
    public void TheSamePointGivesTheSameValueAndNeighboursDiffer()
    {
        Assert.Equal(PerlinNoise.Sample(12.34f, -5.6f), PerlinNoise.Sample(12.34f, -5.6f));
        Assert.NotEqual(PerlinNoise.Sample(0.5f, 0.5f), PerlinNoise.Sample(1.5f, 0.5f));
        Assert.NotEqual(PerlinNoise.Sample(0.3f, 0.6f), PerlinNoise.Sample(0.6f, 0.3f));
    }

    [Fact]
    public void ItIsContinuousAcrossCellBorders()
    {
        const float STEP = 1e-3f;
        float worst = 0f;
        // x starts at -3.0005 and grows by 0.05, so every twentieth column, such as -2.0005, lies
        // just before a whole number and adding STEP crosses the border.
        foreach (var (x, y) in Grid(-3.0005f, 0.05f, 120))
        {
            float here = PerlinNoise.Sample(x, y);
            worst = MathF.Max(worst, MathF.Abs(PerlinNoise.Sample(x + STEP, y) - here));
            worst = MathF.Max(worst, MathF.Abs(PerlinNoise.Sample(x, y + STEP) - here));
        }

        // The slope stays below about 2.5 per unit, so a step of 0.001 moves the value by a few thousandths at most.
        Assert.True(worst < 0.005f, $"largest jump {worst}");
    }
}
