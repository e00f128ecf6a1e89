/*
 * Records a window's drawing to a binary file while the wrapped device still does the drawing.
 * FrameRecording creates the recorder, which writes a header and then, for nearly every call, one
 * operation byte followed by its data in a fixed order. Records carry no length, so a reader must
 * know each layout in FrameRecordOp exactly; a changed field order or width here shifts everything
 * after it. Meshes, textures and fonts are tied to later draws by their GL ids. Quad vertices are
 * the exception to direct writing: they are collected between BeginQuads and EndQuads and written
 * as one block.
 */
using System.Numerics;
using Raylib_cs;
using Tarvolen.Desktop.Rendering;

namespace Tarvolen.Tools.Recording;

/// <summary><c>--record-frames FILE</c>: the window draws through a <see cref="FrameRecorder"/> writing to FILE.</summary>
internal sealed record FrameRecording(string Path) : IDrawDecorator
{
    /// <summary>
    /// Gives null when the file cannot be opened, as TryStart does, so the caller has to cope with
    /// having no recorder.
    /// </summary>
    public IDrawDevice? Decorate(IDrawDevice device, int width, int height) => FrameRecorder.TryStart(Path, device, width, height);
}

/// <summary>
/// Writes what the window draws, call by call, for the bare replay program in bench/, and passes every call on to the
/// device it wraps: every mesh and texture as it is uploaded, and per frame the camera, each draw with its matrix and
/// colour, the effects' quads and the interface's shapes and texts.
/// </summary>
internal sealed unsafe class FrameRecorder : IDrawDevice, IDisposable
{
    private readonly IDrawDevice m_inner;
    private readonly BinaryWriter m_out;
    /// <summary>
    /// Vertices of the quad block being built; empty outside a BeginQuads and EndQuads pair.
    /// </summary>
    private readonly List<(Vector3 Position, Color Color, Vector2 Uv)> m_quads = new();

    /// <summary>
    /// Opens the file and writes the 16-byte header: magic, version, width and height at 4 bytes
    /// each. It is private so that creation goes through TryStart, which handles a failed open.
    /// </summary>
    private FrameRecorder(string path, IDrawDevice inner, int width, int height)
    {
        m_inner = inner;
        // Create empties an existing file, and FileShare.Read lets others read it meanwhile. The 1
        // MiB buffer (1 << 20 bytes) keeps the many small writes from each reaching the file
        // system.
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 20);
        m_out = new BinaryWriter(stream);
        m_out.Write(FrameRecordOp.MAGIC);
        m_out.Write(FrameRecordOp.VERSION);
        m_out.Write(width);
        m_out.Write(height);
    }

    /// <summary>Starts recording to <paramref name="path"/> what is drawn through <paramref name="inner"/>; null, with the reason printed, when it cannot be written.</summary>
    public static FrameRecorder? TryStart(string path, IDrawDevice inner, int width, int height)
    {
        // Only the opening is covered here: a write that fails later, such as on a full disk,
        // throws out of the drawing call that made it.
        try
        {
            return new FrameRecorder(path, inner, width, height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot record the frames to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes out what is still buffered and closes the file; without it the end of the recording
    /// can be missing. The wrapped device is not disposed.
    /// </summary>
    public void Dispose() => m_out.Dispose();

    public Shader LoadShader(int index, string vertex, string fragment)
    {
        var shader = m_inner.LoadShader(index, vertex, fragment);
        m_out.Write(FrameRecordOp.SHADER);
        // The cast picks the one-byte overload; a plain int would write four bytes and break the
        // layout. Strings are written with a length prefix, so the two sources need no separator.
        m_out.Write((byte)index);
        m_out.Write(vertex);
        m_out.Write(fragment);
        return shader;
    }

    /// <summary>
    /// The upload comes first because it is what fills in the vertex array id that later draws
    /// refer to.
    /// </summary>
    public void UploadMesh(ref Mesh mesh)
    {
        m_inner.UploadMesh(ref mesh);
        int n = mesh.VertexCount;
        m_out.Write(FrameRecordOp.MESH_UPLOAD);
        m_out.Write(mesh.VaoId);
        m_out.Write(n);
        // Sizes are bytes per vertex: 3 floats are 12, 2 floats are 8, a colour is 4. Four
        // vertices thus give 48 + 48 + 32 + 16 = 144 bytes. All four arrays must hold n entries
        // and still be in main memory after the upload.
        m_out.Write(new ReadOnlySpan<byte>(mesh.Vertices, n * 12));
        m_out.Write(new ReadOnlySpan<byte>(mesh.Normals, n * 12));
        m_out.Write(new ReadOnlySpan<byte>(mesh.TexCoords, n * 8));
        m_out.Write(new ReadOnlySpan<byte>(mesh.Colors, n * 4));
    }

    public void UnloadMesh(Mesh mesh)
    {
        m_out.Write(FrameRecordOp.MESH_UNLOAD);
        m_out.Write(mesh.VaoId);
        m_inner.UnloadMesh(mesh);
    }

    /// <summary>
    /// The id exists only once the wrapped device has loaded the texture, so the record is written
    /// from the returned value. The pixels have no length of their own: a reader works it out as
    /// width * height * 4.
    /// </summary>
    public Texture2D LoadTexture(ReadOnlySpan<byte> rgba, int width, int height, TextureFilter filter)
    {
        var texture = m_inner.LoadTexture(rgba, width, height, filter);
        m_out.Write(FrameRecordOp.TEXTURE_UPLOAD);
        m_out.Write(texture.Id);
        m_out.Write(texture.Width);
        m_out.Write(texture.Height);
        m_out.Write(rgba);
        m_out.Write((int)filter);
        return texture;
    }

    /// <summary>
    /// No size is recorded, so a reader must remember the one from the texture's upload, and the
    /// pixels must cover the whole texture.
    /// </summary>
    public void UpdateTexture(Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        m_inner.UpdateTexture(texture, rgba);
        m_out.Write(FrameRecordOp.TEXTURE_UPDATE);
        m_out.Write(texture.Id);
        m_out.Write(rgba);
    }

    /// <summary>
    /// The font is recorded as the wrapped device returns it, since that is the one the caller goes
    /// on to draw with and its atlas id must match the text records.
    /// </summary>
    public Font AdoptFont(Font font, string? path, int size, int[] codepoints)
    {
        font = m_inner.AdoptFont(font, path, size, codepoints);
        FontLoaded(font, path, size, codepoints);
        return font;
    }

    private void FontLoaded(Font font, string? path, int size, int[] codepoints)
    {
        m_out.Write(FrameRecordOp.FONT);
        m_out.Write(font.Texture.Id);
        m_out.Write(path ?? "");
        m_out.Write(size);
        m_out.Write(codepoints.Length);
        foreach (int c in codepoints) m_out.Write(c);
    }

    public void BeginFrame()
    {
        m_inner.BeginFrame();
        m_out.Write(FrameRecordOp.FRAME_BEGIN);
    }

    /// <summary>
    /// Nothing is flushed at a frame's end, so a run that is cut off can leave a file that stops in
    /// the middle of a record.
    /// </summary>
    public void EndFrame()
    {
        m_inner.EndFrame();
        m_out.Write(FrameRecordOp.FRAME_END);
    }

    public void Clear(Color color)
    {
        m_inner.Clear(color);
        m_out.Write(FrameRecordOp.CLEAR);
        Write(color);
    }

    public void Begin3D(in Camera3D camera, float near, float far)
    {
        m_inner.Begin3D(camera, near, far);
        m_out.Write(FrameRecordOp.BEGIN_3D);
        Write(camera.Position);
        Write(camera.Target);
        Write(camera.Up);
        m_out.Write(camera.FovY);
        m_out.Write(near);
        m_out.Write(far);
    }

    /// <summary>
    /// The list of shaders is passed on but not recorded; only the three vectors are.
    /// </summary>
    public void SetLight(ReadOnlySpan<LightUniforms> shaders, Vector3 direction, Vector3 light, Vector3 ambient)
    {
        m_inner.SetLight(shaders, direction, light, ambient);
        m_out.Write(FrameRecordOp.LIGHT);
        Write(direction);
        Write(light);
        Write(ambient);
    }

    /// <summary>
    /// Of the material only the albedo colour and texture id are kept. The shader index is cut to
    /// one byte, so it has to stay below 256.
    /// </summary>
    public void DrawMesh(in Mesh mesh, in Material material, int shader, in Matrix4x4 matrix)
    {
        m_inner.DrawMesh(mesh, material, shader, matrix);
        var albedo = material.Maps[(int)MaterialMapIndex.Albedo];
        m_out.Write(FrameRecordOp.DRAW_MESH);
        m_out.Write(mesh.VaoId);
        m_out.Write((byte)shader);
        Write(albedo.Color);
        m_out.Write(albedo.Texture.Id);
        // Views the matrix in place as its 64 raw bytes (16 floats), in memory order and without
        // transposing.
        m_out.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in matrix)));
    }

    public void BeginEffects()
    {
        m_out.Write(FrameRecordOp.EFFECTS_BEGIN);
        m_inner.BeginEffects();
    }

    public void EndEffects()
    {
        m_inner.EndEffects();
        m_out.Write(FrameRecordOp.EFFECTS_END);
    }

    public void End3D()
    {
        m_inner.End3D();
        m_out.Write(FrameRecordOp.END_3D);
    }

    public void SetTexture(uint id)
    {
        m_inner.SetTexture(id);
        m_out.Write(FrameRecordOp.RL_TEXTURE);
        m_out.Write(id);
    }

    /// <summary>
    /// Writes nothing yet: the vertex count comes first in the record and is known only at
    /// EndQuads.
    /// </summary>
    public void BeginQuads() => m_inner.BeginQuads();

    public void QuadVertex(Vector3 position, Color color, Vector2 uv)
    {
        m_inner.QuadVertex(position, color, uv);
        m_quads.Add((position, color, uv));
    }

    /// <summary>Writes the quads given since <see cref="BeginQuads"/> as one Begin/End block.</summary>
    public void EndQuads()
    {
        m_inner.EndQuads();
        // Two quads are 8 vertices of 12 + 4 + 8 bytes, which with the operation byte and the
        // count makes 1 + 4 + 192 = 197 bytes.
        m_out.Write(FrameRecordOp.RL_QUADS);
        m_out.Write(m_quads.Count);
        foreach (var (p, c, uv) in m_quads)
        {
            Write(p);
            Write(c);
            m_out.Write(uv.X);
            m_out.Write(uv.Y);
        }

        // Without this the next block would repeat these vertices. The list keeps its capacity, so
        // later blocks of similar size need no new memory.
        m_quads.Clear();
    }

    public void Rect(Rectangle rect, Color color)
    {
        m_inner.Rect(rect, color);
        m_out.Write(FrameRecordOp.RECT);
        Write(rect);
        Write(color);
    }

    public void Rounded(Rectangle rect, float roundness, int segments, Color color)
    {
        m_inner.Rounded(rect, roundness, segments, color);
        m_out.Write(FrameRecordOp.ROUNDED);
        Write(rect);
        m_out.Write(roundness);
        m_out.Write(segments);
        Write(color);
    }

    public void RoundedLines(Rectangle rect, float roundness, int segments, float width, Color color)
    {
        m_inner.RoundedLines(rect, roundness, segments, width, color);
        m_out.Write(FrameRecordOp.ROUNDED_LINES);
        Write(rect);
        m_out.Write(roundness);
        m_out.Write(segments);
        m_out.Write(width);
        Write(color);
    }

    public void Sector(Vector2 center, float radius, float start, float end, int segments, Color color)
    {
        m_inner.Sector(center, radius, start, end, segments, color);
        m_out.Write(FrameRecordOp.SECTOR);
        m_out.Write(center.X);
        m_out.Write(center.Y);
        m_out.Write(radius);
        m_out.Write(start);
        m_out.Write(end);
        m_out.Write(segments);
        Write(color);
    }

    /// <summary>The replay has no outline shader: an outline is recorded as a plain copy of the text in its colour.</summary>
    public void ShadedText(Shader shader, Font drawn, Font font, int* codepoints, int count, Vector2 position, float size, Color color)
    {
        m_inner.ShadedText(shader, drawn, font, codepoints, count, position, size, color);
        // Records font rather than drawn, the one handed to the shader call, and a spacing of 0
        // because this call has none.
        Record(font, codepoints, count, position, size, 0f, color);
    }

    public void Text(Font font, int* codepoints, int count, Vector2 position, float size, float spacing, Color color)
    {
        m_inner.Text(font, codepoints, count, position, size, spacing, color);
        Record(font, codepoints, count, position, size, spacing, color);
    }

    /// <summary>
    /// Shared by Text and ShadedText so both give the same record. The font is named by its atlas
    /// texture id, as in the FONT record, and the codepoints are copied as 4-byte ints: 5 of them
    /// take 20 bytes.
    /// </summary>
    private void Record(Font font, int* codepoints, int count, Vector2 position, float size, float spacing, Color color)
    {
        m_out.Write(FrameRecordOp.TEXT);
        m_out.Write(font.Texture.Id);
        m_out.Write(count);
        m_out.Write(new ReadOnlySpan<byte>(codepoints, count * sizeof(int)));
        m_out.Write(position.X);
        m_out.Write(position.Y);
        m_out.Write(size);
        m_out.Write(spacing);
        Write(color);
    }

    /// <summary>
    /// Position and size are ints here, whereas Record writes them as floats, so the two text
    /// records cannot be read alike.
    /// </summary>
    public void TextDefault(string text, int x, int y, int size, Color color)
    {
        m_inner.TextDefault(text, x, y, size, color);
        m_out.Write(FrameRecordOp.TEXT_DEFAULT);
        m_out.Write(text);
        m_out.Write(x);
        m_out.Write(y);
        m_out.Write(size);
        Write(color);
    }

    /// <summary>
    /// This and the overloads below write bare fields with no operation byte, so they only make
    /// sense after one has been written.
    /// </summary>
    private void Write(Vector3 v)
    {
        m_out.Write(v.X);
        m_out.Write(v.Y);
        m_out.Write(v.Z);
    }

    /// <summary>
    /// One byte per channel, in the red, green, blue, alpha order that the mesh and texture data
    /// also use.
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
