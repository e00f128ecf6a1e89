/*
 * Times one PlaceOf call on a race that Setup starts and steps 3600 times; no benchmark call
 * advances the simulation, so the cars stand where the warm-up left them.
 */
using BenchmarkDotNet.Attributes;
using Tarvolen.Engine.Services;
using TARVOLEN;

namespace Tarvolen.Benchmarks;

/// <summary>The HUD's live place, worked out every frame: the player's measure against the three bots' mid-race.</summary>
[MemoryDiagnoser]
public class RaceProgressBenchmarks
{
    private DriveSimulation? m_simulation;
    private RaceProgress? m_progress;

    [Params(1001, 45828)]
    public int Stage { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        m_simulation = new DriveSimulation(Stage, new DriveSimulationOptions { Laps = 100, MaxRaceSeconds = float.MaxValue });
        m_simulation.Race.StartRace();
        // Stepped only after StartRace; the progress below is built on this same simulation's
        // track.
        m_simulation.Host.Step(3600);
        m_progress = new RaceProgress(m_simulation.Track);
    }

    [GlobalCleanup]
    public void Cleanup() => m_simulation?.Dispose();

    [Benchmark]
    public int PlaceOfPlayer() => m_progress!.PlaceOf(m_simulation!.Race.Player, m_simulation.Race.Cars);
}
