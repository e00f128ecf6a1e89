using System.Numerics;
using Raylib_cs;
using EngineMesh = Tarvolen.Engine.Rendering.Mesh;
using EngineColor = Tarvolen.Engine.Math.Color;

namespace Tarvolen.Desktop.Rendering;

/// <summary>
/// Uploads engine meshes to the GPU on first use and again when they change. Meshes are uploaded non-indexed (raylib's
/// indices are 16-bit), with white vertex colours when the mesh has none.
/// </summary>
internal sealed unsafe class GpuMeshCache(IDrawDevice draw) : IDisposable
{
    private readonly Dictionary<EngineMesh, (Mesh Gpu, int Version)> m_meshes = new(ReferenceEqualityComparer.Instance);
    private readonly IDrawDevice m_draw = draw;

    /// <summary>Uploads to and unloads from the GPU through the same device.</summary>
    public IMeshUploader Uploader => new GpuUploader(this);

    public Mesh Get(EngineMesh mesh)
    {
        if (m_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version) return entry.Gpu;
        if (m_meshes.ContainsKey(mesh)) Unload(entry.Gpu);
        var gpu = Upload(mesh);
        m_meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    /// <summary>Uploads triangles given as flat arrays (the static batcher's merged geometry).</summary>
    public Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<uint> rgba)
    {
        int n = positions.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        positions.CopyTo(new Span<Vector3>(mesh.Vertices, n));
        normals.CopyTo(new Span<Vector3>(mesh.Normals, n));
        if (uvs.Length == n) uvs.CopyTo(new Span<Vector2>(mesh.TexCoords, n));
        else new Span<Vector2>(mesh.TexCoords, n).Clear();
        rgba.CopyTo(new Span<uint>(mesh.Colors, n));
        m_draw.UploadMesh(ref mesh);
        return mesh;
    }

    public void Unload(Mesh mesh) => m_draw.UnloadMesh(mesh);

    /// <summary>Packs a colour the way raylib's vertex colour bytes lie in memory (r, g, b, a).</summary>
    public static uint Pack(EngineColor c) =>
        EngineColor.ToByte(c.R) | ((uint)EngineColor.ToByte(c.G) << 8) | ((uint)EngineColor.ToByte(c.B) << 16) | ((uint)EngineColor.ToByte(c.A) << 24);

    public void Dispose()
    {
        foreach (var (gpu, _) in m_meshes.Values) Unload(gpu);
        m_meshes.Clear();
    }

    private Mesh Upload(EngineMesh mesh)
    {
        int corners = mesh.TriangleCount * 3;
        var positions = new Vector3[corners];
        var normals = new Vector3[corners];
        var uvs = new Vector2[mesh.Uvs != null ? corners : 0];
        var colors = new uint[corners];
        for (int i = 0; i < corners; i++)
        {
            int v = mesh.CornerVertex(i);
            positions[i] = mesh.Positions[v];
            normals[i] = mesh.Normals[v];
            if (mesh.Uvs != null) uvs[i] = mesh.Uvs[v];
            colors[i] = mesh.Colors != null ? Pack(mesh.Colors[v]) : 0xFFFFFFFFu;
        }

        return Upload(positions, normals, uvs, colors);
    }

    private sealed class GpuUploader(GpuMeshCache cache) : IMeshUploader
    {
        public Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<uint> rgba) =>
            cache.Upload(positions, normals, ReadOnlySpan<Vector2>.Empty, rgba);

        public void Unload(Mesh mesh) => cache.Unload(mesh);
    }
}
