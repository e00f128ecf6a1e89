namespace TARVOLEN;

/// <summary>
/// How the autopilot's hand times the drift: each press and each release off by a normally distributed error of
/// these deviations (seconds; negative is early), and this long to take over again after a reset. All zero is the
/// policy's own moments.
/// </summary>
public readonly record struct DriftTiming(float PressErrorDeviation, float ReleaseErrorDeviation, float ResetReaction)
{
    /// <summary>Errors beyond this many deviations are cut off, so a single draw cannot stand for a lapse of attention.</summary>
    public const float MAX_ERROR_DEVIATIONS = 3f;

    /// <summary>The policy's own moments, and no delay after a reset.</summary>
    public static DriftTiming Exact => default;

    /// <summary>A standard normal draw cut at <see cref="MAX_ERROR_DEVIATIONS"/>; times a deviation it is one timing error.</summary>
    public static float DrawStandardError(Random random)
    {
        // Box-Muller; 1 - NextDouble() lies in (0, 1], so the logarithm is finite.
        double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
        double normal = Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
        return (float)Math.Clamp(normal, -MAX_ERROR_DEVIATIONS, MAX_ERROR_DEVIATIONS);
    }
}
