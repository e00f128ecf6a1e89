/*
 * Replays a recording in a window and prints a summary of its frame times, exiting with 2 for bad
 * arguments, 1 when the recording cannot be loaded or no window opens, and 0 otherwise.
 * Replayer.Load checks the file before making a Replayer; Run then reads one operation byte after
 * another, times the frames itself and hands the rest to Do. Operations carry no length, so a
 * handler must read exactly its operation's fields in their order, or everything after it is
 * misread. Uploads fill tables keyed by the recording's ids, and later draws look them up there.
 * Run uses up the reader, so a Replayer plays only once.
 */
using System.Diagnostics;
using Ops = Tarvolen.Tools.Recording.FrameRecordOp;
using System.Globalization;
using Raylib_cs;
using Tarvolen.Replay;

// Draws a window recording of the game (--record-frames) again with nothing but raylib calls, frame for frame, and
// prints the frame times the way the game's --bench does: what the same pictures cost without the game around them.
if (args.Length == 0 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Tarvolen.Replay RECORDING [--frame-times FILE]");
    return 2;
}

string? timesPath = null;
// Starts at 1 because args[0] is the recording. A --frame-times without a file after it fails the
// length test and is reported as an unknown argument.
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--frame-times" && i + 1 < args.Length) timesPath = args[++i];
    else
    {
        Console.Error.WriteLine($"unknown argument {args[i]}");
        return 2;
    }
}

var replayer = Replayer.Load(args[0], out string? problem);
if (replayer == null)
{
    Console.Error.WriteLine(problem);
    return 1;
}

var times = replayer.Run();
if (times == null) return 1;
// Holds every frame, including the warm-up ones the summary leaves out. The invariant culture
// keeps the decimal point a dot on any machine.
if (timesPath != null) File.WriteAllLines(timesPath, times.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)));
Console.WriteLine(FrameSummary.Of(times, replayer.LastDrawCalls));
return 0;

/// <summary>The game's benchmark summary: median, 99th percentile and maximum after the warm-up frames.</summary>
internal static class FrameSummary
{
    /// <summary>The game's warm-up: the first frames load shaders and upload meshes.</summary>
    public const int WARM_UP_FRAMES = 30;

    public static string Of(List<double> times, int drawCalls)
    {
        var sorted = times.Skip(WARM_UP_FRAMES).ToArray();
        Array.Sort(sorted);
        // Nearest rank: with 10 sorted times, 0.5 gives ceiling 5 and index 4, 0.99 gives ceiling
        // 9.9 = 10 and index 9, and 1 gives the last. A recording of 30 frames or fewer leaves
        // nothing after the warm-up and prints zeros.
        double At(double fraction) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
        return string.Create(CultureInfo.InvariantCulture,
            $"frames measured: {sorted.Length}, median {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {At(1):F2} ms, draw calls {drawCalls}");
    }
}

/// <summary>Runs a recording's frames in a window of the recorded size.</summary>
internal sealed unsafe class Replayer
{
    private readonly RecordReader m_in;
    private readonly int m_width;
    private readonly int m_height;
    private readonly Dictionary<uint, Mesh> m_meshes = new();
    private readonly Dictionary<uint, Texture2D> m_textures = new();
    private readonly Dictionary<uint, Font> m_fonts = new();
    /// <summary>
    /// Reused from text to text and grown when one is longer, so drawing text seldom allocates
    /// inside a timed frame.
    /// </summary>
    private int[] m_codepoints = new int[256];
    /// <summary>
    /// Indexed by the slot number a mesh draw carries: 0 is the unlit material, 1 the one
    /// LIT_SHADER fills. The three numbers are uniform locations, -1 where there is none.
    /// </summary>
    private readonly List<(Material Material, int Direction, int Light, int Ambient)> m_shaders = new();
    private Material m_unlitMaterial;
    private Texture2D m_white;
    /// <summary>
    /// Counts the current frame's mesh draws plus one for each effects pass; 2D shapes and text do
    /// not add to it.
    /// </summary>
    private int m_drawCalls;

    /// <summary>
    /// Steps over the 16-byte header, keeping only the window size, and so leaves the reader at the
    /// first operation.
    /// </summary>
    private Replayer(byte[] data)
    {
        m_in = new RecordReader(data);
        m_in.UInt();
        m_in.Int();
        m_width = m_in.Int();
        m_height = m_in.Int();
    }

    public int LastDrawCalls { get; private set; }

    public static Replayer? Load(string path, out string? problem)
    {
        problem = null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read {path}: {e.Message}";
            return null;
        }

        // A reader of its own, so the constructor still starts at byte 0. The length is tested
        // first, as reading the magic number from a shorter file could throw.
        var probe = new RecordReader(data);
        if (data.Length < 16 || probe.UInt() != Tarvolen.Tools.Recording.FrameRecordOp.MAGIC)
        {
            problem = $"{path} is not a frame recording";
            return null;
        }

        return new Replayer(data);
    }

    /// <summary>Every frame's time in milliseconds, or null when no window opens.</summary>
    public List<double>? Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // Up to three tries with half a second between them; the loop ends as soon as a window is
        // ready.
        for (int attempt = 0; attempt < 3 && !Raylib.IsWindowReady(); attempt++)
        {
            if (attempt > 0) Thread.Sleep(500);
            Raylib.InitWindow(m_width, m_height, "Tarvolen Replay");
        }

        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window could be opened");
            return null;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        // No frame cap: under one, EndDrawing would wait out the rest of the frame and the wait
        // would count as drawing time.
        Raylib.SetTargetFPS(0);
        m_unlitMaterial = Raylib.LoadMaterialDefault();
        m_shaders.Add((m_unlitMaterial, -1, -1, -1));
        m_white = m_unlitMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        var times = new List<double>(4096);
        var clock = Stopwatch.StartNew();
        double start = 0;
        while (!m_in.AtEnd)
        {
            byte op = m_in.Op();
            // Only what lies between FRAME_BEGIN and FRAME_END is timed, including reading the
            // operations and EndDrawing's buffer swap. Uploads recorded between two frames run but
            // count towards neither.
            if (op == Ops.FRAME_BEGIN)
            {
                start = clock.Elapsed.TotalMilliseconds;
                m_drawCalls = 0;
                Raylib.BeginDrawing();
            }
            else if (op == Ops.FRAME_END)
            {
                Raylib.EndDrawing();
                times.Add(clock.Elapsed.TotalMilliseconds - start);
                LastDrawCalls = m_drawCalls;
            }
            else
            {
                Do(op);
            }
        }

        // Must come before CloseWindow, which destroys the graphics context the meshes' buffers
        // live in.
        foreach (var mesh in m_meshes.Values) Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        return times;
    }

    private void Do(byte op)
    {
        switch (op)
        {
            case Ops.MESH_UPLOAD: UploadMesh(); break;
            case Ops.MESH_UNLOAD:
                if (m_meshes.Remove(m_in.UInt(), out var gone)) Raylib.UnloadMesh(gone);
                break;
            case Ops.TEXTURE_UPLOAD: UploadTexture(); break;
            case Ops.TEXTURE_UPDATE:
            {
                var texture = m_textures[m_in.UInt()];
                // The record gives no size, so the byte count comes from the stored texture: four
                // bytes a pixel, 64 by 64 taking 16,384.
                fixed (byte* p = m_in.Bytes(texture.Width * texture.Height * 4)) Raylib.UpdateTexture(texture, p);
                break;
            }
            case Ops.FONT: LoadFont(); break;
            case Ops.LIT_SHADER: LoadShader(1); break;
            case Ops.SHADER: LoadShader(m_in.Op()); break;
            case Ops.CLEAR: Raylib.ClearBackground(m_in.Color()); break;
            case Ops.BEGIN_3D:
            {
                // C# evaluates arguments from left to right, so position, target, up and field of
                // view are read in stream order.
                var camera = new Camera3D(m_in.Vector3(), m_in.Vector3(), m_in.Vector3(), m_in.Float(), CameraProjection.Perspective);
                float near = m_in.Float(), far = m_in.Float();
                // Set before BeginMode3D, which builds its projection from these planes.
                Rlgl.SetClipPlanes(near, far);
                Raylib.BeginMode3D(camera);
                // Mirrors the X axis, so a point at x = 2 lands at -2. Mirroring reverses the
                // triangles' winding, and the culled side goes with it: 0 culls front faces until
                // EFFECTS_BEGIN sets back faces again.
                Rlgl.Scalef(-1f, 1f, 1f);
                Rlgl.SetCullFace(0);
                break;
            }
            case Ops.LIGHT:
            {
                var direction = m_in.Vector3();
                var light = m_in.Vector3();
                var ambient = m_in.Vector3();
                foreach (var (material, d, l, a) in m_shaders)
                {
                    // Slots without a light direction are passed over. A shader loaded after this
                    // operation gets its light only from the next LIGHT.
                    if (d < 0) continue;
                    Raylib.SetShaderValue(material.Shader, d, direction, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(material.Shader, l, light, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(material.Shader, a, ambient, ShaderUniformDataType.Vec3);
                }

                break;
            }
            case Ops.DRAW_MESH: DrawMesh(); break;
            case Ops.EFFECTS_BEGIN:
                // rlgl collects vertices and draws them later, so what is queued must be flushed
                // before the state changes, or it would be drawn with the effects' settings.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                break;
            case Ops.RL_TEXTURE:
            {
                uint id = m_in.UInt();
                // An id without a texture falls back to rlgl's white one, which leaves the plain
                // vertex colours.
                Rlgl.SetTexture(m_textures.TryGetValue(id, out var t) ? t.Id : Rlgl.GetTextureIdDefault());
                break;
            }
            case Ops.RL_QUADS: Quads(); break;
            case Ops.EFFECTS_END:
                Rlgl.SetTexture(0);
                // Flushes the effects' quads while depth writes are still off; only then is the
                // state put back.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
                m_drawCalls++;
                break;
            case Ops.END_3D: Raylib.EndMode3D(); break;
            case Ops.RECT:
            {
                var rect = m_in.Rect();
                Raylib.DrawRectangleRec(rect, m_in.Color());
                break;
            }
            case Ops.ROUNDED:
            {
                var rect = m_in.Rect();
                float roundness = m_in.Float();
                int segments = m_in.Int();
                Raylib.DrawRectangleRounded(rect, roundness, segments, m_in.Color());
                break;
            }
            case Ops.ROUNDED_LINES:
            {
                var rect = m_in.Rect();
                float roundness = m_in.Float();
                int segments = m_in.Int();
                float width = m_in.Float();
                Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, width, m_in.Color());
                break;
            }
            case Ops.SECTOR:
            {
                var center = new System.Numerics.Vector2(m_in.Float(), m_in.Float());
                float radius = m_in.Float(), from = m_in.Float(), to = m_in.Float();
                int segments = m_in.Int();
                Raylib.DrawCircleSector(center, radius, from, to, segments, m_in.Color());
                break;
            }
            case Ops.TEXT: Text(); break;
            case Ops.TEXT_DEFAULT:
            {
                string text = m_in.String();
                int x = m_in.Int(), y = m_in.Int(), size = m_in.Int();
                Raylib.DrawText(text, x, y, size, m_in.Color());
                break;
            }
            // Without a known layout the operation's fields cannot be skipped, so replaying stops
            // here.
            default: throw new InvalidDataException($"unknown operation {op} in the recording");
        }
    }

    private void UploadMesh()
    {
        uint id = m_in.UInt();
        int n = m_in.Int();
        // No index buffer: every three vertices are one triangle. With n = 36 that is 12
        // triangles, read as 432 bytes each of positions and normals, 288 of texture coordinates
        // and 144 of colours.
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        mesh.Vertices = (float*)Copy(m_in.Bytes(n * 12));
        mesh.Normals = (float*)Copy(m_in.Bytes(n * 12));
        mesh.TexCoords = (float*)Copy(m_in.Bytes(n * 8));
        mesh.Colors = (byte*)Copy(m_in.Bytes(n * 4));
        Raylib.UploadMesh(ref mesh, false);
        // Stored only after the upload, which writes the buffer ids into the struct; an earlier
        // copy would lack them.
        m_meshes[id] = mesh;
    }

    /// <summary>A copy in raylib's memory, which UnloadMesh frees.</summary>
    private static void* Copy(ReadOnlySpan<byte> bytes)
    {
        void* p = Raylib.MemAlloc((uint)bytes.Length);
        bytes.CopyTo(new Span<byte>(p, bytes.Length));
        return p;
    }

    private void UploadTexture()
    {
        uint id = m_in.UInt();
        int width = m_in.Int(), height = m_in.Int();
        Texture2D texture;
        fixed (byte* p = m_in.Bytes(width * height * 4))
        {
            // The image borrows the pinned recording bytes just for the upload, so it must not be
            // passed to UnloadImage, which would free managed memory.
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, (TextureFilter)m_in.Int());
        m_textures[id] = texture;
    }

    private void LoadFont()
    {
        uint id = m_in.UInt();
        string path = m_in.String();
        int size = m_in.Int();
        var codepoints = new int[m_in.Int()];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = m_in.Int();
        // An empty path means raylib's built-in font. The size and codepoints are read before this
        // test so that the reader stays in step.
        if (path.Length == 0)
        {
            m_fonts[id] = Raylib.GetFontDefault();
            return;
        }

        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        // Trilinear filtering blends between mipmap levels, so they have to exist before it is
        // set.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        m_fonts[id] = font;
    }

    private void LoadShader(int index)
    {
        string vertex = m_in.String();
        string fragment = m_in.String();
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        while (m_shaders.Count <= index) m_shaders.Add((m_unlitMaterial, -1, -1, -1));
        m_shaders[index] = (material, Raylib.GetShaderLocation(shader, "lightDirection"), Raylib.GetShaderLocation(shader, "lightColor"),
            Raylib.GetShaderLocation(shader, "ambientColor"));
    }

    private void DrawMesh()
    {
        var mesh = m_meshes[m_in.UInt()];
        var material = m_shaders[m_in.Op()].Material;
        // The material is a copied struct, but Maps points to memory shared with its slot. Colour
        // and texture therefore stay set after the draw, and each draw has to write both.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = m_in.Color();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = m_textures.TryGetValue(m_in.UInt(), out var t) ? t : m_white;
        Raylib.DrawMesh(mesh, material, m_in.Matrix());
        m_drawCalls++;
    }

    private void Quads()
    {
        int n = m_in.Int();
        Rlgl.Begin((int)DrawMode.Quads);
        // The count is of vertices, four to a quad, so 8 draws two quads. Colour and texture
        // coordinate go before Vertex3f because a vertex takes the values current when it is
        // issued.
        for (int i = 0; i < n; i++)
        {
            var p = m_in.Vector3();
            var c = m_in.Color();
            float u = m_in.Float(), v = m_in.Float();
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        Rlgl.End();
    }

    private void Text()
    {
        var font = m_fonts[m_in.UInt()];
        int count = m_in.Int();
        // Doubles the needed length: 300 codepoints replace the 256-entry buffer with one of 600.
        // Entries past count may be left from an earlier text, so count is passed to the draw
        // call.
        if (m_codepoints.Length < count) m_codepoints = new int[count * 2];
        for (int i = 0; i < count; i++) m_codepoints[i] = m_in.Int();
        var position = new System.Numerics.Vector2(m_in.Float(), m_in.Float());
        float size = m_in.Float(), spacing = m_in.Float();
        var color = m_in.Color();
        fixed (int* p = m_codepoints) Raylib.DrawTextCodepoints(font, p, count, position, size, spacing, color);
    }
}
