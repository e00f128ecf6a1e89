using System.Numerics;
using Raylib_cs;
using Tarvolen.Engine.Rendering;

namespace Tarvolen.Desktop.Rendering;

/// <summary>
/// Merges static mesh renderers into one mesh per square chunk of the ground, with their colour and lighting baked into
/// the vertices, so a whole track costs a few dozen draw calls. A chunk is rebuilt when one of its renderers comes,
/// goes, moves, or changes mesh or material, and every chunk when the light changes. Rebuilding waits until a chunk's
/// renderers have stopped changing for a frame (a scene that places its scenery over several frames gets each chunk
/// built once, not once per frame), and each frame rebuilds only as many chunks as fit in
/// <see cref="BudgetMilliseconds"/>, nearest the view first; until then a chunk shows what it showed before.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    /// <summary>Chunk edge in world units: small enough to cull, large enough to keep the draw calls few.</summary>
    public const float CHUNK_SIZE = 64f;

    /// <summary>A chunk whose renderers keep changing is built anyway after this many frames.</summary>
    public const int MAX_SETTLE_FRAMES = 8;

    /// <summary>
    /// Chunks wider than this many chunk edges (a ground plane under the whole track) are drawn after the others while
    /// the eye is near the ground: they lie beneath everything, so drawn last their hidden pixels fail the depth test
    /// instead of being shaded twice.
    /// </summary>
    private const float OVERSIZED_CHUNKS = 2f;

    /// <summary>
    /// Eye height above such a chunk up to which it is drawn last. From higher up (the overview) the depth buffer
    /// cannot tell a ground plane a few tenths below the tiles from the tiles, and drawn last it would cover them.
    /// </summary>
    private const float UNDERLAY_LAST_HEIGHT = 4f * CHUNK_SIZE;

    /// <summary>The chunk of ground planes; no chunk of the ground grid has this key.</summary>
    private static readonly (int, int) s_groundKey = (int.MinValue, int.MinValue);

    private readonly IMeshUploader m_uploader;
    private readonly Dictionary<MeshRenderer, Entry> m_entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int X, int Z), Chunk> m_chunks = new();
    private readonly List<MeshRenderer> m_removed = new();
    private readonly List<(float Distance, Chunk Chunk)> m_visible = new();
    private readonly List<(float Priority, Chunk Chunk)> m_due = new();
    private readonly List<Vector3> m_positions = new();
    private readonly List<Vector3> m_normals = new();
    private readonly List<uint> m_colors = new();
    private int m_seenStaticVersion = -1;
    private int m_stamp;
    private Lighting m_lighting;
    private Chunk? m_coveringGround;

    public StaticBatcher(IMeshUploader uploader) => m_uploader = uploader;

    public int ChunkCount => m_chunks.Count;

    /// <summary>Chunks rebuilt since start-up (for diagnostics).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Chunks waiting to be rebuilt.</summary>
    public int Pending { get; private set; }

    /// <summary>Time a frame may spend rebuilding chunks; at least one chunk is rebuilt in a frame that has any due.</summary>
    public double BudgetMilliseconds { get; set; } = 2.5;

    /// <summary>Brings the chunks up to date with the world's static renderers, within the frame's budget.</summary>
    /// <param name="frustum">The view, whose chunks are rebuilt first; null rebuilds nearest <paramref name="eye"/> first.</param>
    public void Sync(RenderWorld world, in ViewFrustum? frustum = null, Vector3 eye = default)
    {
        var lighting = Lighting.Of(world);
        m_stamp++;
        if (lighting != m_lighting)
        {
            m_lighting = lighting;
            foreach (var chunk in m_chunks.Values) MarkDirty(chunk);
        }

        bool membershipChanged = world.StaticVersion != m_seenStaticVersion;
        m_seenStaticVersion = world.StaticVersion;
        foreach (var r in world.StaticMeshes)
        {
            if (!m_entries.TryGetValue(r, out var e))
            {
                e = new Entry();
                m_entries[r] = e;
                e.Key = KeyOf(r);
                Join(r, e.Key);
                e.Capture(r);
            }
            else if (e.Changed(r))
            {
                var key = KeyOf(r);
                if (key != e.Key)
                {
                    Leave(r, e.Key);
                    e.Key = key;
                    Join(r, key);
                }
                else
                {
                    MarkDirty(m_chunks[key]);
                }

                e.Capture(r);
            }

            e.Stamp = m_stamp;
        }

        if (membershipChanged)
        {
            foreach (var (r, e) in m_entries)
            {
                if (e.Stamp != m_stamp) m_removed.Add(r);
            }

            foreach (var r in m_removed)
            {
                Leave(r, m_entries[r].Key);
                m_entries.Remove(r);
            }

            m_removed.Clear();
        }

        RebuildDue(frustum, eye);
    }

    /// <summary>Rebuilds every chunk that waits, settled or not (tests, and a caller that must have all now).</summary>
    public void Flush()
    {
        foreach (var chunk in m_chunks.Values)
        {
            if (chunk.Dirty) Rebuild(chunk);
        }

        Pending = 0;
    }

    /// <summary>
    /// The colour of a ground plane that is all the view shows behind the scenery: one level, evenly coloured
    /// rectangle wider than the view's footprint on it, with nothing of the scenery below it. The frame is then cleared
    /// to that colour and the plane not drawn (<see cref="Draw"/> leaves it out): the same picture without shading
    /// the whole screen once more. Null when the view sees past the plane or there is none.
    /// </summary>
    public Raylib_cs.Color? CoveringGround(in ViewFrustum frustum)
    {
        m_coveringGround = null;
        Chunk? ground = null;
        float lowest = float.PositiveInfinity;
        foreach (var chunk in m_chunks.Values)
        {
            if (!chunk.HasGpu) continue;
            if (chunk.Ground is not null) ground = chunk;
            else lowest = MathF.Min(lowest, chunk.Bottom);
        }

        if (ground?.Ground is not { } plane || lowest < plane.Height || !frustum.SeesOnly(plane.Height, plane.Min, plane.Max)) return null;
        m_coveringGround = ground;
        return plane.Color;
    }

    /// <summary>
    /// Draws the visible chunks nearest first, so the depth test throws away the hidden pixels of farther ones before
    /// they are shaded (what costs most on a software rasteriser); returns how many were drawn. A ground plane found
    /// covering by <see cref="CoveringGround"/> this frame is left out.
    /// </summary>
    public int Draw(IDrawDevice draw, in ViewFrustum frustum, Vector3 eye, Raylib_cs.Material material, int shader)
    {
        m_visible.Clear();
        foreach (var chunk in m_chunks.Values)
        {
            if (!chunk.HasGpu || chunk == m_coveringGround || !frustum.Intersects(chunk.Center, chunk.Radius)) continue;
            float distance = Vector3.DistanceSquared(chunk.Center, eye);
            if (chunk.Radius > OVERSIZED_CHUNKS * CHUNK_SIZE && eye.Y - chunk.Top < UNDERLAY_LAST_HEIGHT) distance += float.MaxValue / 2f;
            m_visible.Add((distance, chunk));
        }

        m_visible.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, chunk) in m_visible) draw.DrawMesh(chunk.Gpu, material, shader, Matrix4x4.Identity);
        m_coveringGround = null;
        return m_visible.Count;
    }

    public void Dispose()
    {
        foreach (var chunk in m_chunks.Values) chunk.Unload();
        m_chunks.Clear();
        m_entries.Clear();
    }

    private static (int, int) KeyOf(MeshRenderer r)
    {
        // A ground plane under the whole track is a chunk of its own, so it can be left out when it covers the view.
        if (IsGroundPlane(r)) return s_groundKey;
        var p = r.Transform.Position;
        return ((int)MathF.Floor(p.X / CHUNK_SIZE), (int)MathF.Floor(p.Z / CHUNK_SIZE));
    }

    /// <summary>One level quad, wider than <see cref="OVERSIZED_CHUNKS"/> chunk edges.</summary>
    private static bool IsGroundPlane(MeshRenderer r)
    {
        if (r.Mesh is not { TriangleCount: 2 } mesh) return false;
        var world = r.Transform.LocalToWorldMatrix;
        var first = Vector3.Transform(mesh.Positions[mesh.CornerVertex(0)], world);
        var min = first;
        var max = first;
        for (int i = 1; i < 6; i++)
        {
            var p = Vector3.Transform(mesh.Positions[mesh.CornerVertex(i)], world);
            if (p.Y != first.Y) return false;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return MathF.Min(max.X - min.X, max.Z - min.Z) > 2f * OVERSIZED_CHUNKS * CHUNK_SIZE;
    }

    private void Join(MeshRenderer r, (int, int) key)
    {
        if (!m_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new Chunk(m_uploader);
            m_chunks[key] = chunk;
        }

        chunk.Members.Add(r);
        MarkDirty(chunk);
    }

    private void Leave(MeshRenderer r, (int, int) key)
    {
        var chunk = m_chunks[key];
        chunk.Members.Remove(r);
        MarkDirty(chunk);
        if (chunk.Members.Count == 0)
        {
            chunk.Unload();
            m_chunks.Remove(key);
        }
    }

    private void MarkDirty(Chunk chunk)
    {
        if (!chunk.Dirty) chunk.DirtySince = m_stamp;
        chunk.Dirty = true;
        chunk.ChangedAt = m_stamp;
    }

    /// <summary>
    /// The chunks that are due (unchanged since the last frame, or waiting too long), those in view first and nearest
    /// first, rebuilt until the budget is spent.
    /// </summary>
    private void RebuildDue(in ViewFrustum? frustum, Vector3 eye)
    {
        m_due.Clear();
        int pending = 0;
        foreach (var (key, chunk) in m_chunks)
        {
            if (!chunk.Dirty) continue;
            pending++;
            if (chunk.ChangedAt == m_stamp && m_stamp - chunk.DirtySince < MAX_SETTLE_FRAMES) continue;
            var center = new Vector3((key.X + 0.5f) * CHUNK_SIZE, 0f, (key.Z + 0.5f) * CHUNK_SIZE);
            float priority = Vector3.DistanceSquared(center, eye);
            if (frustum is { } view && !view.Intersects(center, CHUNK_SIZE)) priority += float.MaxValue / 2f;
            m_due.Add((priority, chunk));
        }

        if (m_due.Count > 0)
        {
            m_due.Sort(static (a, b) => a.Priority.CompareTo(b.Priority));
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            foreach (var (_, chunk) in m_due)
            {
                Rebuild(chunk);
                pending--;
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= BudgetMilliseconds) break;
            }
        }

        Pending = pending;
    }

    // Optimised from the first call: the first chunks are built in the first frames, where tier-0 code took several
    // times as long and overran the budget.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Rebuild(Chunk chunk)
    {
        chunk.Dirty = false;
        chunk.Unload();
        m_positions.Clear();
        m_normals.Clear();
        m_colors.Clear();
        foreach (var r in chunk.Members)
        {
            if (r.Mesh is not { } mesh) continue;
            var world = r.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var material = r.Material;
            var surface = material.MainTexture is { } tex ? material.Color * tex.Average() : material.Color;
            int corners = mesh.TriangleCount * 3;
            for (int i = 0; i < corners; i++)
            {
                int v = mesh.CornerVertex(i);
                var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], normalMatrix));
                var c = mesh.Colors != null ? surface * mesh.Colors[v] : surface;
                m_positions.Add(Vector3.Transform(mesh.Positions[v], world));
                m_normals.Add(n);
                m_colors.Add(GpuMeshCache.Pack(m_lighting.Shade(c, n)));
            }
        }

        if (m_positions.Count == 0) return;
        var positions = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_positions);
        var normals = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_normals);
        var colors = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_colors);
        var min = m_positions[0];
        var max = min;
        foreach (var p in m_positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        chunk.Center = (min + max) / 2f;
        chunk.Top = max.Y;
        chunk.Bottom = min.Y;
        chunk.Ground = null;
        if (chunk.Members.Count == 1 && m_entries[chunk.Members.First()].Key == s_groundKey && colors.IndexOfAnyExcept(colors[0]) < 0)
        {
            uint c = colors[0];
            var color = new Raylib_cs.Color((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
            if (color.A == 255) chunk.Ground = new GroundPlane(min.Y, new Vector2(min.X, min.Z), new Vector2(max.X, max.Z), color);
        }

        chunk.Radius = Vector3.Distance(min, max) / 2f;
        chunk.Gpu = m_uploader.Upload(positions, normals, colors);
        chunk.HasGpu = true;
        Rebuilds++;
    }

    private readonly record struct GroundPlane(float Height, Vector2 Min, Vector2 Max, Raylib_cs.Color Color);

    private sealed class Entry
    {
        public (int, int) Key;
        public int Stamp;
        private int m_transformVersion;
        private int m_rendererVersion;
        private int m_materialVersion;
        private int m_meshVersion;
        private Engine.Rendering.Material? m_material;

        public bool Changed(MeshRenderer r) =>
            r.Transform.Version != m_transformVersion || r.Version != m_rendererVersion || r.Material != m_material
            || r.Material.Version != m_materialVersion || (r.Mesh?.Version ?? 0) != m_meshVersion;

        public void Capture(MeshRenderer r)
        {
            m_transformVersion = r.Transform.Version;
            m_rendererVersion = r.Version;
            m_material = r.Material;
            m_materialVersion = r.Material.Version;
            m_meshVersion = r.Mesh?.Version ?? 0;
        }
    }

    private sealed class Chunk(IMeshUploader uploader)
    {
        public readonly HashSet<MeshRenderer> Members = new(ReferenceEqualityComparer.Instance);
        public bool Dirty;
        public int DirtySince;
        public int ChangedAt;
        public bool HasGpu;
        public Raylib_cs.Mesh Gpu;
        public Vector3 Center;
        public float Radius;
        public float Top;
        public float Bottom;

        /// <summary>Set when the chunk is one evenly coloured ground plane.</summary>
        public GroundPlane? Ground;

        public void Unload()
        {
            if (!HasGpu) return;
            uploader.Unload(Gpu);
            HasGpu = false;
        }
    }
}
