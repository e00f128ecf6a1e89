namespace Tarvolen.Engine.Math;

/// <summary>
/// The one shared, unseeded generator for choices that need not repeat between runs
/// (bot names, spin angles, sounds). Tests seed it to make those choices repeatable.
/// </summary>
public static class SharedRandom
{
    private static Random s_random = new();

    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // Dividing by MaxValue - 1 lets the top end be reached, as a designer setting a range expects.
        double t = s_random.Next() / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * System.Math.Min(1.0, t));
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
