namespace Tarvolen.Engine.Math;

/// <summary>
/// The one shared, unseeded generator for the choices that shape a race (bot names, styles, paces, look distances).
/// Tests and the simulator seed it to make a race repeat. What only changes the looks (spin angles, particle seeds,
/// sounds, flying UI coins) draws from <see cref="LooksRandom"/> instead, so dressing a race never moves its draws.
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
    public static int Range(int min, int max) => RangeOf(Generator, min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => RangeOf(Generator, min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>An integer in [min, max) from <paramref name="random"/>; min when max &lt;= min.</summary>
    public static int RangeOf(Random random, int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max], both ends included, from <paramref name="random"/>.</summary>
    public static float RangeOf(Random random, float min, float max)
    {
        // Dividing by MaxValue - 1 lets the top end be reached, as a designer setting a range expects.
        double t = random.Next() / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * System.Math.Min(1.0, t));
    }
}

/// <summary>
/// The generator for what only changes how a race looks and sounds. Kept apart from <see cref="SharedRandom"/> so a
/// race with its track, cars and coins dressed draws exactly what a bare one draws and plays the same.
/// </summary>
public static class LooksRandom
{
    [ThreadStatic] private static Random? s_random;

    private static Random Generator => s_random ??= new Random();

    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => SharedRandom.RangeOf(Generator, min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => SharedRandom.RangeOf(Generator, min, max);
}
