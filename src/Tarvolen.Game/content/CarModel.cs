using System.Numerics;
using Tarvolen.Engine.Rendering;

using Tarvolen.Engine.Math;

namespace TARVOLEN.Content;

/// <summary>
/// The low-poly car: a wedge body with a racing stripe, a glass cabin, a rear wing, bumpers, lights and four wheels,
/// built once and shared by every car. All faces sample one small paint atlas (<see cref="CreatePaintTexture"/>):
/// each part's texture coordinates point at the middle of its colour cell, so a style is one texture and restyling a
/// car swaps one reference. The car faces +z with its wheels on y = 0.
/// </summary>
public static class CarModel
{
    public const int ATLAS_CELLS = 4;
    public const int CELL_PIXELS = 4;
    public const int ATLAS_SIZE = ATLAS_CELLS * CELL_PIXELS;

    /// <summary>Cells of the paint atlas.</summary>
    public enum Slot
    {
        Paint = 0,
        PaintShade = 1,
        Stripe = 2,
        Glass = 3,
        Tyre = 4,
        Rim = 5,
        Headlight = 6,
        Taillight = 7,
        Trim = 8,
        Grille = 9,
    }

    public const float LENGTH = 4.2f;
    public const float WIDTH = 1.9f;
    public const float WHEEL_RADIUS = 0.36f;

    private static readonly Lazy<Mesh> s_body = new(BuildBody);
    private static readonly Lazy<Mesh> s_wheels = new(BuildWheels);

    /// <summary>Body, cabin, wing, bumpers and lights in one mesh.</summary>
    public static Mesh Body => s_body.Value;

    /// <summary>The four wheels in one mesh.</summary>
    public static Mesh Wheels => s_wheels.Value;

    /// <summary>The texture coordinate of a cell's middle, where bilinear sampling gives the cell's pure colour.</summary>
    public static Vector2 Uv(Slot slot)
    {
        int i = (int)slot;
        return new Vector2((i % ATLAS_CELLS + 0.5f) / ATLAS_CELLS, (i / ATLAS_CELLS + 0.5f) / ATLAS_CELLS);
    }

    /// <summary>A style's paint atlas: body paint, stripe and the shared glass, rubber, chrome, lights and trim.</summary>
    public static Texture CreatePaintTexture(string name, Color paint, Color stripe)
    {
        var texture = new Texture(ATLAS_SIZE, ATLAS_SIZE, null, name);
        var shade = new Color(paint.R * 0.72f, paint.G * 0.72f, paint.B * 0.72f);
        for (int slot = 0; slot < ATLAS_CELLS * ATLAS_CELLS; slot++)
        {
            var c = (Slot)slot switch
            {
                Slot.Paint => paint,
                Slot.PaintShade => shade,
                Slot.Stripe => stripe,
                Slot.Glass => new Color(0.2f, 0.27f, 0.36f),
                Slot.Tyre => new Color(0.09f, 0.09f, 0.1f),
                Slot.Rim => new Color(0.78f, 0.8f, 0.84f),
                Slot.Headlight => new Color(1f, 0.97f, 0.82f),
                Slot.Taillight => new Color(0.9f, 0.1f, 0.12f),
                Slot.Trim => new Color(0.16f, 0.16f, 0.18f),
                Slot.Grille => new Color(0.06f, 0.06f, 0.07f),
                _ => paint,
            };
            int x0 = slot % ATLAS_CELLS * CELL_PIXELS, y0 = slot / ATLAS_CELLS * CELL_PIXELS;
            for (int y = 0; y < CELL_PIXELS; y++)
            {
                for (int x = 0; x < CELL_PIXELS; x++) texture.SetPixel(x0 + x, y0 + y, c);
            }
        }

        return texture;
    }

    private static Mesh BuildBody()
    {
        var b = new Builder();

        // Chassis: a wedge, its hood sloping down to the nose.
        var chassis = Hexahedron(
            bottom: (-0.95f, 0.95f, -2.05f, 2.05f, 0.26f),
            top: (-0.9f, 0.9f, -1.98f, 1.7f, 0.8f));
        b.Solid(chassis, Slot.Paint, side: Slot.Paint, front: Slot.Paint, back: Slot.PaintShade, bottom: Slot.Trim, topStripe: 0.2f);

        // Cabin: glass all round under a painted roof with the stripe running on.
        var cabin = Hexahedron(
            bottom: (-0.82f, 0.82f, -1.4f, 0.55f, 0.8f),
            top: (-0.66f, 0.66f, -1.1f, 0.02f, 1.32f));
        b.Solid(cabin, Slot.Paint, side: Slot.Glass, front: Slot.Glass, back: Slot.Glass, bottom: Slot.Trim, topStripe: 0.2f);

        // Rear wing on two posts.
        b.Box(new Vector3(-0.9f, 1.02f, -2.02f), new Vector3(0.9f, 1.1f, -1.64f), Slot.Stripe);
        b.Box(new Vector3(-0.62f, 0.8f, -1.92f), new Vector3(-0.52f, 1.02f, -1.78f), Slot.Trim);
        b.Box(new Vector3(0.52f, 0.8f, -1.92f), new Vector3(0.62f, 1.02f, -1.78f), Slot.Trim);

        // Bumpers and side skirts.
        b.Box(new Vector3(-0.93f, 0.22f, 2.02f), new Vector3(0.93f, 0.4f, 2.16f), Slot.Trim);
        b.Box(new Vector3(-0.93f, 0.22f, -2.16f), new Vector3(0.93f, 0.4f, -2.02f), Slot.Trim);
        b.Box(new Vector3(-0.99f, 0.2f, -1.0f), new Vector3(-0.93f, 0.34f, 0.95f), Slot.Trim);
        b.Box(new Vector3(0.93f, 0.2f, -1.0f), new Vector3(0.99f, 0.34f, 0.95f), Slot.Trim);

        // Grille and headlights on the nose, tail lights at the back, each just proud of its face.
        float noseZ = NoseZ(0.5f) + 0.012f;
        b.FacingQuad(new Vector3(-0.38f, 0.36f, noseZ), new Vector3(0.38f, 0.52f, noseZ), Vector3.UnitZ, Slot.Grille);
        b.FacingQuad(new Vector3(-0.84f, 0.5f, NoseZ(0.58f) + 0.012f), new Vector3(-0.46f, 0.64f, NoseZ(0.58f) + 0.012f), Vector3.UnitZ, Slot.Headlight);
        b.FacingQuad(new Vector3(0.46f, 0.5f, NoseZ(0.58f) + 0.012f), new Vector3(0.84f, 0.64f, NoseZ(0.58f) + 0.012f), Vector3.UnitZ, Slot.Headlight);
        float tailZ = TailZ(0.6f) - 0.012f;
        b.FacingQuad(new Vector3(-0.86f, 0.54f, tailZ), new Vector3(-0.5f, 0.68f, tailZ), -Vector3.UnitZ, Slot.Taillight);
        b.FacingQuad(new Vector3(0.5f, 0.54f, tailZ), new Vector3(0.86f, 0.68f, tailZ), -Vector3.UnitZ, Slot.Taillight);
        return b.Build("Car Body");
    }

    // The nose and tail faces slope; these give their z at a height so the lights sit on them.
    private static float NoseZ(float y) => 2.05f + (1.7f - 2.05f) * (y - 0.26f) / (0.8f - 0.26f);

    private static float TailZ(float y) => -2.05f + (-1.98f + 2.05f) * (y - 0.26f) / (0.8f - 0.26f);

    private static Mesh BuildWheels()
    {
        var b = new Builder();
        const int sides = 8;
        const float halfWidth = 0.14f;
        foreach (var (x, z) in new[] { (-0.84f, 1.32f), (0.84f, 1.32f), (-0.84f, -1.32f), (0.84f, -1.32f) })
        {
            float outer = MathF.Sign(x);
            // The octagon's flat bottom side rests on the road.
            var centre = new Vector3(x, WHEEL_RADIUS * MathF.Cos(MathF.PI / sides), z);
            var ring = new Vector3[sides];
            for (int i = 0; i < sides; i++)
            {
                float a = (i + 0.5f) * MathF.Tau / sides;
                ring[i] = new Vector3(0f, MathF.Cos(a) * WHEEL_RADIUS, MathF.Sin(a) * WHEEL_RADIUS);
            }

            var o = centre + new Vector3(outer * halfWidth, 0f, 0f);
            var inner = centre - new Vector3(outer * halfWidth, 0f, 0f);
            for (int i = 0; i < sides; i++)
            {
                var p = ring[i];
                var q = ring[(i + 1) % sides];
                b.Quad(o + p, o + q, inner + q, inner + p, Slot.Tyre, p + q);
                b.Triangle(o, o + p, o + q, Slot.Rim, new Vector3(outer, 0f, 0f));
                b.Triangle(inner, inner + p, inner + q, Slot.Tyre, new Vector3(-outer, 0f, 0f));
            }

            // The hub: a small chrome cap standing out of the rim.
            b.Box(o + new Vector3(outer > 0 ? 0f : -0.03f, -0.09f, -0.09f), o + new Vector3(outer > 0 ? 0.03f : 0f, 0.09f, 0.09f), Slot.Trim);
        }

        return b.Build("Car Wheels");
    }

    /// <summary>Corners of a six-sided solid from its bottom and top rectangles (x range, z range, height).</summary>
    private static Vector3[] Hexahedron((float X0, float X1, float Z0, float Z1, float Y) bottom, (float X0, float X1, float Z0, float Z1, float Y) top) =>
    [
        new(bottom.X0, bottom.Y, bottom.Z0), new(bottom.X1, bottom.Y, bottom.Z0), new(bottom.X1, bottom.Y, bottom.Z1), new(bottom.X0, bottom.Y, bottom.Z1),
        new(top.X0, top.Y, top.Z0), new(top.X1, top.Y, top.Z0), new(top.X1, top.Y, top.Z1), new(top.X0, top.Y, top.Z1),
    ];

    /// <summary>Collects flat-shaded triangles, turning each to face away from the hint it is given.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> m_positions = new();
        private readonly List<Vector2> m_uvs = new();
        private readonly List<Color> m_colors = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Slot slot, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
            var uv = Uv(slot);
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                m_positions.Add(p);
                m_uvs.Add(uv);
                // A touch of darkening toward the ground grounds the car without a shadow pass.
                float shade = 0.72f + 0.28f * Math.Clamp(p.Y / 1.1f, 0f, 1f);
                m_colors.Add(new Color(shade, shade, shade));
            }
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Slot slot, Vector3 outward)
        {
            Triangle(a, b, c, slot, outward);
            Triangle(a, c, d, slot, outward);
        }

        /// <summary>A flat rectangle between two corners with one constant coordinate, facing <paramref name="normal"/>.</summary>
        public void FacingQuad(Vector3 min, Vector3 max, Vector3 normal, Slot slot)
        {
            var a = min;
            var c = max;
            Vector3 b, d;
            if (normal.Z != 0f)
            {
                b = new Vector3(max.X, min.Y, min.Z);
                d = new Vector3(min.X, max.Y, min.Z);
            }
            else
            {
                b = new Vector3(min.X, min.Y, max.Z);
                d = new Vector3(min.X, max.Y, min.Z);
            }

            Quad(a, b, c, d, slot, normal);
        }

        public void Box(Vector3 min, Vector3 max, Slot slot) =>
            Solid(Hexahedron((min.X, max.X, min.Z, max.Z, min.Y), (min.X, max.X, min.Z, max.Z, max.Y)), slot, slot, slot, slot, slot, 0f);

        /// <summary>
        /// A hexahedron from <see cref="Hexahedron"/>'s corners; the top may carry a centre stripe of the given share of
        /// its width.
        /// </summary>
        public void Solid(Vector3[] k, Slot top, Slot side, Slot front, Slot back, Slot bottom, float topStripe)
        {
            var centre = Vector3.Zero;
            foreach (var p in k) centre += p / 8f;
            void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Slot slot) => Quad(a, b, c, d, slot, (a + b + c + d) / 4f - centre);

            Face(k[0], k[1], k[2], k[3], bottom);
            Face(k[3], k[2], k[6], k[7], front);
            Face(k[1], k[0], k[4], k[5], back);
            Face(k[0], k[3], k[7], k[4], side);
            Face(k[2], k[1], k[5], k[6], side);

            if (topStripe <= 0f)
            {
                Face(k[4], k[5], k[6], k[7], top);
                return;
            }

            // Split the top across its width: paint, stripe, paint.
            float s0 = 0.5f - topStripe * 0.5f, s1 = 0.5f + topStripe * 0.5f;
            Vector3 Rear(float t) => Vector3.Lerp(k[4], k[5], t);
            Vector3 Front(float t) => Vector3.Lerp(k[7], k[6], t);
            Face(Rear(0f), Rear(s0), Front(s0), Front(0f), top);
            Face(Rear(s0), Rear(s1), Front(s1), Front(s0), Slot.Stripe);
            Face(Rear(s1), Rear(1f), Front(1f), Front(s1), top);
        }

        public Mesh Build(string name) => new(m_positions.ToArray(), null, m_colors.ToArray(), m_uvs.ToArray(), null, name);
    }
}
