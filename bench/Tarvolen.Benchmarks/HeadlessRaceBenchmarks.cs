using BenchmarkDotNet.Attributes;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Services;
using TARVOLEN;
using Tarvolen.Simulation;

namespace Tarvolen.Benchmarks;

/// <summary>
/// The simulator's whole headless two-lap race of bare cars, as a sweep runs it: the race set-up (engine, scenes,
/// stage, cars) and the racing until every car is in, then each half alone. The shared generator is seeded with the
/// stage before each race, so every run is the same race. One race per iteration, 15 of warm-up, the median of 21:
/// the figure the simulator's race is held to.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(invocationCount: 1, warmupCount: 15, iterationCount: 21)]
public class HeadlessRaceBenchmarks
{
    private DriveSimulation? m_simulation;

    // The longest loop of the first 100,000 stages (84 tiles), and a median generated stage (32 tiles).
    [Params(45828, 1001)]
    public int Stage { get; set; }

    [GlobalSetup]
    public void Setup() => Log.SetSinks();

    [Benchmark]
    public long WholeRace()
    {
        SharedRandom.Seed(Stage);
        using var simulation = new DriveSimulation(Stage);
        return simulation.Run().Frames;
    }

    [Benchmark]
    public int SetUpOnly()
    {
        SharedRandom.Seed(Stage);
        using var simulation = new DriveSimulation(Stage);
        return simulation.Track.TrackLength;
    }

    [IterationSetup(Target = nameof(RaceOnly))]
    public void SetUpRace()
    {
        SharedRandom.Seed(Stage);
        m_simulation = new DriveSimulation(Stage);
    }

    [IterationCleanup(Target = nameof(RaceOnly))]
    public void EndRace()
    {
        m_simulation?.Dispose();
        m_simulation = null;
    }

    [Benchmark]
    public long RaceOnly() => m_simulation!.Run().Frames;
}
