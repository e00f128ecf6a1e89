namespace Tarvolen.Engine.Math;

/// <summary>
/// The one shared, unseeded generator for choices that need not repeat between runs
/// (bot names, spin angles, sounds). Tests seed it to make those choices repeatable.
/// </summary>
public static class SharedRandom
{
    // One generator per thread: engines racing side by side on worker threads never share one (Random is not
    // thread-safe), and a seed set on a thread steers only the engine running there.
    [ThreadStatic] private static Random? s_random;

    private static Random Generator => s_random ??= new Random();

    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>
    /// This thread's generator (null before its first use), so work handed to another thread and back draws the
    /// same numbers as it would have drawn here.
    /// </summary>
    public static Random? ThreadGenerator
    {
        get => s_random;
        set => s_random = value;
    }

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Generator.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // Dividing by MaxValue - 1 lets the top end be reached, as a designer setting a range expects.
        double t = Generator.Next() / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * System.Math.Min(1.0, t));
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
