using System.Numerics;

namespace Tarvolen.Engine.Rendering;

/// <summary>The shape a procedural mesh was made as.</summary>
public enum MeshKind { Custom, Box, Cylinder, Cone, Sphere, Quad, Plane }

/// <summary>
/// Triangle geometry held on the CPU: positions, normals, optional per-vertex colours and texture coordinates, and an
/// optional index list (without one, every three vertices make a triangle). Triangles wind so that
/// cross(b − a, c − a) points out of the surface. The host uploads a mesh on first use and again when
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private static readonly Dictionary<MeshKind, Mesh> s_primitives = new();
    private static readonly object s_lock = new();

    public Mesh(Vector3[] positions, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null, int[]? indices = null, string name = "Mesh")
    {
        int n = positions.Length;
        if (normals != null && normals.Length != n) throw new ArgumentException("One normal per vertex is needed.", nameof(normals));
        if (colors != null && colors.Length != n) throw new ArgumentException("One colour per vertex is needed.", nameof(colors));
        if (uvs != null && uvs.Length != n) throw new ArgumentException("One texture coordinate per vertex is needed.", nameof(uvs));
        if (indices == null ? n % 3 != 0 : indices.Length % 3 != 0) throw new ArgumentException("Triangles need vertices or indices in threes.");
        Positions = positions;
        Colors = colors;
        Uvs = uvs;
        Indices = indices;
        Name = name;
        Normals = normals ?? FlatNormals(positions, indices);
        RecalculateBounds();
    }

    public string Name { get; set; }

    public MeshKind Kind { get; private set; } = MeshKind.Custom;

    public Vector3[] Positions { get; private set; }

    public Vector3[] Normals { get; private set; }

    public Color[]? Colors { get; private set; }

    public Vector2[]? Uvs { get; private set; }

    public int[]? Indices { get; private set; }

    public int TriangleCount => (Indices?.Length ?? Positions.Length) / 3;

    /// <summary>Bumped by <see cref="SetData"/>.</summary>
    public int Version { get; private set; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Replaces the geometry in place (the host re-uploads it).</summary>
    public void SetData(Vector3[] positions, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null, int[]? indices = null)
    {
        var fresh = new Mesh(positions, normals, colors, uvs, indices);
        Positions = fresh.Positions;
        Normals = fresh.Normals;
        Colors = fresh.Colors;
        Uvs = fresh.Uvs;
        Indices = fresh.Indices;
        BoundsMin = fresh.BoundsMin;
        BoundsMax = fresh.BoundsMax;
        Version++;
    }

    /// <summary>Vertex index of the i-th corner of the triangle list.</summary>
    public int CornerVertex(int corner) => Indices?[corner] ?? corner;

    /// <summary>
    /// A shared unit primitive (1 unit across, centred on the origin; plane and quad 1 × 1). It is shared by every
    /// caller and must not be edited; scale it with the object's transform.
    /// </summary>
    public static Mesh Primitive(MeshKind kind)
    {
        lock (s_lock)
        {
            if (s_primitives.TryGetValue(kind, out var mesh)) return mesh;
            mesh = kind switch
            {
                MeshKind.Box => CreateBox(Vector3.One),
                MeshKind.Cylinder => CreateCylinder(0.5f, 1f),
                MeshKind.Cone => CreateCone(0.5f, 1f),
                MeshKind.Sphere => CreateSphere(0.5f),
                MeshKind.Quad => CreateQuad(1f, 1f),
                MeshKind.Plane => CreatePlane(1f, 1f),
                _ => throw new ArgumentOutOfRangeException(nameof(kind), "Custom meshes have no primitive."),
            };
            s_primitives[kind] = mesh;
            return mesh;
        }
    }

    /// <summary>A box centred on the origin, flat-shaded, with 0..1 texture coordinates on each face.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var h = size / 2f;
        var b = new Builder();
        // Each face: normal, and two in-face axes u, v with cross(u, v) = normal.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }

        return b.Build("Box", MeshKind.Box);
    }

    /// <summary>An upright cylinder of the given height centred on the origin, smooth sides, flat caps.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments = 8)
    {
        var b = new Builder();
        float y0 = -height / 2f, y1 = height / 2f;
        for (int i = 0; i < segments; i++)
        {
            var (d0, d1) = (Ring(i, segments), Ring(i + 1, segments));
            var p0 = d0 * radius;
            var p1 = d1 * radius;
            b.Triangle(p0 + Vector3.UnitY * y0, p0 + Vector3.UnitY * y1, p1 + Vector3.UnitY * y1, d0, d0, d1);
            b.Triangle(p0 + Vector3.UnitY * y0, p1 + Vector3.UnitY * y1, p1 + Vector3.UnitY * y0, d0, d1, d1);
            b.Triangle(new Vector3(0, y1, 0), p1 + Vector3.UnitY * y1, p0 + Vector3.UnitY * y1, Vector3.UnitY);
            b.Triangle(new Vector3(0, y0, 0), p0 + Vector3.UnitY * y0, p1 + Vector3.UnitY * y0, -Vector3.UnitY);
        }

        return b.Build("Cylinder", MeshKind.Cylinder);
    }

    /// <summary>An upright cone with its base centre at -height/2 and its tip at +height/2.</summary>
    public static Mesh CreateCone(float radius, float height, int segments = 8)
    {
        var b = new Builder();
        float y0 = -height / 2f;
        var tip = new Vector3(0, height / 2f, 0);
        float slope = radius / height;
        for (int i = 0; i < segments; i++)
        {
            var (d0, d1) = (Ring(i, segments), Ring(i + 1, segments));
            var p0 = d0 * radius + Vector3.UnitY * y0;
            var p1 = d1 * radius + Vector3.UnitY * y0;
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            b.Triangle(p0, tip, p1, n0, Vector3.Normalize(n0 + n1), n1);
            b.Triangle(new Vector3(0, y0, 0), p0, p1, -Vector3.UnitY);
        }

        return b.Build("Cone", MeshKind.Cone);
    }

    /// <summary>A low-poly UV sphere centred on the origin.</summary>
    public static Mesh CreateSphere(float radius, int rings = 6, int segments = 8)
    {
        var b = new Builder();
        for (int r = 0; r < rings; r++)
        {
            float a0 = MathF.PI * r / rings, a1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                var n00 = SpherePoint(a0, s, segments);
                var n01 = SpherePoint(a0, s + 1, segments);
                var n10 = SpherePoint(a1, s, segments);
                var n11 = SpherePoint(a1, s + 1, segments);
                if (r > 0) b.Triangle(n00 * radius, n01 * radius, n11 * radius, n00, n01, n11);
                if (r < rings - 1) b.Triangle(n00 * radius, n11 * radius, n10 * radius, n00, n11, n10);
            }
        }

        return b.Build("Sphere", MeshKind.Sphere);
    }

    /// <summary>A quad in the local x-y plane facing -z (towards a camera looking along +z), centred on the origin.</summary>
    public static Mesh CreateQuad(float width, float height)
    {
        var b = new Builder();
        float w = width / 2f, h = height / 2f;
        b.Quad(new Vector3(w, -h, 0), new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), -Vector3.UnitZ);
        return b.Build("Quad", MeshKind.Quad);
    }

    /// <summary>A flat plane in the local x-z plane facing up, centred on the origin.</summary>
    public static Mesh CreatePlane(float width, float depth)
    {
        var b = new Builder();
        float w = width / 2f, d = depth / 2f;
        b.Quad(new Vector3(-w, 0, -d), new Vector3(-w, 0, d), new Vector3(w, 0, d), new Vector3(w, 0, -d), Vector3.UnitY);
        return b.Build("Plane", MeshKind.Plane);
    }

    private void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsMin = min;
        BoundsMax = max;
    }

    private static Vector3[] FlatNormals(Vector3[] positions, int[]? indices)
    {
        var normals = new Vector3[positions.Length];
        int corners = indices?.Length ?? positions.Length;
        for (int t = 0; t + 2 < corners; t += 3)
        {
            int a = indices?[t] ?? t, b = indices?[t + 1] ?? t + 1, c = indices?[t + 2] ?? t + 2;
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        return normals;
    }

    private static Vector3 Ring(int i, int segments)
    {
        float a = MathF.Tau * i / segments;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    private static Vector3 SpherePoint(float polar, int s, int segments)
    {
        float a = MathF.Tau * s / segments;
        float sin = MathF.Sin(polar);
        return new Vector3(sin * MathF.Sin(a), MathF.Cos(polar), sin * MathF.Cos(a));
    }

    /// <summary>Collects non-indexed triangles; fixes their winding so the face normal points the way the caller says.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> m_positions = new();
        private readonly List<Vector3> m_normals = new();
        private readonly List<Vector2> m_uvs = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n) => Triangle(a, b, c, n, n, n);

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            var face = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(face, na + nb + nc) < 0)
            {
                (b, c) = (c, b);
                (nb, nc) = (nc, nb);
            }

            m_positions.Add(a);
            m_positions.Add(b);
            m_positions.Add(c);
            m_normals.Add(na);
            m_normals.Add(nb);
            m_normals.Add(nc);
            m_uvs.Add(new Vector2(0.5f + a.X, 0.5f - a.Y));
            m_uvs.Add(new Vector2(0.5f + b.X, 0.5f - b.Y));
            m_uvs.Add(new Vector2(0.5f + c.X, 0.5f - c.Y));
        }

        /// <summary>Corners in order round the face, with their 0..1 texture coordinates.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int start = m_uvs.Count;
            Triangle(a, b, c, n);
            Triangle(a, c, d, n);
            // Quads map their corners to the texture's corners rather than projecting.
            ReadOnlySpan<Vector2> corner = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
            bool flipped = m_positions[start + 1] != b;
            m_uvs[start] = corner[0];
            m_uvs[start + 1] = flipped ? corner[2] : corner[1];
            m_uvs[start + 2] = flipped ? corner[1] : corner[2];
            m_uvs[start + 3] = corner[0];
            m_uvs[start + 4] = flipped ? corner[3] : corner[2];
            m_uvs[start + 5] = flipped ? corner[2] : corner[3];
        }

        public Mesh Build(string name, MeshKind kind) =>
            new(m_positions.ToArray(), m_normals.ToArray(), null, m_uvs.ToArray(), null, name) { Kind = kind };
    }
}
