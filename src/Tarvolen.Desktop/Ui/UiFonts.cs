using System.Diagnostics;
using Raylib_cs;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Engine.Services;

namespace Tarvolen.Desktop.Ui;

/// <summary>One loaded font atlas with a fast codepoint-to-glyph look-up for measuring.</summary>
internal sealed unsafe class FontAtlas
{
    private readonly Dictionary<int, float> m_advances = new();
    private readonly float m_fallbackAdvance;

    public FontAtlas(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            m_advances[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
        }

        m_fallbackAdvance = m_advances.TryGetValue('?', out float q) ? q : font.BaseSize * 0.5f;
    }

    public Font Font { get; }

    public bool Owned { get; }

    /// <summary>Advance of a codepoint at the given pixel size, as raylib lays text out (no kerning).</summary>
    public float Advance(int codepoint, float size) => (m_advances.TryGetValue(codepoint, out float a) ? a : m_fallbackAdvance) * size / Font.BaseSize;
}

/// <summary>
/// The interface's fonts: regular and bold, each as a body atlas and a large title atlas, rasterised from a system
/// TTF at start-up (the game ships no font of its own). Falls back to raylib's built-in font.
/// </summary>
internal sealed unsafe class UiFonts : IDisposable
{
    /// <summary>Atlas size for body text; it stays crisp from about 14 to 90 px on screen.</summary>
    public const int BODY_SIZE = 64;

    /// <summary>Atlas size for titles and big numbers.</summary>
    public const int TITLE_SIZE = 128;

    /// <summary>Text drawn larger than this many pixels uses the title atlas.</summary>
    public const float TITLE_THRESHOLD = 80f;

    private static readonly string[] s_regularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    };

    private static readonly string[] s_boldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    // A font look-up that takes longer than this is given up: start-up must not wait on it.
    private static readonly TimeSpan s_lookupLimit = TimeSpan.FromSeconds(2);

    private FontAtlas[] m_atlases = Array.Empty<FontAtlas>();

    /// <summary>Where the regular face came from, or null for the built-in font.</summary>
    public string? RegularSource { get; private set; }

    public bool UsesBuiltInFont => RegularSource == null;

    /// <summary>Finds the faces and loads their atlases through <paramref name="draw"/>.</summary>
    public void Load(IDrawDevice draw)
    {
        var regular = FindFont(s_regularPaths, "DejaVu Sans:style=Book");
        var bold = FindFont(s_boldPaths, "DejaVu Sans:style=Bold") ?? regular;
        RegularSource = regular;
        if (regular == null) Log.Warning("No TTF font found; the interface uses the built-in font.");
        var codepoints = Codepoints();
        m_atlases = new[]
        {
            LoadAtlas(draw, regular, BODY_SIZE, codepoints),
            LoadAtlas(draw, bold, BODY_SIZE, codepoints),
            LoadAtlas(draw, regular, TITLE_SIZE, codepoints),
            LoadAtlas(draw, bold, TITLE_SIZE, codepoints),
        };
    }

    /// <summary>The atlas for a style at a pixel size.</summary>
    public FontAtlas Get(bool bold, float pixelSize) => m_atlases[(bold ? 1 : 0) + (pixelSize > TITLE_THRESHOLD ? 2 : 0)];

    public void Dispose()
    {
        foreach (var atlas in m_atlases)
        {
            if (atlas.Owned) Raylib.UnloadFont(atlas.Font);
        }

        m_atlases = Array.Empty<FontAtlas>();
    }

    private static FontAtlas LoadAtlas(IDrawDevice draw, string? path, int size, int[] codepoints)
    {
        if (path != null)
        {
            if (draw.TryLoadFont(path, size, codepoints, out var font)) return new FontAtlas(font, true);
            Log.Warning($"Could not load the font '{path}'; using the built-in font.");
        }

        return new FontAtlas(draw.DefaultFont(size, codepoints), false);
    }

    private static string? FindFont(string[] knownPaths, string pattern)
    {
        foreach (var path in knownPaths)
        {
            if (File.Exists(path)) return path;
        }

        // fontconfig knows where the system keeps its fonts when the usual places do not have them.
        string? file = ReadOutput("fc-match", ["-f", "%{file}", pattern], s_lookupLimit)?.Trim();
        return file != null && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
    }

    /// <summary>
    /// What <paramref name="program"/> prints, or null when it cannot be started or has not finished within
    /// <paramref name="limit"/>; a program still running then is killed. Both outputs are read while it runs, so
    /// neither a slow program nor a full pipe can hold start-up past the limit.
    /// </summary>
    internal static string? ReadOutput(string program, IEnumerable<string> arguments, TimeSpan limit)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments) info.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            var deadline = Stopwatch.StartNew();
            if (!process.WaitForExit(limit))
            {
                Stop(process);
                return null;
            }

            // A child it left behind may still hold the output open.
            var rest = limit - deadline.Elapsed;
            return rest > TimeSpan.Zero && output.Wait(rest) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    private static void Stop(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(1000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It ended on its own meanwhile.
        }
    }

    /// <summary>Printable ASCII, Latin-1 and the punctuation and symbols the interface uses.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 });
        return list.ToArray();
    }
}
