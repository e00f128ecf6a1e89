/*
 * Checks Curve.Evaluate against values worked out by hand: the presets over 0 to 1, cubic Hermite
 * spans between keys, constant values outside them, and special cases such as infinite slopes,
 * keys at equal times and empty curves. Most comparisons round to PRECISION decimals.
 */
using Tarvolen.Engine.Math;

namespace Tarvolen.Tests.Engine.Math;

public class CurveTests
{
    private const int PRECISION = 5;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void PresetsOverTheUnitInterval(float t)
    {
        Assert.Equal(3 * t * t - 2 * t * t * t, Curve.EaseInOut().Evaluate(t), PRECISION);
        Assert.Equal(t, Curve.Linear().Evaluate(t), PRECISION);
        // The arguments are start time, start value, end time and end value, so the line falls
        // from 5 to 1: 5 + (1 - 5)t.
        Assert.Equal(5f - 4f * t, Curve.Linear(0f, 5f, 1f, 1f).Evaluate(t), PRECISION);
        Assert.Equal(2.5f, Curve.Constant(2.5f).Evaluate(t), PRECISION);
    }

    [Fact]
    public void AThreeKeyCurvePassesThroughItsKeysWithTheirSlopes()
    {
        // Rises to a peak at 0.4 (flat there), then falls linearly to 0.2.
        var curve = new Curve(new Keyframe(1f, 0.2f, -1f, -1f), new Keyframe(0f, 0f, 2f, 2f), new Keyframe(0.4f, 1f, 0f, 0f));

        Assert.Equal(new[] { 0f, 0.4f, 1f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(0f, curve.Evaluate(0f), PRECISION);
        Assert.Equal(1f, curve.Evaluate(0.4f), PRECISION);
        Assert.Equal(0.2f, curve.Evaluate(1f), PRECISION);
        // Hermite midpoint: (p0 + p1) / 2 + span (m0 − m1) / 8.
        Assert.Equal(0.5f + 0.4f * 2f / 8f, curve.Evaluate(0.2f), PRECISION);
        // The second span runs from 0.4 to 1, with values 1 and 0.2 and slopes 0 and -1: 0.6 + 0.6
        // × 1 / 8 = 0.675.
        Assert.Equal(0.6f + 0.6f * (0f - -1f) / 8f, curve.Evaluate(0.7f), PRECISION);

        // Slopes are measured as small differences, one-sided at the two ends because the curve is
        // constant outside its keys. One decimal is enough for such an estimate.
        const float H = 1e-3f;
        Assert.Equal(2f, (curve.Evaluate(H) - curve.Evaluate(0f)) / H, 1);
        Assert.Equal(0f, (curve.Evaluate(0.4f + H) - curve.Evaluate(0.4f - H)) / (2 * H), 1);
        Assert.Equal(-1f, (curve.Evaluate(1f) - curve.Evaluate(1f - H)) / H, 1);
    }

    [Theory]
    [InlineData(-5f, 0.3f)]
    [InlineData(0.2f, 0.3f)]
    [InlineData(0.9f, 0.7f)]
    [InlineData(12f, 0.7f)]
    [InlineData(float.NegativeInfinity, 0.3f)]
    [InlineData(float.PositiveInfinity, 0.7f)]
    public void OutsideItsKeysACurveHoldsTheEndValues(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(0.2f, 0.3f, 0.9f, 0.7f).Evaluate(t), PRECISION);

    [Fact]
    public void StepsJumpsAndEmptyCurves()
    {
        // An infinite outgoing slope makes a step: the value stays at 1 until the next key's time,
        // where it becomes 3 at once.
        var step = new Curve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(3f, step.Evaluate(1f));

        // Two keys share the time 0.5, which leaves a span of zero length between them; the value
        // must jump there without a division by zero showing.
        var jump = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 1f));
        Assert.Equal(0f, jump.Evaluate(0.49f), PRECISION);
        Assert.Equal(1f, jump.Evaluate(0.51f), PRECISION);

        // No keys give 0, a single key gives its value at any time, and a NaN time comes back as
        // NaN.
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
        Assert.Equal(4f, new Curve(new Keyframe(0.3f, 4f)).Evaluate(0.9f));
        Assert.True(float.IsNaN(Curve.Linear().Evaluate(float.NaN)));
    }
}
