using TARVOLEN;

namespace Tarvolen.Tests.Game.Cars;

public class ParallelRaceSweepTests
{
    [Fact]
    public void RacesOnEveryCoreComeOutAsTheSameRacesOnOneThread()
    {
        var options = new DriveSimulationOptions { Laps = 1 };
        var parallel = ParallelRaceSweep.Run(0, 7, options, maxThreads: 4);
        Assert.Equal(Enumerable.Range(0, 8), parallel.Select(r => r.Stage));
        foreach (var result in parallel)
        {
            using var simulation = new DriveSimulation(result.Stage, options);
            var alone = simulation.Run();
            // The bots draw their look distances from the unseeded shared generator; the player's race repeats.
            Assert.Equal(alone.TrackLength, result.TrackLength);
            Assert.Equal(alone.Cars[0].FinishTime, result.Cars[0].FinishTime);
            Assert.Equal(alone.Stalls, result.Stalls);
            Assert.Equal(alone.DriftCoins, result.DriftCoins);
        }
    }
}
