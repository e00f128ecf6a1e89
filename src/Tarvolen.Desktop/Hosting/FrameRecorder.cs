/*
 * Serialises draw calls into one forward-only binary stream: a header, then records made of an
 * opcode byte from FrameRecordOp and the fields that opcode prescribes. TryStart opens the file
 * and publishes the instance through Current, drawing code calls the method matching each raylib
 * call it makes, and Stop closes the file. Records carry no length, so a reader finds the next one
 * only by knowing each layout; the field order and widths here must agree with FrameRecordOp. Call
 * order is the replay order, so a mesh, texture, font or shader has to be recorded before a draw
 * that names it. Quad vertices are the exception to direct writing: they wait in a list until
 * QuadsEnd.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// Writes what the window draws, call by call, for the bare replay program in bench/ (<c>--record-frames FILE</c>):
/// every mesh and texture as it is uploaded, and per frame the camera, each draw with its matrix and colour, the
/// effects' quads and the interface's shapes and texts. Off (the usual case) <see cref="Current"/> is null and each
/// drawing site pays one null check.
/// </summary>
internal sealed unsafe class FrameRecorder : IDisposable
{
    private readonly BinaryWriter m_out;
    /// <summary>
    /// Vertices held back because RL_QUADS puts its count before the data, and the count is known
    /// only once the block ends.
    /// </summary>
    private readonly List<(Vector3 Position, Color Color, Vector2 Uv)> m_quads = new();

    private FrameRecorder(string path, int width, int height)
    {
        // An existing file is truncated. The 1 MiB buffer gathers the many tiny writes, so the
        // tail of a recording reaches the disk only when the stream is flushed or disposed.
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 20);
        m_out = new BinaryWriter(stream);
        // BinaryWriter is little-endian, so 0x52465654 lands as the bytes 54 56 46 52, which read
        // as "TVFR".
        m_out.Write(FrameRecordOp.MAGIC);
        m_out.Write(FrameRecordOp.VERSION);
        m_out.Write(width);
        m_out.Write(height);
    }

    /// <summary>The recorder of this run, or null when nothing is recorded.</summary>
    public static FrameRecorder? Current { get; private set; }

    /// <summary>Starts recording to <paramref name="path"/>; false, with the reason printed, when it cannot be written.</summary>
    public static bool TryStart(string path, int width, int height)
    {
        try
        {
            // Assigned only once the constructor has written the header, so a failed open leaves
            // Current unchanged.
            Current = new FrameRecorder(path, width, height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot record the frames to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Does nothing when no recording runs. RaylibHost calls it after disposing the renderers,
    /// while Current is still set for anything they record on the way out.
    /// </summary>
    public static void Stop()
    {
        Current?.Dispose();
        Current = null;
    }

    /// <summary>
    /// Disposing the writer also flushes and closes the file stream under it.
    /// </summary>
    public void Dispose() => m_out.Dispose();

    /// <summary>A shader the draws name by <paramref name="index"/> (1 and up; 0 is raylib's default).</summary>
    public void Shader(int index, string vertex, string fragment)
    {
        m_out.Write(FrameRecordOp.SHADER);
        // Stored in one byte, as in DrawMesh, so an index must stay within 0 to 255 to match.
        m_out.Write((byte)index);
        // BinaryWriter prefixes a string with its byte length, so the two sources need no
        // separator.
        m_out.Write(vertex);
        m_out.Write(fragment);
    }

    public void MeshUploaded(in Mesh mesh)
    {
        int n = mesh.VertexCount;
        m_out.Write(FrameRecordOp.MESH_UPLOAD);
        m_out.Write(mesh.VaoId);
        m_out.Write(n);
        // The arrays are read through the mesh's own pointers, so all four must still be in CPU
        // memory with n entries each. A vertex takes 12 + 12 + 8 + 4 = 36 bytes; 24 vertices give
        // 864.
        m_out.Write(new ReadOnlySpan<byte>(mesh.Vertices, n * 12));
        m_out.Write(new ReadOnlySpan<byte>(mesh.Normals, n * 12));
        m_out.Write(new ReadOnlySpan<byte>(mesh.TexCoords, n * 8));
        m_out.Write(new ReadOnlySpan<byte>(mesh.Colors, n * 4));
    }

    public void MeshUnloaded(in Mesh mesh)
    {
        m_out.Write(FrameRecordOp.MESH_UNLOAD);
        m_out.Write(mesh.VaoId);
    }

    public void TextureUploaded(Texture2D texture, ReadOnlySpan<byte> rgba, TextureFilter filter)
    {
        m_out.Write(FrameRecordOp.TEXTURE_UPLOAD);
        m_out.Write(texture.Id);
        m_out.Write(texture.Width);
        m_out.Write(texture.Height);
        // No byte count is written: the length has to follow from width and height at four bytes a
        // pixel, so 64 by 64 means exactly 16384 bytes.
        m_out.Write(rgba);
        m_out.Write((int)filter);
    }

    public void TextureUpdated(Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        m_out.Write(FrameRecordOp.TEXTURE_UPDATE);
        m_out.Write(texture.Id);
        // The size is not repeated, so the span must cover the whole texture as uploaded under
        // this id.
        m_out.Write(rgba);
    }

    public void FontLoaded(Font font, string? path, int size, int[] codepoints)
    {
        m_out.Write(FrameRecordOp.FONT);
        // The atlas texture id doubles as the font's id; Text writes the same one.
        m_out.Write(font.Texture.Id);
        m_out.Write(path ?? "");
        m_out.Write(size);
        m_out.Write(codepoints.Length);
        foreach (int c in codepoints) m_out.Write(c);
    }

    public void FrameBegin() => m_out.Write(FrameRecordOp.FRAME_BEGIN);

    public void FrameEnd() => m_out.Write(FrameRecordOp.FRAME_END);

    public void Clear(Color color)
    {
        m_out.Write(FrameRecordOp.CLEAR);
        Write(color);
    }

    public void Begin3D(in Camera3D camera, float near, float far)
    {
        m_out.Write(FrameRecordOp.BEGIN_3D);
        Write(camera.Position);
        Write(camera.Target);
        Write(camera.Up);
        m_out.Write(camera.FovY);
        m_out.Write(near);
        m_out.Write(far);
    }

    public void Light(Vector3 direction, Vector3 light, Vector3 ambient)
    {
        m_out.Write(FrameRecordOp.LIGHT);
        Write(direction);
        Write(light);
        Write(ambient);
    }

    /// <param name="shader">The index given to <see cref="Shader"/>, 0 for raylib's default.</param>
    public void DrawMesh(in Mesh mesh, in Material material, int shader, in Matrix4x4 matrix)
    {
        var albedo = material.Maps[(int)MaterialMapIndex.Albedo];
        m_out.Write(FrameRecordOp.DRAW_MESH);
        m_out.Write(mesh.VaoId);
        m_out.Write((byte)shader);
        Write(albedo.Color);
        m_out.Write(albedo.Texture.Id);
        // Copies the 64 bytes in memory order, with no transposing.
        m_out.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in matrix)));
    }

    public void EffectsBegin() => m_out.Write(FrameRecordOp.EFFECTS_BEGIN);

    public void EffectsEnd() => m_out.Write(FrameRecordOp.EFFECTS_END);

    public void End3D() => m_out.Write(FrameRecordOp.END_3D);

    public void SetTexture(uint id)
    {
        m_out.Write(FrameRecordOp.RL_TEXTURE);
        m_out.Write(id);
    }

    public void QuadVertex(Vector3 position, Color color, Vector2 uv) => m_quads.Add((position, color, uv));

    /// <summary>Writes the quads given since the last call as one Begin/End block.</summary>
    public void QuadsEnd()
    {
        m_out.Write(FrameRecordOp.RL_QUADS);
        // Counts vertices, not quads: two quads give 8, followed by 8 × 24 = 192 bytes. An empty
        // block still writes a count of 0.
        m_out.Write(m_quads.Count);
        foreach (var (p, c, uv) in m_quads)
        {
            Write(p);
            Write(c);
            m_out.Write(uv.X);
            m_out.Write(uv.Y);
        }

        // Without this the next block would repeat these vertices; the list keeps its capacity for
        // reuse.
        m_quads.Clear();
    }

    public void Rect(Rectangle rect, Color color)
    {
        m_out.Write(FrameRecordOp.RECT);
        Write(rect);
        Write(color);
    }

    public void Rounded(Rectangle rect, float roundness, int segments, Color color)
    {
        m_out.Write(FrameRecordOp.ROUNDED);
        Write(rect);
        m_out.Write(roundness);
        m_out.Write(segments);
        Write(color);
    }

    public void RoundedLines(Rectangle rect, float roundness, int segments, float width, Color color)
    {
        m_out.Write(FrameRecordOp.ROUNDED_LINES);
        Write(rect);
        m_out.Write(roundness);
        m_out.Write(segments);
        m_out.Write(width);
        Write(color);
    }

    public void Sector(Vector2 center, float radius, float start, float end, int segments, Color color)
    {
        m_out.Write(FrameRecordOp.SECTOR);
        m_out.Write(center.X);
        m_out.Write(center.Y);
        m_out.Write(radius);
        m_out.Write(start);
        m_out.Write(end);
        m_out.Write(segments);
        Write(color);
    }

    public void Text(Font font, int* codepoints, int count, Vector2 position, float size, float spacing, Color color)
    {
        m_out.Write(FrameRecordOp.TEXT);
        m_out.Write(font.Texture.Id);
        m_out.Write(count);
        // Copied during the call, so the caller's buffer need not outlive it.
        m_out.Write(new ReadOnlySpan<byte>(codepoints, count * sizeof(int)));
        m_out.Write(position.X);
        m_out.Write(position.Y);
        m_out.Write(size);
        m_out.Write(spacing);
        Write(color);
    }

    public void TextDefault(string text, int x, int y, int size, Color color)
    {
        m_out.Write(FrameRecordOp.TEXT_DEFAULT);
        m_out.Write(text);
        m_out.Write(x);
        m_out.Write(y);
        m_out.Write(size);
        Write(color);
    }

    private void Write(Vector3 v)
    {
        m_out.Write(v.X);
        m_out.Write(v.Y);
        m_out.Write(v.Z);
    }

    /// <summary>
    /// Channel order is fixed as r, g, b, a, one byte each, matching the rgba fields in
    /// FrameRecordOp.
    /// </summary>
    private void Write(Color c)
    {
        m_out.Write(c.R);
        m_out.Write(c.G);
        m_out.Write(c.B);
        m_out.Write(c.A);
    }

    private void Write(Rectangle r)
    {
        m_out.Write(r.X);
        m_out.Write(r.Y);
        m_out.Write(r.Width);
        m_out.Write(r.Height);
    }
}
