using TARVOLEN.Content;
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.TrackGeneration;

// The scenery: trees scattered by noise, full-tile props on empty cells, decoration sets on a few road cells.
// All of it comes from the pool and continues the track's seeded draws.
public sealed partial class TrackGenerator
{
    /// <summary>Noise samples per cell along each axis when scattering trees.</summary>
    public const int TREE_SAMPLES_PER_CELL = 8;

    public const float ROAD_TEST_RADIUS = 2f;
    public const float ROAD_TEST_HEIGHT = 5f;
    public const float ROAD_TEST_DISTANCE = 15f;

    private static readonly int s_roadTestMask = GameLayers.ROAD_AND_PROP_MASK;

    /// <summary>
    /// Work units of scenery one frame may do while the overview shows, a unit being about what one noise sample with
    /// its draw costs: about a millisecond of work on an idle machine, so a frame stays short and even the largest
    /// loop's scenery is done within twenty frames, long before a countdown could end.
    /// </summary>
    public const int SCENERY_UNITS_PER_FRAME = 10000;

    // A road test looks at every collider, at about half a unit each; a prop the pool must make first costs about
    // eighty, one it hands out again fifteen.
    private const int ROAD_TEST_UNITS = 20;
    private const int NEW_PROP_UNITS = 80;
    private const int REUSED_PROP_UNITS = 15;

    // Renderers of the scenery placed so far by the running routine; drawn together once the last slice is done.
    private readonly List<Renderer> m_hiddenRenderers = new();
    private IEnumerator? m_pendingScenery;

    /// <summary>True from the build until its scenery is all placed (none of it is drawn before).</summary>
    public bool SceneryPending => m_pendingScenery != null;

    /// <summary>
    /// Waits one physics step so this frame's tiles answer collision queries, then places the scenery a slice a frame,
    /// hidden until the last slice, so the overview never shows a half-dressed track. The slices are fixed amounts of
    /// work, not of time: the same build takes the same frames on every run.
    /// </summary>
    public IEnumerator GenerateProps(SeededRandom random, Track track, TrackTypeDefinition trackTypeDefinition)
    {
        var work = PlaceScenery(random, track, trackTypeDefinition);
        m_pendingScenery = work;
        yield return WaitForFixedUpdate.Instance;
        while (m_pendingScenery == work && work.MoveNext()) yield return null;
        if (m_pendingScenery != work) yield break;
        m_pendingScenery = null;
        RevealScenery();
        m_propsRoutine = null;
    }

    /// <summary>Places what is left of the current build's scenery now and shows it (the cars are about to start).</summary>
    public void CompleteScenery()
    {
        var work = m_pendingScenery;
        if (work == null) return;
        RunToEnd(work);
        m_pendingScenery = null;
        m_propsRoutine?.Stop();
        m_propsRoutine = null;
        RevealScenery();
    }

    // Trees, then full-tile props, then the road-side sets, in the order of their draws; each yield ends a frame's slice.
    private IEnumerator PlaceScenery(SeededRandom random, Track track, TrackTypeDefinition trackTypeDefinition)
    {
        var trees = PlaceTreesInSlices(random, track, trackTypeDefinition, SCENERY_UNITS_PER_FRAME);
        while (trees.MoveNext()) yield return null;
        PlaceFullTileProps(random, track, trackTypeDefinition);
        PlaceRoadProps(random, track, trackTypeDefinition);
    }

    private void RevealScenery()
    {
        for (int i = 0; i < m_hiddenRenderers.Count; i++) m_hiddenRenderers[i].Enabled = true;
        m_hiddenRenderers.Clear();
    }

    protected override void OnDestroy()
    {
        // Pooled props outlive this scene: none may be handed out again with its renderers still off.
        m_pendingScenery = null;
        RevealScenery();
    }

    public void PlaceTrees(SeededRandom random, Track track, TrackTypeDefinition trackTypeDefinition) =>
        RunToEnd(PlaceTreesInSlices(random, track, trackTypeDefinition, int.MaxValue));

    // Runs sliced work through all its slices at once.
    private static void RunToEnd(IEnumerator work)
    {
        while (work.MoveNext())
        {
        }
    }

    // Yields once the units done since the last yield reach the budget, at the end of a column of samples.
    private IEnumerator PlaceTreesInSlices(SeededRandom random, Track track, TrackTypeDefinition trackTypeDefinition, int budget)
    {
        var trees = trackTypeDefinition.GetTreeProps();
        if (trees.Count == 0) yield break;

        int sx = random.Next(0, 999);
        int sy = random.Next(0, 999);
        int scale = random.Next(4, 9);
        var scatter = new TreeScatter(random, track, trees, new Vector2(sx, sy), scale);
        for (int column = 0; column < scatter.Width;)
        {
            column = PlaceTreeColumns(in scatter, column, budget);
            if (column < scatter.Width) yield return null;
        }
    }

    // Places the trees of whole sample columns from the given one until the budget is spent; returns the next column.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int PlaceTreeColumns(in TreeScatter s, int column, int budget)
    {
        int width = s.Width, height = s.Height;
        var track = s.Track;
        float l = track.PieceEdgeLength;
        var physics = GameEngine.Current.Physics;
        var pool = PropPoolManager.Instance!;
        int units = 0;
        int i = column;
        for (; i < width && units < budget; i++)
        {
            for (int j = 0; j < height; j++)
            {
                units++;
                float v = NoiseSample(s.Start, s.Scale, i, j, width, height);
                if (v == 0f) continue;
                // Only the whole part of the noise counts: below 1 a sample is a candidate one time in 101.
                if (s.Random.Next(0, 101) > 100 * (int)v) continue;
                var position = new Vector3((float)i / width * (l * track.Width), 0f, -(l * track.Height) * ((float)j / height));
                units += ROAD_TEST_UNITS + physics.ColliderCount / 2;
                if (IsRoad(position)) continue;
                var template = s.Trees[s.Random.Next(0, s.Trees.Count)];
                units += pool.FreeOf(template).Count == 0 ? NEW_PROP_UNITS : REUSED_PROP_UNITS;
                var tree = SpawnProp(template, position);
                tree.Transform.Rotation = MathUtil.Euler(0f, s.Random.Next(0, 360), 0f);
            }
        }

        return i;
    }

    // What the tree scatter of one build reads: its draws, the noise window and the sample grid, eight samples a cell.
    private readonly struct TreeScatter(SeededRandom random, Track track, List<Template> trees, Vector2 start, float scale)
    {
        public SeededRandom Random { get; } = random;

        public Track Track { get; } = track;

        public List<Template> Trees { get; } = trees;

        public Vector2 Start { get; } = start;

        public float Scale { get; } = scale;

        public int Width { get; } = TREE_SAMPLES_PER_CELL * track.Width;

        public int Height { get; } = TREE_SAMPLES_PER_CELL * track.Height;
    }

    public void PlaceFullTileProps(SeededRandom random, Track track, TrackTypeDefinition trackTypeDefinition)
    {
        var cells = new List<Point>(track.NonRoadPoints);
        var full = trackTypeDefinition.GetPropsOfType(TrackTypeDefinition.PropSize.FullTile);
        if (full.Count == 0) return;

        int count = System.Math.Min(random.Next(20, 40), cells.Count);
        for (int n = 0; n < count; n++)
        {
            int k = random.Next(0, cells.Count);
            var cell = cells[k];
            cells.RemoveAt(k);
            var prop = full[random.Next(0, full.Count)];
            if (prop.Template != null) SpawnProp(prop.Template, track.PointToVector(cell));
        }
    }

    public void PlaceRoadProps(SeededRandom random, Track track, TrackTypeDefinition trackTypeDefinition)
    {
        var cells = new List<Point>(track.RoadPoints);
        int count = System.Math.Min(random.Next(5, 10), cells.Count);
        for (int n = 0; n < count; n++)
        {
            int k = random.Next(0, cells.Count);
            var cell = cells[k];
            cells.RemoveAt(k);
            var connection = track.GetConnection(cell);
            var roadType = track.GetIsCurved(cell) ? TrackPropSet.PropRoadType.Turn : TrackPropSet.PropRoadType.Straigth;
            var template = trackTypeDefinition.GetRandomTemplateSet(random, roadType);
            if (template == null) continue;
            var set = SpawnProp(template, track.PointToVector(cell)).GetComponent<TrackPropSet>()!;
            set.RotateToTrackConnection(connection);
            set.ToggleToggleable(random.Next(0, 2) != 0);
        }
    }

    /// <summary>A width by height grid of noise in [0, 1], sampled over <paramref name="scale"/> noise units from <paramref name="start"/>.</summary>
    public static float[,] GetPerlinNoiseMap(Vector2 start, float scale, int width, int height)
    {
        var grid = new float[width, height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) grid[x, y] = NoiseSample(start, scale, x, y, width, height);
        }

        return grid;
    }

    // One sample of the map; the trees read it one at a time, without building the whole map first.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float NoiseSample(Vector2 start, float scale, int x, int y, int width, int height) =>
        MathUtil.Clamp01(PerlinNoise.Sample(start.X + (float)x / width * scale, start.Y + (float)y / height * scale));

    /// <summary>Whether road or a prop lies under the point: a sphere cast down from above against "Road" and "Prop".</summary>
    public bool IsRoad(Vector3 pos) =>
        GameEngine.Current.Physics.SphereCastDownHitsAny(pos + new Vector3(0f, ROAD_TEST_HEIGHT, 0f), ROAD_TEST_RADIUS, ROAD_TEST_DISTANCE, s_roadTestMask);

    /// <summary>
    /// A pooled prop at a world position. It stays under its pool holder, never under the "Track" object, which
    /// the next build destroys.
    /// </summary>
    public SceneObject SpawnProp(Template template, Vector3 position)
    {
        var prop = PropPoolManager.Instance!.GetProp(template);
        prop.Transform.Position = position;
        if (m_pendingScenery != null) Hide(prop);
        return prop;
    }

    // Switched off in the frame it was handed out, so the host never sees it until the whole scenery is revealed.
    private void Hide(SceneObject prop)
    {
        int first = m_hiddenRenderers.Count;
        prop.CollectInChildren(m_hiddenRenderers, includeInactive: true);
        for (int i = m_hiddenRenderers.Count - 1; i >= first; i--)
        {
            if (m_hiddenRenderers[i].Enabled) m_hiddenRenderers[i].Enabled = false;
            else m_hiddenRenderers.RemoveAt(i);
        }
    }
}
