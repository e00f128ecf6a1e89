using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.TrackGeneration;

/// <summary>
/// Lays out and builds a stage's track. The layout fields are authored (content wires them); one seeded
/// generator per call drives the layout and then the building, so a stage is the same on every run.
/// </summary>
public sealed class TrackGenerator : Component
{
    public int m_minAreaWidth;
    public int m_maxAreaWidth;
    public int m_minAreaHeight;
    public int m_maxAreaHeight;
    public int m_blockMinCount;
    public int m_blockMaxCount;

    /// <summary>Edge length of one tile in world units; becomes the track's <see cref="Track.PieceEdgeLength"/>.</summary>
    public int m_pieceSideLength;

    private Track? m_track;

    /// <summary>The last track made, or null before the first.</summary>
    public Track? Track => m_track;

    /// <summary>
    /// Lays out stage <paramref name="seed"/> (from <paramref name="map"/> when given, otherwise from a generated
    /// map) and builds it. Layout failures (a map without road, a loop that does not close) propagate.
    /// </summary>
    public Track GenerateTrack(int seed, int[,]? map)
    {
        var random = new SeededRandom(seed);
        m_track = CreateLayout().BuildTrack(random, map, m_pieceSideLength);
        CreateTrack(random, m_track);
        return m_track;
    }

    public TrackLayout CreateLayout() =>
        new(m_minAreaWidth, m_maxAreaWidth, m_minAreaHeight, m_maxAreaHeight, m_blockMinCount, m_blockMaxCount);

    /// <summary>
    /// Extension point: the track's scene objects (tiles, finish line, coin lines, scenery) are built here from the
    /// same generator, continuing its draws. Until then the race runs on the model alone.
    /// </summary>
    private void CreateTrack(SeededRandom random, Track track)
    {
    }
}
