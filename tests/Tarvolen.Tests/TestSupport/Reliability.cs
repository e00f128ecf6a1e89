namespace Tarvolen.Tests;

/// <summary>
/// Sizes of the reliability suite. The normal test run uses the short counts; with the environment variable
/// <c>TARVOLEN_RELIABILITY=long</c> the same tests run their long form (hundreds of kills, thousands of fuzz inputs, a
/// thousand races in the soak).
/// </summary>
public static class Reliability
{
    public const string VARIABLE = "TARVOLEN_RELIABILITY";

    public static bool Long => string.Equals(Environment.GetEnvironmentVariable(VARIABLE), "long", StringComparison.OrdinalIgnoreCase);

    /// <summary>The count for this run: <paramref name="shortCount"/> normally, <paramref name="longCount"/> in the long form.</summary>
    public static int Count(int shortCount, int longCount) => Long ? longCount : shortCount;

    /// <summary>A figure of the long form, printed so the run's log carries it.</summary>
    public static void Report(string line)
    {
        if (Long) Console.WriteLine($"[reliability] {line}");
    }
}
