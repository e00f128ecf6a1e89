using System.Diagnostics;
using System.Globalization;
using Tarvolen.Engine.Services;
using TARVOLEN;
using Tarvolen.Simulation;

namespace Tarvolen.Tools;

/// <summary>
/// <c>sweep-time [FIRST] [LAST]</c>: times the simulator's sweep of stages FIRST to LAST (0 to 500 unless given) on
/// every core and on one thread, after a sweep of 20 stages to warm up, and prints both in seconds.
/// </summary>
public static class SweepTimeCommand
{
    public const int WARMUP_STAGES = 20;

    public static int Run(string[] args)
    {
        if (!RaceTimeCommand.TryArg(args, 1, 0, out int first) || !RaceTimeCommand.TryArg(args, 2, 500, out int last) || last < first)
        {
            Console.Error.WriteLine("Usage: Tarvolen.Tools sweep-time [FIRST] [LAST]");
            return 2;
        }

        Log.SetSinks();
        var options = new DriveSimulationOptions();
        ParallelRaceSweep.Run(first, first + WARMUP_STAGES - 1, options);
        double parallel = Time(() => ParallelRaceSweep.Run(first, last, options));
        double single = Time(() => ParallelRaceSweep.Run(first, last, options, maxThreads: 1));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "stages {0}-{1}: {2:F2} s on {3} threads, {4:F2} s on one", first, last, parallel, Environment.ProcessorCount, single));
        return 0;
    }

    private static double Time(Action sweep)
    {
        long start = Stopwatch.GetTimestamp();
        sweep();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
}
