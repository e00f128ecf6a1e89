using System.Numerics;
using Tarvolen.Engine.Rendering;
using TARVOLEN.TrackGeneration;
using Color = Tarvolen.Engine.Math.Color;

namespace TARVOLEN.Content;

/// <summary>
/// The tile meshes, in the tile's own frame (centred on the cell, edge <see cref="Tracks.PIECE_SIDE_LENGTH"/>).
/// A tile is one flat partition of its square (ground, kerbs, asphalt and paint side by side, never stacked), so
/// nothing can z-fight even from the whole-track view. Vertex counts are kept low: the host merges every tile
/// into a few meshes, and a software rasteriser pays for each vertex of the whole track every frame.
/// </summary>
public static class RoadTileMeshes
{
    public const float HALF = Tracks.PIECE_SIDE_LENGTH * 0.5f;

    /// <summary>Half the asphalt's width; a car line-up of two fits with room to drift.</summary>
    public const float ROAD_HALF_WIDTH = 6f;
    public const float KERB_WIDTH = 1f;

    /// <summary>The finish gantry's posts stand this far either side of the centre line, outside the kerbs.</summary>
    public const float GANTRY_POST_OFFSET = ROAD_HALF_WIDTH + KERB_WIDTH + 0.8f;

    /// <summary>The gantry's cross bar over the start line: the height of its middle, its thickness and its depth along the road.</summary>
    public const float GANTRY_BAR_HEIGHT = 6.2f;
    public const float GANTRY_BAR_THICKNESS = 1.2f;
    public const float GANTRY_BAR_DEPTH = 0.5f;
    public const float LINE_WIDTH = 0.4f;

    /// <summary>Segments along a quarter turn (the outer chords stay within 0.1 units of the arc); even, so one boundary falls on the diagonal where the outer ground bends.</summary>
    public const int TURN_SEGMENTS = 8;

    /// <summary>Segments along a straight: 2.5-unit dashes and gaps.</summary>
    public const int STRAIGHT_SEGMENTS = 8;

    /// <summary>Shades the ground variants spread over.</summary>
    public const int GROUND_SHADES = 3;

    /// <summary>How far a ground patch may shade toward the theme's variation colour.</summary>
    public const float PATCH_CONTRAST = 0.22f;

    private const float KERB_OUTER = ROAD_HALF_WIDTH + KERB_WIDTH;

    /// <summary>A road tile for a straight or a turn; <paramref name="tufts"/> dresses the shoulders.</summary>
    public static Mesh Road(TrackConnection connection, ThemePalette palette, int variant)
    {
        var path = RoadPath.For(connection);
        var b = new MeshBuilder();
        int n = path.IsTurn ? TURN_SEGMENTS : STRAIGHT_SEGMENTS;

        // Asphalt with a dashed centre line; the kerbs mark the edges, which keeps a turn to seven strips.
        float centre = LINE_WIDTH * 0.5f;
        int plain = path.IsTurn ? n : 1;
        Strip(b, path, -ROAD_HALF_WIDTH, -centre, plain, _ => palette.Asphalt);
        Strip(b, path, -centre, centre, n, i => Dash(path, i) ? palette.CentreLine : palette.Asphalt);
        Strip(b, path, centre, ROAD_HALF_WIDTH, plain, _ => palette.Asphalt);

        // Kerbs are painted flat, red and white by segment: cars run over them, and nothing stands proud to flicker.
        Strip(b, path, -KERB_OUTER, -ROAD_HALF_WIDTH, n, i => i % 2 == 0 ? palette.KerbA : palette.KerbB);
        Strip(b, path, ROAD_HALF_WIDTH, KERB_OUTER, n, i => i % 2 == 0 ? palette.KerbA : palette.KerbB);

        // Ground beside the road: the inner corner of a turn closes on its pivot, the outer side runs out to the square.
        Strip(b, path, -HALF, -KERB_OUTER, plain, i => Patch(palette, i, 0));
        if (path.IsTurn) OuterGround(b, path, n, palette);
        else Strip(b, path, KERB_OUTER, HALF, plain, i => Patch(palette, i, 1));

        if (variant > 0) ShoulderDetails(b, path, palette, variant);
        return b.Build($"Road {connection} {variant}");
    }

    /// <summary>A ground tile: one shade per variant, and on later variants a few small details standing on it.</summary>
    public static Mesh Ground(ThemePalette palette, int variant)
    {
        var b = new MeshBuilder();
        var rng = new Tarvolen.Engine.Math.SeededRandom(1000 + variant);
        // One shade per variant: neighbouring tiles of different variants make the patchwork.
        var shade = ThemePalette.Mix(palette.Ground, palette.GroundVariation, variant / (GROUND_SHADES - 1f) * PATCH_CONTRAST);
        b.Flat(new Vector2(-HALF, -HALF), new Vector2(-HALF, HALF), new Vector2(HALF, HALF), new Vector2(HALF, -HALF), 0f, shade);

        int count = variant * 3;
        for (int k = 0; k < count; k++)
        {
            float x = rng.Next(-85, 86) / 10f, z = rng.Next(-85, 86) / 10f;
            float size = 0.35f + rng.Next(0, 40) / 100f;
            var colour = k % 3 == 0 ? palette.DetailAlt : palette.Detail;
            b.Frustum(new Vector3(x, 0f, z), size, 0f, size * 1.2f, 3, colour, k);
        }

        return b.Build($"Ground {variant}");
    }

    /// <summary>
    /// The chequered start and finish line, across the road along local x, centred on the boundary between two tiles,
    /// with a gantry standing outside the kerbs.
    /// </summary>
    public static Mesh FinishLine(Color frame, Color banner)
    {
        var b = new MeshBuilder();
        const int COLUMNS = 8, ROWS = 2;
        const float SLAB_HEIGHT = 0.25f;
        float width = 2f * ROAD_HALF_WIDTH, square = width / COLUMNS;
        float depth = square * ROWS;
        var white = new Color(0.82f, 0.82f, 0.82f);
        var black = new Color(0.08f, 0.08f, 0.09f);
        for (int i = 0; i < COLUMNS; i++)
        {
            for (int j = 0; j < ROWS; j++)
            {
                float x0 = -ROAD_HALF_WIDTH + i * square, z0 = -depth * 0.5f + j * square;
                b.Flat(new Vector2(x0, z0), new Vector2(x0, z0 + square), new Vector2(x0 + square, z0 + square), new Vector2(x0 + square, z0),
                    SLAB_HEIGHT, (i + j) % 2 == 0 ? white : black);
            }
        }

        // The slab's edges, so it reads as a plate on the road from a low camera too.
        b.Quad(new Vector3(-ROAD_HALF_WIDTH, 0f, depth / 2), new Vector3(ROAD_HALF_WIDTH, 0f, depth / 2), new Vector3(ROAD_HALF_WIDTH, SLAB_HEIGHT, depth / 2), new Vector3(-ROAD_HALF_WIDTH, SLAB_HEIGHT, depth / 2), black, Vector3.UnitZ);
        b.Quad(new Vector3(-ROAD_HALF_WIDTH, 0f, -depth / 2), new Vector3(ROAD_HALF_WIDTH, 0f, -depth / 2), new Vector3(ROAD_HALF_WIDTH, SLAB_HEIGHT, -depth / 2), new Vector3(-ROAD_HALF_WIDTH, SLAB_HEIGHT, -depth / 2), black, -Vector3.UnitZ);

        const float post = GANTRY_POST_OFFSET;
        b.Box(new Vector3(-post, 3f, 0f), new Vector3(0.6f, 6f, 0.6f), frame);
        b.Box(new Vector3(post, 3f, 0f), new Vector3(0.6f, 6f, 0.6f), frame);
        b.Box(new Vector3(0f, GANTRY_BAR_HEIGHT, 0f), new Vector3(2f * post + 0.6f, GANTRY_BAR_THICKNESS, GANTRY_BAR_DEPTH), banner, 0f, bottom: true);
        for (int i = 0; i < COLUMNS; i++)
        {
            float x = -ROAD_HALF_WIDTH + (i + 0.5f) * square;
            b.Box(new Vector3(x, GANTRY_BAR_HEIGHT, 0f), new Vector3(square * 0.5f, 0.5f, 0.56f), i % 2 == 0 ? white : black);
        }

        return b.Build("Finish line");
    }

    // Dashes of the centre line: 2.5 units on a straight, one segment (about 2 units) in a turn.
    private static bool Dash(RoadPath path, int i) => i % 2 == 0;

    private static Color Patch(ThemePalette palette, int i, int salt)
    {
        // A fixed, uneven sequence of small shade steps: enough to break up flat colour, never stripes.
        int h = (i * 73 + salt * 151 + 17) % 11;
        return ThemePalette.Mix(palette.Ground, palette.GroundVariation, h / 10f * PATCH_CONTRAST);
    }

    private static void Strip(MeshBuilder b, RoadPath path, float d0, float d1, int n, Func<int, Color> colour)
    {
        for (int i = 0; i < n; i++)
        {
            float t0 = (float)i / n, t1 = (float)(i + 1) / n;
            b.Flat(path.Point(t0, d0), path.Point(t1, d0), path.Point(t1, d1), path.Point(t0, d1), 0f, colour(i));
        }
    }

    private static void OuterGround(MeshBuilder b, RoadPath path, int n, ThemePalette palette)
    {
        for (int i = 0; i < n; i++)
        {
            float t0 = (float)i / n, t1 = (float)(i + 1) / n;
            b.Flat(path.Point(t0, KERB_OUTER), path.Point(t1, KERB_OUTER), path.Border(t1), path.Border(t0), 0f, Patch(palette, i, 2));
        }
    }

    // Tufts, pebbles or snow heaps on the shoulders, always clear of the kerbs.
    private static void ShoulderDetails(MeshBuilder b, RoadPath path, ThemePalette palette, int variant)
    {
        var rng = new Tarvolen.Engine.Math.SeededRandom(500 + variant * 31 + (path.IsTurn ? 7 : 0));
        for (int k = 0; k < 4; k++)
        {
            float t = rng.Next(5, 96) / 100f;
            float side = k % 2 == 0 ? 1f : -1f;
            float d = side * (KERB_OUTER + 1.2f + rng.Next(0, 120) / 100f);
            if (path.IsTurn && side < 0f) d = -KERB_OUTER - 1.2f;
            var p = path.Point(t, d);
            float size = 0.3f + rng.Next(0, 30) / 100f;
            b.Frustum(new Vector3(p.X, 0f, p.Y), size, 0f, size * 1.2f, 3, k % 3 == 0 ? palette.DetailAlt : palette.Detail, k);
        }
    }

    /// <summary>
    /// The road's centre line through a tile as (x, z) points: t runs 0..1 from entry to exit side (the direction
    /// does not matter for a symmetric road), d is the sideways offset, outward for a turn.
    /// </summary>
    private readonly record struct RoadPath(bool IsTurn, bool AlongX, float CornerX, float CornerZ)
    {
        public static RoadPath For(TrackConnection connection) => connection switch
        {
            TrackConnection.LeftToRight or TrackConnection.RightToLeft => new(false, true, 0f, 0f),
            TrackConnection.UpToDown or TrackConnection.DownToUp => new(false, false, 0f, 0f),
            // Grid "up" is world +z; the pivot is the corner shared by the entry and exit sides.
            TrackConnection.UpToRight or TrackConnection.RightToUp => new(true, false, HALF, HALF),
            TrackConnection.UpToLeft or TrackConnection.LeftToUp => new(true, false, -HALF, HALF),
            TrackConnection.DownToRight or TrackConnection.RightToDown => new(true, false, HALF, -HALF),
            TrackConnection.DownToLeft or TrackConnection.LeftToDown => new(true, false, -HALF, -HALF),
            _ => throw new ArgumentOutOfRangeException(nameof(connection), connection, "Ground tiles have no road."),
        };

        public Vector2 Point(float t, float d)
        {
            if (!IsTurn) return AlongX ? new Vector2(-HALF + 2f * HALF * t, d) : new Vector2(d, -HALF + 2f * HALF * t);
            float r = HALF + d;
            float a = t * MathF.PI * 0.5f;
            return new Vector2(CornerX - MathF.Sign(CornerX) * r * MathF.Cos(a), CornerZ - MathF.Sign(CornerZ) * r * MathF.Sin(a));
        }

        /// <summary>Where the ray from the pivot at parameter t leaves the tile.</summary>
        public Vector2 Border(float t)
        {
            float a = t * MathF.PI * 0.5f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            float k = 2f * HALF / MathF.Max(c, s);
            return new Vector2(CornerX - MathF.Sign(CornerX) * k * c, CornerZ - MathF.Sign(CornerZ) * k * s);
        }
    }
}
