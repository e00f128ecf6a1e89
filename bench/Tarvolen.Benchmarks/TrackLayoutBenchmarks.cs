using BenchmarkDotNet.Attributes;
using Tarvolen.Engine.Math;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Benchmarks;

/// <summary>What a race set-up pays to lay out a stage and build its track model, before any scene object.</summary>
[MemoryDiagnoser]
public class TrackLayoutBenchmarks
{
    private int[,]? m_map;

    // A hand-made stage, a median generated one (32 tiles) and the longest loop of the first 100,000 stages (84 tiles).
    [Params(7, 1001, 45828)]
    public int Stage { get; set; }

    [GlobalSetup]
    public void Setup() => m_map = Tracks.MapForStage(Stage);

    [Benchmark]
    public List<TrackPiece> LayOut() => Tracks.Layout.LayOut(new SeededRandom(Stage), m_map);

    [Benchmark]
    public Track LayOutAndBuildTrack() => Tracks.Layout.BuildTrack(new SeededRandom(Stage), m_map, Tracks.PIECE_SIDE_LENGTH);
}
