using TARVOLEN.Content;
using System.Collections;
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Physics;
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

    /// <summary>Waits one physics step so this frame's tiles answer collision queries, then places everything at once.</summary>
    public IEnumerator GenerateProps(SeededRandom random, Track track, TrackTypeDefinition trackTypeDefinition)
    {
        yield return WaitForFixedUpdate.Instance;
        PlaceTrees(random, track, trackTypeDefinition);
        PlaceFullTileProps(random, track, trackTypeDefinition);
        PlaceRoadProps(random, track, trackTypeDefinition);
        m_propsRoutine = null;
    }

    public void PlaceTrees(SeededRandom random, Track track, TrackTypeDefinition trackTypeDefinition)
    {
        var trees = trackTypeDefinition.GetTreeProps();
        if (trees.Count == 0) return;

        int sx = random.Next(0, 999);
        int sy = random.Next(0, 999);
        int scale = random.Next(4, 9);
        int width = TREE_SAMPLES_PER_CELL * track.Width;
        int height = TREE_SAMPLES_PER_CELL * track.Height;
        var noise = GetPerlinNoiseMap(new Vector2(sx, sy), scale, width, height);
        float l = track.PieceEdgeLength;
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                float v = noise[i, j];
                if (v == 0f) continue;
                // Only the whole part of the noise counts: below 1 a sample is a candidate one time in 101.
                if (random.Next(0, 101) > 100 * (int)v) continue;
                var position = new Vector3((float)i / width * (l * track.Width), 0f, -(l * track.Height) * ((float)j / height));
                if (IsRoad(position)) continue;
                var tree = SpawnProp(trees[random.Next(0, trees.Count)], position);
                tree.Transform.Rotation = MathUtil.Euler(0f, random.Next(0, 360), 0f);
            }
        }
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
            float ny = start.Y + (float)y / height * scale;
            for (int x = 0; x < width; x++)
            {
                grid[x, y] = MathUtil.Clamp01(PerlinNoise.Sample(start.X + (float)x / width * scale, ny));
            }
        }

        return grid;
    }

    /// <summary>Whether road or a prop lies under the point: a sphere cast down from above against "Road" and "Prop".</summary>
    public bool IsRoad(Vector3 pos) =>
        GameEngine.Current.Physics.SphereCastDown(pos + new Vector3(0f, ROAD_TEST_HEIGHT, 0f), ROAD_TEST_RADIUS, ROAD_TEST_DISTANCE, s_roadTestMask, out _);

    /// <summary>
    /// A pooled prop at a world position. It stays under its pool holder, never under the "Track" object, which
    /// the next build destroys.
    /// </summary>
    public SceneObject SpawnProp(Template template, Vector3 position)
    {
        var prop = PropPoolManager.Instance!.GetProp(template);
        prop.Transform.Position = position;
        return prop;
    }
}
