using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Raylib_cs;
using Tarvolen.Engine.Services;

namespace Tarvolen.Desktop.Ui;

/// <summary>
/// A rasterised font atlas: the glyphs' metrics and the atlas image with its mipmaps, made without a window (so on
/// any thread) and turned into a raylib font on the window's thread. The pixels are in native memory (several
/// megabytes that would otherwise sit in the managed heap after their upload), freed by <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class BakedAtlas : IDisposable
{
    /// <summary>What a glyph's quad takes beyond its ink when text is drawn, as raylib's own loader sets it.</summary>
    public const int GLYPH_PADDING = 4;

    /// <summary>
    /// Empty space around each glyph in an atlas of a size: an outline drawn in one pass reads past the ink, and must
    /// not reach the next glyph. Small text carries outlines wide for its size (up to 10 atlas pixels at 64); titles
    /// carry thin ones, and their large atlas stays smaller with less room.
    /// </summary>
    public static int AtlasPadding(int size) => size > 64 ? 8 : 16;

    /// <summary>How far past a glyph's ink an outline may reach in an atlas of a size, in atlas pixels.</summary>
    public static float MaxOutlineReach(int size) => (AtlasPadding(size) * 2 - GLYPH_PADDING - 2) / 2f;

    public required string Path { get; init; }
    public required int BaseSize { get; init; }
    public required GlyphInfo[] Glyphs { get; init; }
    public required Rectangle[] Recs { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required PixelFormat Format { get; init; }

    /// <summary>Levels in <see cref="Pixels"/>, the full-size image first, each next one half as wide and high.</summary>
    public required int Mipmaps { get; init; }

    /// <summary>The atlas's levels one after another, <see cref="DataSize"/> bytes, from <see cref="Raylib.MemAlloc"/>.</summary>
    public required byte* Data { get; init; }

    public ReadOnlySpan<byte> Pixels => m_freed ? default : new(Data, DataSize(Width, Height, Mipmaps, Format));

    /// <summary>
    /// The outline field: for each atlas pixel its distance from the nearest ink, in <see cref="OutlineRange"/>s of
    /// 255 (one byte, grayscale, the same levels), from <see cref="Raylib.MemAlloc"/>. An outline of any width is one
    /// read of it per pixel.
    /// </summary>
    public required byte* OutlineData { get; init; }

    public ReadOnlySpan<byte> OutlinePixels => m_freed ? default : new(OutlineData, DataSize(Width, Height, Mipmaps, PixelFormat.UncompressedGrayscale));

    /// <summary>The distance the outline field's full byte stands for, in atlas pixels: past every outline's reach.</summary>
    public static float OutlineRange(int size) => 2f * AtlasPadding(size);

    private bool m_freed;

    /// <summary>Bytes of an atlas and its smaller levels, as raylib lays them out one after another.</summary>
    public static int DataSize(int width, int height, int mipmaps, PixelFormat format)
    {
        int bytes = 0;
        for (int level = 0; level < mipmaps; level++)
        {
            bytes += Raylib.GetPixelDataSize(System.Math.Max(1, width >> level), System.Math.Max(1, height >> level), format);
        }

        return bytes;
    }

    /// <summary>Rasterises the codepoints of a face at a size; null when the face cannot be read.</summary>
    public static BakedAtlas? Bake(string path, byte[] face, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = face)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, face.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null) return null;
        Rectangle* recs = null;
        Image outline = default;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, AtlasPadding(size), 0);
        try
        {
            if (image.Data == null || recs == null || image.Format != PixelFormat.UncompressedGrayAlpha) return null;
            outline = DistanceField((byte*)image.Data, image.Width, image.Height, OutlineRange(size));
            // Made here, off the window's thread: the GPU's first mipmap generation costs 75-100 ms on a software
            // rasteriser. Mipmaps keep small text from shimmering when a large atlas is drawn small.
            Raylib.ImageMipmaps(&image);
            Raylib.ImageMipmaps(&outline);
            var managedGlyphs = new GlyphInfo[codepoints.Length];
            var managedRecs = new Rectangle[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                // The glyphs' own bitmaps are in the atlas; raylib draws from that alone.
                managedGlyphs[i] = glyphs[i] with { Image = default };
                managedRecs[i] = recs[i];
            }

            var baked = new BakedAtlas
            {
                Path = path,
                BaseSize = size,
                Glyphs = managedGlyphs,
                Recs = managedRecs,
                Width = image.Width,
                Height = image.Height,
                Format = image.Format,
                Mipmaps = image.Mipmaps,
                Data = (byte*)image.Data,
                OutlineData = (byte*)outline.Data,
            };
            image = default;
            outline = default;
            return baked;
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            if (outline.Data != null) Raylib.UnloadImage(outline);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
        }
    }

    /// <summary>
    /// Each pixel's distance from the nearest pixel at least half covered, less half a pixel (so about the distance
    /// from the glyph's edge), scaled so <paramref name="range"/> is 255: squared distances by the exact separable
    /// transform (columns, then rows).
    /// </summary>
    internal static Image DistanceField(byte* grayAlpha, int width, int height, float range)
    {
        const float FAR = 1e20f;
        var squared = new float[width * height];
        for (int i = 0; i < squared.Length; i++) squared[i] = grayAlpha[2 * i + 1] >= 128 ? 0f : FAR;
        int longest = System.Math.Max(width, height);
        var line = new float[longest];
        var result = new float[longest];
        var hulls = new int[longest];
        var bounds = new float[longest + 1];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++) line[y] = squared[y * width + x];
            Transform(line, result, hulls, bounds, height);
            for (int y = 0; y < height; y++) squared[y * width + x] = result[y];
        }

        for (int y = 0; y < height; y++)
        {
            var row = squared.AsSpan(y * width, width);
            row.CopyTo(line);
            Transform(line, result, hulls, bounds, width);
            result.AsSpan(0, width).CopyTo(row);
        }

        var data = (byte*)Raylib.MemAlloc((uint)(width * height));
        for (int i = 0; i < squared.Length; i++)
        {
            float d = squared[i] == 0f ? 0f : MathF.Sqrt(squared[i]) - 0.5f;
            data[i] = (byte)System.Math.Clamp(MathF.Round(d / range * 255f), 0f, 255f);
        }

        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>The lower envelope of the parabolas (i - q)^2 + f(q), one line of the squared distance transform.</summary>
    private static void Transform(float[] f, float[] d, int[] v, float[] z, int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = Meet(f, v[k], q);
            // z[0] is minus infinity, so this stops at the first parabola at the latest.
            while (s <= z[k]) s = Meet(f, v[--k], q);
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }

        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int p = v[k];
            d[q] = (q - p) * (float)(q - p) + f[p];
        }
    }

    /// <summary>Where the parabolas of <paramref name="p"/> and <paramref name="q"/> cross.</summary>
    private static float Meet(float[] f, int p, int q) => (f[q] + q * (float)q - (f[p] + p * (float)p)) / (2f * (q - p));

    /// <summary>The outline field on the GPU. Needs an open window.</summary>
    public Texture2D ToOutlineTexture() =>
        Raylib.LoadTextureFromImage(new Image { Data = OutlineData, Width = Width, Height = Height, Mipmaps = Mipmaps, Format = PixelFormat.UncompressedGrayscale });

    /// <summary>A raylib font on the GPU; the arrays are raylib's to free (<c>UnloadFont</c>). Needs an open window.</summary>
    public Font ToFont()
    {
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(Glyphs.Length * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(Recs.Length * sizeof(Rectangle)));
        Glyphs.CopyTo(new Span<GlyphInfo>(glyphs, Glyphs.Length));
        Recs.CopyTo(new Span<Rectangle>(recs, Recs.Length));
        var texture = Raylib.LoadTextureFromImage(new Image { Data = Data, Width = Width, Height = Height, Mipmaps = Mipmaps, Format = Format });

        return new Font
        {
            BaseSize = BaseSize,
            GlyphCount = Glyphs.Length,
            GlyphPadding = GLYPH_PADDING,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    public void Dispose()
    {
        if (m_freed) return;
        m_freed = true;
        Raylib.MemFree(Data);
        Raylib.MemFree(OutlineData);
    }
}

/// <summary>
/// Rasterised atlases kept between runs, one file per face, size and character set, named by a hash of all three
/// (and of this format), so a changed face or set is made again. A file that is damaged, cut short or from
/// elsewhere is made again too: every count and size read is checked before it is used.
/// </summary>
internal static unsafe class FontAtlasCache
{
    private const uint MAGIC = 0x41465654; // "TVFA"
    private const int VERSION = 3;
    private const int MAX_LEVELS = 15;
    private const int MAX_SIDE = 16384;

    /// <summary>The per-user cache folder, or null when the system gives none.</summary>
    public static string? DefaultFolder
    {
        get
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string? baseFolder = DataFolder.CurrentOs switch
            {
                HostOs.Windows => Environment.GetEnvironmentVariable("LOCALAPPDATA") is { Length: > 0 } local ? Path.Combine(local, DataFolder.APP_FOLDER, "Cache") : null,
                HostOs.MacOS => home.Length > 0 ? Path.Combine(home, "Library", "Caches", DataFolder.APP_FOLDER) : null,
                _ => Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { } xdg && Path.IsPathRooted(xdg)
                    ? Path.Combine(xdg, DataFolder.APP_FOLDER)
                    : home.Length > 0 ? Path.Combine(home, ".cache", DataFolder.APP_FOLDER) : null,
            };
            return baseFolder == null ? null : Path.Combine(baseFolder, "font-atlases");
        }
    }

    /// <summary>The atlas from the cache, or rasterised (and stored when <paramref name="folder"/> is given); null when the face cannot be read.</summary>
    public static BakedAtlas? Get(string path, int size, int[] codepoints, string? folder)
    {
        byte[] face;
        try
        {
            face = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the font '{path}': {e.Message}");
            return null;
        }

        byte[] key = Key(face, size, codepoints);
        string? file = folder == null ? null : Path.Combine(folder, $"{System.IO.Path.GetFileNameWithoutExtension(path)}-{size}-{Convert.ToHexString(key, 0, 8)}.atlas");
        if (file != null && TryRead(file, key, path, size, codepoints.Length) is { } cached) return cached;
        var baked = BakedAtlas.Bake(path, face, size, codepoints);
        if (baked != null && file != null) TryWrite(file, key, baked);
        return baked;
    }

    private static byte[] Key(byte[] face, int size, int[] codepoints)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(face);
        Span<int> numbers = [VERSION, size, BakedAtlas.AtlasPadding(size), codepoints.Length];
        hash.AppendData(MemoryMarshal.AsBytes(numbers));
        hash.AppendData(MemoryMarshal.AsBytes(codepoints.AsSpan()));
        return hash.GetHashAndReset();
    }

    internal static BakedAtlas? TryRead(string file, byte[] key, string path, int size, int glyphCount)
    {
        try
        {
            using var reader = new BinaryReader(File.OpenRead(file));
            if (reader.ReadUInt32() != MAGIC || reader.ReadInt32() != VERSION) return null;
            if (!reader.ReadBytes(key.Length).AsSpan().SequenceEqual(key)) return null;
            if (reader.ReadInt32() != glyphCount) return null;
            var glyphs = new GlyphInfo[glyphCount];
            var recs = new Rectangle[glyphCount];
            for (int i = 0; i < glyphCount; i++)
            {
                glyphs[i] = new GlyphInfo { Value = reader.ReadInt32(), OffsetX = reader.ReadInt32(), OffsetY = reader.ReadInt32(), AdvanceX = reader.ReadInt32() };
                recs[i] = new Rectangle(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            }

            int width = reader.ReadInt32();
            int height = reader.ReadInt32();
            var format = (PixelFormat)reader.ReadInt32();
            int mipmaps = reader.ReadInt32();
            if (width is <= 0 or > MAX_SIDE || height is <= 0 or > MAX_SIDE || format != PixelFormat.UncompressedGrayAlpha || mipmaps is < 1 or > MAX_LEVELS) return null;
            int bytes = BakedAtlas.DataSize(width, height, mipmaps, format);
            int outlineBytes = BakedAtlas.DataSize(width, height, mipmaps, PixelFormat.UncompressedGrayscale);
            if (reader.ReadInt32() != bytes || reader.BaseStream.Length - reader.BaseStream.Position != (long)bytes + outlineBytes) return null;
            for (int i = 0; i < glyphCount; i++)
            {
                var r = recs[i];
                if (!(r.X >= 0 && r.Y >= 0 && r.Width >= 0 && r.Height >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height)) return null;
            }

            var data = (byte*)Raylib.MemAlloc((uint)bytes);
            var outline = (byte*)Raylib.MemAlloc((uint)outlineBytes);
            var atlas = new BakedAtlas { Path = path, BaseSize = size, Glyphs = glyphs, Recs = recs, Width = width, Height = height, Format = format, Mipmaps = mipmaps, Data = data, OutlineData = outline };
            try
            {
                reader.BaseStream.ReadExactly(new Span<byte>(data, bytes));
                reader.BaseStream.ReadExactly(new Span<byte>(outline, outlineBytes));
                return atlas;
            }
            catch
            {
                atlas.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    private static void TryWrite(string file, byte[] key, BakedAtlas atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return;
        string temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            using (var writer = new BinaryWriter(File.Create(temp)))
            {
                writer.Write(MAGIC);
                writer.Write(VERSION);
                writer.Write(key);
                writer.Write(atlas.Glyphs.Length);
                for (int i = 0; i < atlas.Glyphs.Length; i++)
                {
                    var g = atlas.Glyphs[i];
                    var r = atlas.Recs[i];
                    writer.Write(g.Value);
                    writer.Write(g.OffsetX);
                    writer.Write(g.OffsetY);
                    writer.Write(g.AdvanceX);
                    writer.Write(r.X);
                    writer.Write(r.Y);
                    writer.Write(r.Width);
                    writer.Write(r.Height);
                }

                writer.Write(atlas.Width);
                writer.Write(atlas.Height);
                writer.Write((int)atlas.Format);
                writer.Write(atlas.Mipmaps);
                writer.Write(atlas.Pixels.Length);
                writer.Write(atlas.Pixels);
                writer.Write(atlas.OutlinePixels);
            }

            // A cache needs no fsync: a file cut short by a crash fails its checks and is made again.
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the font atlas in '{file}': {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do about a folder that cannot be written.
            }
        }
    }
}
