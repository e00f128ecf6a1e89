namespace Tarvolen.Engine.Math;

/// <summary>A key of a <see cref="Curve"/>: a value at a time with the slopes arriving at and leaving it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A keyframed curve for authored values (drift power, camera zoom, coin flights, fades), usually over [0, 1].
/// Between two keys it is the cubic Hermite spline of their values and tangents (the left key's out-tangent, the
/// right key's in-tangent); before the first key and after the last it holds their values. An infinite tangent makes
/// a step: the left key's value holds until the right key.
/// </summary>
public sealed class Curve
{
    private readonly Keyframe[] m_keys;

    /// <summary>A curve through the keys, which are sorted by time. No keys gives a curve that is 0 everywhere.</summary>
    public Curve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // OrderBy is stable, so keys authored at the same time keep their order and make a jump.
        m_keys = keys.OrderBy(static k => k.Time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => m_keys;

    /// <summary>From <paramref name="startValue"/> at <paramref name="startTime"/> to <paramref name="endValue"/> at <paramref name="endTime"/> in a straight line.</summary>
    public static Curve Linear(float startTime = 0f, float startValue = 0f, float endTime = 1f, float endValue = 1f)
    {
        float slope = endTime == startTime ? 0f : (endValue - startValue) / (endTime - startTime);
        return new Curve(new Keyframe(startTime, startValue, slope, slope), new Keyframe(endTime, endValue, slope, slope));
    }

    /// <summary>Flat at both ends; from 0 to 1 over [0, 1] it is exactly 3t² − 2t³.</summary>
    public static Curve EaseInOut(float startTime = 0f, float startValue = 0f, float endTime = 1f, float endValue = 1f) =>
        new(new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    /// <summary>The same value everywhere.</summary>
    public static Curve Constant(float value) => new(new Keyframe(0f, value), new Keyframe(1f, value));

    /// <summary>The curve's value at <paramref name="time"/>; NaN gives NaN.</summary>
    public float Evaluate(float time)
    {
        if (m_keys.Length == 0) return 0f;
        if (float.IsNaN(time)) return float.NaN;
        if (time <= m_keys[0].Time) return m_keys[0].Value;
        int last = m_keys.Length - 1;
        if (time >= m_keys[last].Time) return m_keys[last].Value;

        // The first key after the time; keys are few, but curves are sampled every frame.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (m_keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }

        return Segment(m_keys[lo], m_keys[hi], time);
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;

        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = 3f * s2 - 2f * s3;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
