using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.UI;

namespace Tarvolen.Simulation;

/// <summary>
/// Simulated races of a range of stages on every core, one engine per worker thread at a time. Each race is the
/// same run as on one thread; the results come back in stage order. With a <c>seed</c>, each race seeds its thread's
/// shared generator with seed + stage first, so the bots' draws, and so the whole race, repeat exactly.
/// </summary>
public static class ParallelRaceSweep
{
    public static DriveResult[] Run(int first, int last, DriveSimulationOptions options, int maxThreads = -1, int? seed = null)
    {
        if (last < first) return [];
        var results = new DriveResult[last - first + 1];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = maxThreads > 0 ? maxThreads : Environment.ProcessorCount };
        // In long, so a range ending on the last stage does not wrap.
        Parallel.For(first, (long)last + 1, parallel, stage =>
        {
            if (seed is { } s) Tarvolen.Engine.Math.SharedRandom.Seed(unchecked(s + (int)stage));
            using var simulation = new DriveSimulation((int)stage, options);
            results[stage - first] = simulation.Run();
        });
        return results;
    }
}
