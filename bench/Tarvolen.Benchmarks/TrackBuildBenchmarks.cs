using BenchmarkDotNet.Attributes;
using Tarvolen.Engine.Hosting;
using TARVOLEN;
using TARVOLEN.Content;

namespace Tarvolen.Benchmarks;

/// <summary>
/// What the race set-up pays to build a stage's whole race: pool the old props, lay out, lay every tile, the finish
/// line and the coins, place the cars and the camera, then the frames in which the scenery goes down, all of them
/// summed. Warm: the pool already holds objects from an earlier build, as in the menu when the player flips through
/// stages.
/// </summary>
[MemoryDiagnoser]
public class TrackBuildBenchmarks
{
    private HeadlessHost m_host = null!;
    private TrackRaceInitializer m_race = null!;

    // The largest loops met among generated stages (78 and 84 tiles), and a median one.
    [Params(1001, 3355, 45828)]
    public int Stage { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        m_race = BenchScenes.LoadRaceScene(m_host);
        BuildScene();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void BuildScene() => BenchScenes.Build(m_host, m_race, Stage);
}

/// <summary>The first build of a run, when the pool is empty and every tile and prop is made (the work of all its frames).</summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, iterationCount: 15, warmupCount: 3)]
public class TrackFirstBuildBenchmarks
{
    private HeadlessHost m_host = null!;
    private TrackRaceInitializer m_race = null!;

    [Params(3355, 45828)]
    public int Stage { get; set; }

    [IterationSetup]
    public void Setup()
    {
        m_host?.Dispose();
        m_host = new HeadlessHost();
        m_race = BenchScenes.LoadRaceScene(m_host);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void FirstBuild() => BenchScenes.Build(m_host, m_race, Stage);
}

/// <summary>The game's two scenes from their builders, the gameplay scene loaded but no race set up yet.</summary>
internal static class BenchScenes
{
    public static TrackRaceInitializer LoadRaceScene(HeadlessHost host)
    {
        MainScene.Load(host.Engine, new MainSceneOptions { WithGame = false });
        return host.Engine.Scenes.LoadScene(FreeDriveScene.NAME)!.FindComponent<TrackRaceInitializer>()!;
    }

    /// <summary>Sets up the stage's race and runs the frames until its scenery is all placed.</summary>
    public static void Build(HeadlessHost host, TrackRaceInitializer race, int stage)
    {
        race.Initialize(null, stage);
        do host.Step();
        while (race.TrackGenerator.SceneryPending);
    }
}
