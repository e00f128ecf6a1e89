using BenchmarkDotNet.Attributes;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;

namespace Tarvolen.Benchmarks;

/// <summary>
/// One race frame of the whole game on a headless engine: the main scene with every screen, the HUD, the name tags
/// and the drift area, and the gameplay scene with the dressed track (tiles, scenery, coins, obstacles) and dressed
/// cars (models, trails, smoke, sounds). The autopilot holds and lifts the drift area as a player would. The race has
/// enough laps never to end during a run and is stepped past the start, so every measured frame is a racing frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WholeSceneFrameBenchmarks
{
    private const int LAPS = 1_000_000;
    private const int WARM_FRAMES = 3600;

    private HeadlessHost? m_host;

    // A median generated stage (32 tiles) and the longest loop of the first 100,000 stages (84 tiles).
    [Params(1001, 45828)]
    public int Stage { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        m_host = new HeadlessHost();
        var parts = HeadlessGame.Start(m_host, new HeadlessGameOptions { Current = Stage, Max = Stage },
            MainSceneOptions.Default with { Autopilot = true, PauseOnFocusLoss = false },
            FreeDriveSceneOptions.Default with { Laps = LAPS });
        var game = parts.Game!;
        if (!m_host.StepUntil(() => game.RaceReady && !game.RebuildPending, 20_000)) throw new InvalidOperationException("The race never got ready.");
        game.StartRace();
        var race = game.TrackRaceInitializer!;
        if (!m_host.StepUntil(() => race.Started, 20_000)) throw new InvalidOperationException("The countdown never ended.");
        // Past the start and the first turns: trails, smoke, coins and tags are at their working size.
        m_host.Step(WARM_FRAMES);
        if (race.Ended || game.State != GameState.Race) throw new InvalidOperationException("The race ended during the warm-up.");
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark]
    public void WholeSceneFrame() => m_host!.Engine.RunFrame(HeadlessHost.DEFAULT_DELTA);
}
