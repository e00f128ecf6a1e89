using System.Diagnostics;
using System.Globalization;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Services;
using TARVOLEN;
using Tarvolen.Simulation;

namespace Tarvolen.Tools;

/// <summary>
/// <c>race-time [STAGE] [RACES] [WARMUP]</c>: times headless two-lap races of one stage (45828 unless given), each
/// after seeding the shared generator with the stage, and prints the median and best of the set-up
/// (<c>new DriveSimulation</c>), the racing (<c>Run</c>) and the two together. The first WARMUP races (15) are not
/// counted; RACES (21) are. A long run of it is also the loop a profiler is attached to.
/// </summary>
public static class RaceTimeCommand
{
    public const int DEFAULT_STAGE = 45828;
    public const int DEFAULT_RACES = 21;
    public const int DEFAULT_WARMUP = 15;

    public static int Run(string[] args)
    {
        if (!TryArg(args, 1, DEFAULT_STAGE, out int stage) || !TryArg(args, 2, DEFAULT_RACES, out int races)
            || !TryArg(args, 3, DEFAULT_WARMUP, out int warmup) || races < 1 || warmup < 0)
        {
            Console.Error.WriteLine("Usage: Tarvolen.Tools race-time [STAGE] [RACES] [WARMUP]");
            return 2;
        }

        Log.SetSinks();
        var setup = new double[races];
        var race = new double[races];
        var total = new double[races];
        long frames = 0;
        int gen0 = 0;
        for (int i = -warmup; i < races; i++)
        {
            if (i == 0) gen0 = GC.CollectionCount(0);
            SharedRandom.Seed(stage);
            long start = Stopwatch.GetTimestamp();
            using var simulation = new DriveSimulation(stage);
            long built = Stopwatch.GetTimestamp();
            var result = simulation.Run();
            long end = Stopwatch.GetTimestamp();
            frames = result.Frames;
            if (i < 0) continue;
            setup[i] = Stopwatch.GetElapsedTime(start, built).TotalMilliseconds;
            race[i] = Stopwatch.GetElapsedTime(built, end).TotalMilliseconds;
            total[i] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
        }

        gen0 = GC.CollectionCount(0) - gen0;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "stage {0}, {1} frames, {2} races after {3} of warm-up, {4} gen-0 collections", stage, frames, races, warmup, gen0));
        Console.WriteLine(string.Format(c, "set-up  median {0,7:F3} ms  best {1,7:F3} ms", Median(setup), setup.Min()));
        Console.WriteLine(string.Format(c, "race    median {0,7:F3} ms  best {1,7:F3} ms", Median(race), race.Min()));
        Console.WriteLine(string.Format(c, "total   median {0,7:F3} ms  best {1,7:F3} ms", Median(total), total.Min()));
        return 0;
    }

    /// <summary>Argument <paramref name="index"/> as a whole number, or <paramref name="fallback"/> when it is not given.</summary>
    public static bool TryArg(string[] args, int index, int fallback, out int value)
    {
        if (args.Length <= index)
        {
            value = fallback;
            return true;
        }

        return int.TryParse(args[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
