using BenchmarkDotNet.Attributes;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using Tarvolen.Simulation;

namespace Tarvolen.Benchmarks;

/// <summary>
/// One frame of race logic with four cars on a headless engine: drive models, lap trackers, bot drivers, visuals,
/// trails, smoke, follow camera and name tags. Every iteration races a fresh race, stepped past the start without
/// being measured, for a fixed count of frames that ends long before any car could finish, so every measured frame
/// has all four cars racing (a finished car stands still and costs a third as much). Beside it, the HUD's live place
/// of the player, which is worked out in every such frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(FRAMES_PER_ITERATION)]
public class RaceFrameBenchmarks
{
    // The fastest car laps stage 1001 in about 1,600 frames and stage 45828 in about 4,200: an iteration with its
    // warm-up reaches lap 129 and 49 of the thousand.
    private const int LAPS = 1000;
    private const int FRAMES_PER_ITERATION = 200_000;
    private const int WARM_FRAMES = 3600;

    private DriveSimulation? m_simulation;
    private RaceProgress? m_progress;

    // A median generated stage (32 tiles) and the longest loop of the first 100,000 stages (84 tiles).
    [Params(1001, 45828)]
    public int Stage { get; set; }

    [GlobalSetup]
    public void Setup() => Log.SetSinks();

    /// <summary>A fresh race past the start and the first turns: trails, smoke and tag lists at their working size.</summary>
    [IterationSetup]
    public void FreshRace()
    {
        EndRace();
        m_simulation = new DriveSimulation(Stage, new DriveSimulationOptions { Laps = LAPS, MaxRaceSeconds = float.MaxValue });
        m_simulation.Race.StartRace();
        m_simulation.Host.Step(WARM_FRAMES);
        m_progress = new RaceProgress(m_simulation.Track);
        AssertAllRacing();
    }

    [GlobalCleanup]
    public void Cleanup() => EndRace();

    [Benchmark]
    public void RaceFrame() => m_simulation!.Host.Engine.RunFrame(HeadlessHost.DEFAULT_DELTA);

    [Benchmark]
    public int LivePlace() => m_progress!.PlaceOf(m_simulation!.Race.Player, m_simulation.Race.Cars);

    // The iteration just measured must have raced to its end: a car that finished would have made the figure small.
    private void EndRace()
    {
        if (m_simulation == null) return;
        AssertAllRacing();
        m_simulation.Dispose();
        m_simulation = null;
    }

    private void AssertAllRacing()
    {
        var cars = m_simulation!.Race.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            if (cars[i].Finished) throw new InvalidOperationException($"{cars[i].Name} finished within an iteration; race more laps.");
        }
    }
}
