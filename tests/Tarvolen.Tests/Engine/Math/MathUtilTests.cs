/*
 * Checks floating-point helpers at the level of single bits. SquareBound must give the largest
 * float whose rounded root does not exceed the limit, which lets a squared distance be compared
 * without taking a root. The distance test confirms the identity this relies on, and the last one
 * covers SameBits. Random inputs use fixed seeds.
 */
using System.Numerics;
using Tarvolen.Engine.Math;

namespace Tarvolen.Tests.Engine.Math;

public class MathUtilTests
{
    // The drive model's off-road test compares a squared distance with the bound instead of the distance with the
    // half-width: the two must agree for every float, or a race would change.
    [Theory]
    [InlineData(7f)]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(1e-20f)]
    [InlineData(1.7e19f)]
    public void TheSquareBoundSplitsTheFloatsWhereTheirRootPassesTheLimit(float limit)
    {
        // The bound is not simply limit × limit. For 1, the next float above 1 still has a root
        // that rounds to 1, so the bound is that float and not 1 itself.
        float bound = MathUtil.SquareBound(limit);
        float x = bound;
        // Goes 5000 floats below the bound, so that the 10000 steps upward cover both sides of it.
        for (int i = 0; i < 5000; i++) x = MathF.BitDecrement(x);
        for (int i = 0; i < 10000; i++, x = MathF.BitIncrement(x))
        {
            Assert.Equal(MathF.Sqrt(x) > limit, x > bound);
        }

        Assert.False(MathF.Sqrt(bound) > limit);
        Assert.True(MathF.Sqrt(MathF.BitIncrement(bound)) > limit);
        // A NaN compares false, just as its root would, so both forms of the test agree there too.
        Assert.False(float.NaN > bound);
        Assert.True(float.PositiveInfinity > bound);
    }

    [Fact]
    public void SquareBoundsOfManyLimitsHoldAtTheirEdges()
    {
        var random = new Random(3);
        for (int i = 0; i < 20000; i++)
        {
            float limit = (float)(random.NextDouble() * System.Math.Pow(10, random.Next(-6, 7)));
            float bound = MathUtil.SquareBound(limit);
            // The rounded root never falls as its input grows, so checking the bound and the next
            // float above it settles all the others.
            Assert.False(MathF.Sqrt(bound) > limit);
            Assert.True(MathF.Sqrt(MathF.BitIncrement(bound)) > limit);
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => MathUtil.SquareBound(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MathUtil.SquareBound(float.NaN));
    }

    // The same test relies on a distance being the root of the squared distance, bit for bit.
    [Fact]
    public void ADistanceIsTheRootOfTheSquaredDistance()
    {
        var random = new Random(5);
        Vector3 Draw() => new((float)(random.NextDouble() * 400 - 200), (float)(random.NextDouble() * 4 - 2), (float)(random.NextDouble() * 400 - 200));
        for (int i = 0; i < 100000; i++)
        {
            var a = Draw();
            // Every third pair shares its Z, so that differences with a zero component are covered
            // as well.
            var b = i % 3 == 0 ? new Vector3(Draw().X, 0f, a.Z) : Draw();
            Assert.Equal(BitConverter.SingleToInt32Bits(Vector3.Distance(a, b)), BitConverter.SingleToInt32Bits(MathF.Sqrt(Vector3.DistanceSquared(a, b))));
        }
    }

    [Fact]
    public void SameBitsTellsTheZerosApart()
    {
        Assert.True(MathUtil.SameBits(new Vector3(1f, 0f, -2f), new Vector3(1f, 0f, -2f)));
        // The == operator treats 0 and -0 as equal and NaN as unequal to itself; comparing bits
        // reverses both answers.
        Assert.False(MathUtil.SameBits(new Vector3(0f, 0f, 1f), new Vector3(-0f, 0f, 1f)));
        Assert.True(MathUtil.SameBits(new Vector3(float.NaN), new Vector3(float.NaN)));
        Assert.False(MathUtil.SameBits(Vector3.UnitX, Vector3.UnitZ));
    }
}
