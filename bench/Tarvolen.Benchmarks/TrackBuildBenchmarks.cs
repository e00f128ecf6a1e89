using BenchmarkDotNet.Attributes;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Benchmarks;

/// <summary>
/// What a race set-up pays to build a stage's whole scene: pool the old props, lay out, lay every tile, the finish
/// line and the coins, then the one frame in which the scenery goes down. Warm: the pool already holds objects
/// from an earlier build, as in the menu when the player flips through stages.
/// </summary>
[MemoryDiagnoser]
public class TrackBuildBenchmarks
{
    private HeadlessHost m_host = null!;
    private TrackGenerator m_generator = null!;
    private PropPoolManager m_pool = null!;
    private int[,]? m_map;

    // The largest loops met among generated stages (78 and 84 tiles), and a median one.
    [Params(1001, 3355, 45828)]
    public int Stage { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        m_pool = TrackBuildContent.CreatePropPool();
        m_generator = new SceneObject("TrackGenerator").AddComponent<TrackGenerator>();
        TrackBuildContent.Configure(m_generator, TrackBuildContent.CreateGroundPlane(null, default));
        m_map = Tracks.MapForStage(Stage);
        BuildScene();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public Track BuildScene()
    {
        m_pool.PoolAllProps();
        var track = m_generator.GenerateTrack(Stage, m_map);
        m_host.Step();
        return track;
    }
}

/// <summary>The first build of a run, when the pool is empty and every tile and prop is made.</summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, iterationCount: 15, warmupCount: 3)]
public class TrackFirstBuildBenchmarks
{
    private HeadlessHost m_host = null!;
    private TrackGenerator m_generator = null!;

    [Params(3355, 45828)]
    public int Stage { get; set; }

    [IterationSetup]
    public void Setup()
    {
        m_host?.Dispose();
        m_host = new HeadlessHost();
        TrackBuildContent.CreatePropPool();
        m_generator = new SceneObject("TrackGenerator").AddComponent<TrackGenerator>();
        TrackBuildContent.Configure(m_generator, TrackBuildContent.CreateGroundPlane(null, default));
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public Track FirstBuild()
    {
        var track = m_generator.GenerateTrack(Stage, Tracks.MapForStage(Stage));
        m_host.Step();
        return track;
    }
}
