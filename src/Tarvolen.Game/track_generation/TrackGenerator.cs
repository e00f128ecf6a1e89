using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.TrackGeneration;

/// <summary>
/// Lays out and builds a stage's track. The layout fields are authored (content wires them); one seeded
/// generator per call drives the layout and then the building, so a stage is the same on every run.
/// </summary>
public sealed partial class TrackGenerator : Component
{
    public const string TRACK_OBJECT_NAME = "Track";

    /// <summary>Coins float this high above the road.</summary>
    public const float COIN_HEIGHT = 0.5f;

    internal int m_minAreaWidth;
    internal int m_maxAreaWidth;
    internal int m_minAreaHeight;
    internal int m_maxAreaHeight;
    internal int m_blockMinCount;
    internal int m_blockMaxCount;

    /// <summary>Edge length of one tile in world units; becomes the track's <see cref="Track.PieceEdgeLength"/>.</summary>
    internal int m_pieceSideLength;

    /// <summary>The themes to choose from. Without any, only the track model is built (the headless drive simulator).</summary>
    internal TrackTypeDefinition[] m_trackTypeDefinitions = Array.Empty<TrackTypeDefinition>();
    internal Template? m_coinTemplate;
    internal int m_coinsPerPiece;
    internal MeshRenderer? m_planeRenderer;

    private SceneObject? m_trackObject;
    private Track? m_track;
    private readonly List<SceneObject> m_collectibles = new();
    private TrackTypeDefinition? m_trackType;
    private Routine? m_propsRoutine;

    /// <summary>The last track made, or null before the first.</summary>
    public Track? Track => m_track;

    /// <summary>The "Track" object of the current build (with the finish line under it), or null.</summary>
    public SceneObject? TrackObject => m_trackObject;

    /// <summary>The theme of the current build, or null.</summary>
    public TrackTypeDefinition? TrackType => m_trackType;

    /// <summary>The coins laid for the current track.</summary>
    public IReadOnlyList<SceneObject> Collectibles => m_collectibles;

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
    /// Turns the track model into scene objects with the same generator, continuing its draws: one tile per cell
    /// from the pool, the finish line, coin lines on straights, the ground's look, then the scenery a physics step later.
    /// </summary>
    internal void CreateTrack(SeededRandom random, Track track)
    {
        // The scenery of an earlier build may still be waiting for its physics step; it must not land on this track.
        m_propsRoutine?.Stop();
        m_propsRoutine = null;
        m_pendingScenery = null;
        RevealScenery();

        if (m_trackObject != null)
        {
            SceneObject.Destroy(m_trackObject);
            m_trackObject = null;
        }

        if (m_collectibles.Count > 0)
        {
            for (int i = m_collectibles.Count - 1; i >= 0; i--) SceneObject.Destroy(m_collectibles[i]);
            m_collectibles.Clear();
        }

        m_trackType = null;
        if (m_trackTypeDefinitions.Length == 0) return;

        var pool = PropPoolManager.Instance
            ?? throw new InvalidOperationException("Building a track needs a PropPoolManager in the main scene.");

        m_trackObject = InOwnScene(new SceneObject(TRACK_OBJECT_NAME));
        var theme = GetRandomTrackTypeDef(random);
        m_trackType = theme;

        if (theme.FinishLine != null)
        {
            var finish = SceneObject.Instantiate(theme.FinishLine, m_trackObject.Transform);
            finish.Transform.SetPositionAndRotation(track.StartingPosition, MathUtil.LookRotation(track.StartingDirection, Vector3.UnitY));
        }

        float side = m_pieceSideLength;
        var start = track.Start;
        var afterStart = track.GetNextPoint(start);
        bool anyCoinLine = false;
        for (int x = 0; x < track.Width; x++)
        {
            for (int y = 0; y < track.Height; y++)
            {
                var connection = track.GetConnection(x, y);
                var templates = theme.GetRoadTemplates(connection);
                if (templates == null || templates.Count == 0)
                {
                    throw new InvalidOperationException($"Theme '{theme.Name}' has no tile templates for connection {connection}.");
                }

                var tile = pool.GetProp(templates[random.Next(0, templates.Count)]);
                tile.Transform.Position = new Vector3(x * side, 0f, -y * side);

                var cell = new Point(x, y);
                if (cell == start || cell == afterStart) continue;
                if (!ResolveCoinLineOffsets(connection, out var lineStart, out var lineEnd)) continue;
                if (anyCoinLine && random.Next(0, 10) < 8) continue;
                LayCoinLine(new Vector3(x * side, COIN_HEIGHT, -y * side), lineStart, lineEnd);
                anyCoinLine = true;
            }
        }

        if (m_planeRenderer != null)
        {
            if (theme.GroundMaterial != null) m_planeRenderer.Material = theme.GroundMaterial;
            // The ground reaches past the tiles to the horizon from the middle of the track.
            var size = track.GetWorldSize();
            var plane = m_planeRenderer.Transform;
            plane.Position = new Vector3(size.X * 0.5f, plane.Position.Y, -size.Y * 0.5f);
        }

        m_propsRoutine = StartRoutine(GenerateProps(random, track, theme));
    }

    public TrackTypeDefinition GetRandomTrackTypeDef(SeededRandom random) =>
        m_trackTypeDefinitions[random.Next(0, m_trackTypeDefinitions.Length)];

    /// <summary>
    /// For a straight, the line's ends relative to the cell centre: its entry edge and its exit edge, along the
    /// middle of the road. Anything else has no coin line.
    /// </summary>
    public bool ResolveCoinLineOffsets(TrackConnection connection, out Vector3 start, out Vector3 end)
    {
        float half = m_pieceSideLength * 0.5f;
        switch (connection)
        {
            case TrackConnection.LeftToRight:
                start = new Vector3(-half, 0f, 0f);
                end = new Vector3(half, 0f, 0f);
                return true;
            case TrackConnection.RightToLeft:
                start = new Vector3(half, 0f, 0f);
                end = new Vector3(-half, 0f, 0f);
                return true;
            case TrackConnection.UpToDown:
                start = new Vector3(0f, 0f, half);
                end = new Vector3(0f, 0f, -half);
                return true;
            case TrackConnection.DownToUp:
                start = new Vector3(0f, 0f, -half);
                end = new Vector3(0f, 0f, half);
                return true;
            default:
                start = Vector3.Zero;
                end = Vector3.Zero;
                return false;
        }
    }

    // The last coin sits a 1/n of a tile short of the exit edge, so lines on consecutive straights stay evenly spaced.
    private void LayCoinLine(Vector3 basePosition, Vector3 start, Vector3 end)
    {
        if (m_coinTemplate == null) return;
        int n = m_coinsPerPiece;
        for (int i = 0; i < n; i++)
        {
            var position = basePosition + start + (end - start) * (1f / n) * i;
            m_collectibles.Add(InOwnScene(SceneObject.Instantiate(m_coinTemplate, position, Quaternion.Identity)));
        }
    }

    // Track objects belong to the generator's scene, so reloading that scene takes them along.
    private SceneObject InOwnScene(SceneObject obj)
    {
        if (obj.Scene != SceneObject.Scene) obj.MoveToScene(SceneObject.Scene);
        return obj;
    }
}
