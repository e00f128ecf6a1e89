using BenchmarkDotNet.Attributes;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using Tarvolen.Simulation;

namespace Tarvolen.Benchmarks;

/// <summary>
/// The contact search of one physics step on the dressed track (road tiles, scenery and coins, four cars), with the
/// grid of standing colliders and, for comparison, testing every standing collider; beside it the whole race frame
/// of the same scene. Warmed up past the start, 100 laps, so every step is a racing one.
/// </summary>
[MemoryDiagnoser]
public class ContactStepBenchmarks
{
    private DriveSimulation? m_simulation;

    [Params(1001, 45828)]
    public int Stage { get; set; }

    [Params(true, false)]
    public bool Grid { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        m_simulation = new DriveSimulation(Stage, new DriveSimulationOptions { Laps = 100, MaxRaceSeconds = float.MaxValue, BuildTrack = true });
        m_simulation.Host.Engine.Physics.UseGrid = Grid;
        m_simulation.Race.StartRace();
        m_simulation.Host.Step(3600);
    }

    [GlobalCleanup]
    public void Cleanup() => m_simulation?.Dispose();

    [Benchmark]
    public void ContactStep() => m_simulation!.Host.Engine.Physics.Step();

    [Benchmark]
    public void RaceFrame() => m_simulation!.Host.Engine.RunFrame(HeadlessHost.DEFAULT_DELTA);
}
