using BenchmarkDotNet.Attributes;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;

namespace Tarvolen.Benchmarks;

/// <summary>
/// One frame of race logic with four cars on a headless engine: drive models, lap trackers, bot drivers, visuals,
/// trails, smoke, follow camera and name tags. The race is long enough (100 laps) never to end during a run, and is
/// warmed up past the start so every frame is a steady racing frame. Beside it, the HUD's live place of the player,
/// which is worked out in every such frame.
/// </summary>
[MemoryDiagnoser]
public class RaceFrameBenchmarks
{
    private DriveSimulation? m_simulation;
    private RaceProgress? m_progress;

    // A median generated stage (32 tiles) and the longest loop of the first 100,000 stages (84 tiles).
    [Params(1001, 45828)]
    public int Stage { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        m_simulation = new DriveSimulation(Stage, new DriveSimulationOptions { Laps = 100, MaxRaceSeconds = float.MaxValue });
        m_simulation.Race.StartRace();
        // Past the start and the first turns: trails, smoke and tag lists have grown to their working size.
        m_simulation.Host.Step(3600);
        m_progress = new RaceProgress(m_simulation.Track);
    }

    [GlobalCleanup]
    public void Cleanup() => m_simulation?.Dispose();

    [Benchmark]
    public void RaceFrame() => m_simulation!.Host.Engine.RunFrame(HeadlessHost.DEFAULT_DELTA);

    [Benchmark]
    public int LivePlace() => m_progress!.PlaceOf(m_simulation!.Race.Player, m_simulation.Race.Cars);
}
