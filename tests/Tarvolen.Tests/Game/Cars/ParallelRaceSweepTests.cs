/*
 * Runs stages 0 to 7 on up to four threads and then one at a time, and demands exactly equal
 * results, in stage order.
 */
using Tarvolen.Engine.Math;
using TARVOLEN;

namespace Tarvolen.Tests.Game.Cars;

public class ParallelRaceSweepTests
{
    [Fact]
    public void RacesOnEveryCoreComeOutAsTheSameRacesOnOneThread()
    {
        var options = new DriveSimulationOptions { Laps = 1 };
        var parallel = ParallelRaceSweep.Run(0, 7, options, maxThreads: 4, seed: 100);
        Assert.Equal(Enumerable.Range(0, 8), parallel.Select(r => r.Stage));
        foreach (var result in parallel)
        {
            // The sweep's seed is 100 plus the stage, so stage 3 uses 103. Seeding must come
            // before the simulation is built, or the draws could differ.
            SharedRandom.Seed(100 + result.Stage);
            using var simulation = new DriveSimulation(result.Stage, options);
            var alone = simulation.Run();
            Assert.Equal(alone.RaceTime, result.RaceTime);
            Assert.Equal(alone.Frames, result.Frames);
            Assert.Equal(alone.DriftCoins, result.DriftCoins);
            Assert.Equal(alone.Cars.Select(c => c.FinishTime), result.Cars.Select(c => c.FinishTime));
        }
    }
}
