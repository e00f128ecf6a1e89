using System.Numerics;
using Tarvolen.Engine.Rendering;
using Color = Tarvolen.Engine.Rendering.Color;

namespace TARVOLEN.Content;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles for the authored low-poly meshes. Every face is given the way
/// it should face, and the winding is fixed to match, so callers never think about vertex order.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> m_positions = new();
    private readonly List<Vector3> m_normals = new();
    private readonly List<Color> m_colors = new();

    public int VertexCount => m_positions.Count;

    /// <summary>One triangle facing <paramref name="facing"/> (any vector on the outer side).</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return this;
        if (Vector3.Dot(n, facing) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }

        n = Vector3.Normalize(n);
        Add(a, n, color);
        Add(b, n, color);
        Add(c, n, color);
        return this;
    }

    /// <summary>A quad with corners in order round its edge.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 facing)
    {
        Triangle(a, b, c, color, facing);
        return Triangle(a, c, d, color, facing);
    }

    /// <summary>An upward quad on the ground plane at height <paramref name="y"/> from two (x, z) corners.</summary>
    public MeshBuilder Flat(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float y, Color color) =>
        Quad(At(a, y), At(b, y), At(c, y), At(d, y), color, Vector3.UnitY);

    /// <summary>A box turned <paramref name="yaw"/> degrees about the vertical axis; the bottom face is left out when it rests on something.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, float yaw = 0f, bool bottom = false, Color? top = null)
    {
        var h = size * 0.5f;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 D(Vector3 v) => Vector3.Transform(v, rotation);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top ?? color, Vector3.UnitY);
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color, -Vector3.UnitY);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color, D(Vector3.UnitX));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color, D(-Vector3.UnitX));
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color, D(Vector3.UnitZ));
        return Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color, D(-Vector3.UnitZ));
    }

    /// <summary>
    /// A frustum of a cone standing on <paramref name="baseCenter"/>: <paramref name="topRadius"/> 0 makes a cone.
    /// The top cap is drawn when it has an area; the bottom is never seen.
    /// </summary>
    public MeshBuilder Frustum(Vector3 baseCenter, float baseRadius, float topRadius, float height, int sides, Color color, float phase = 0f, Color? capColor = null)
    {
        var top = baseCenter + new Vector3(0f, height, 0f);
        for (int i = 0; i < sides; i++)
        {
            var d0 = Ring(i, sides, phase);
            var d1 = Ring(i + 1, sides, phase);
            var outward = d0 + d1;
            var b0 = baseCenter + d0 * baseRadius;
            var b1 = baseCenter + d1 * baseRadius;
            if (topRadius <= 0f)
            {
                Triangle(b0, b1, top, color, outward + Vector3.UnitY * (baseRadius / height));
                continue;
            }

            var t0 = top + d0 * topRadius;
            var t1 = top + d1 * topRadius;
            Quad(b0, b1, t1, t0, color, outward);
            Triangle(top, t0, t1, capColor ?? color, Vector3.UnitY);
        }

        return this;
    }

    /// <summary>A flat disc in the ground plane, facing up unless <paramref name="down"/>.</summary>
    public MeshBuilder Disc(Vector3 center, float radiusX, float radiusZ, int sides, Color color, float phase = 0f, bool down = false)
    {
        var facing = down ? -Vector3.UnitY : Vector3.UnitY;
        for (int i = 0; i < sides; i++)
        {
            var d0 = Ring(i, sides, phase);
            var d1 = Ring(i + 1, sides, phase);
            Triangle(center, center + new Vector3(d0.X * radiusX, 0f, d0.Z * radiusZ), center + new Vector3(d1.X * radiusX, 0f, d1.Z * radiusZ), color, facing);
        }

        return this;
    }

    /// <summary>A roof ridge along x over a box footprint: two sloped faces and two gables.</summary>
    public MeshBuilder Gable(Vector3 eaveCenter, float length, float width, float rise, Color roof, Color gable, float yaw = 0f)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Vector3 P(float x, float y, float z) => eaveCenter + Vector3.Transform(new Vector3(x, y, z), rotation);
        float l = length * 0.5f, w = width * 0.5f;
        var ridge0 = P(-l, rise, 0f);
        var ridge1 = P(l, rise, 0f);
        Quad(P(-l, 0f, w), P(l, 0f, w), ridge1, ridge0, roof, Vector3.Transform(new Vector3(0f, 1f, 1f), rotation));
        Quad(P(-l, 0f, -w), ridge0, ridge1, P(l, 0f, -w), roof, Vector3.Transform(new Vector3(0f, 1f, -1f), rotation));
        Triangle(P(-l, 0f, -w), P(-l, 0f, w), ridge0, gable, Vector3.Transform(-Vector3.UnitX, rotation));
        return Triangle(P(l, 0f, -w), ridge1, P(l, 0f, w), gable, Vector3.Transform(Vector3.UnitX, rotation));
    }

    /// <summary>Appends another builder's triangles moved by <paramref name="offset"/> and turned <paramref name="yaw"/> degrees.</summary>
    public MeshBuilder Append(MeshBuilder other, Vector3 offset, float yaw = 0f) =>
        Append(other, Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(offset));

    /// <summary>Appends another builder's triangles through a rigid transform (rotation and translation).</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4 transform)
    {
        for (int i = 0; i < other.m_positions.Count; i++)
        {
            Add(Vector3.Transform(other.m_positions[i], transform), Vector3.Normalize(Vector3.TransformNormal(other.m_normals[i], transform)), other.m_colors[i]);
        }

        return this;
    }

    public Mesh Build(string name) => new(m_positions.ToArray(), m_normals.ToArray(), m_colors.ToArray(), null, null, name);

    public static Vector3 At(Vector2 xz, float y) => new(xz.X, y, xz.Y);

    private static Vector3 Ring(int i, int sides, float phase)
    {
        float a = MathF.Tau * i / sides + phase;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    private void Add(Vector3 p, Vector3 n, Color c)
    {
        m_positions.Add(p);
        m_normals.Add(n);
        m_colors.Add(c);
    }
}
