using Raylib_cs;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Engine.Services;

namespace Tarvolen.Desktop.Ui;

/// <summary>One loaded font atlas with a fast codepoint-to-glyph look-up for measuring.</summary>
internal sealed unsafe class FontAtlas
{
    private readonly Dictionary<int, float> m_advances = new();
    private readonly float m_fallbackAdvance;

    public FontAtlas(Font font, bool owned, BakedAtlas? pendingOutline = null)
    {
        Font = font;
        Owned = owned;
        PendingOutline = pendingOutline;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            m_advances[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
        }

        m_fallbackAdvance = m_advances.TryGetValue('?', out float q) ? q : font.BaseSize * 0.5f;
    }

    public Font Font { get; }

    public bool Owned { get; }

    /// <summary>
    /// The outline field (<see cref="BakedAtlas.OutlineData"/>) on the GPU; id 0 for the built-in font, which has none,
    /// and until <see cref="UploadOutline"/>.
    /// </summary>
    public Texture2D Outline { get; private set; }

    /// <summary>The rasterised atlas whose outline field waits for its upload; null once it is up, or with none.</summary>
    public BakedAtlas? PendingOutline { get; private set; }

    /// <summary>Puts the outline field on the GPU and frees the rasterised atlas. Needs an open window.</summary>
    public void UploadOutline()
    {
        if (PendingOutline is not { } baked) return;
        Outline = baked.ToOutlineTexture();
        Raylib.SetTextureFilter(Outline, TextureFilter.Trilinear);
        baked.Dispose();
        PendingOutline = null;
    }

    /// <summary>Frees what this atlas holds on the GPU and in memory.</summary>
    public void Unload()
    {
        PendingOutline?.Dispose();
        PendingOutline = null;
        if (!Owned) return;
        Raylib.UnloadFont(Font);
        if (Outline.Id != 0) Raylib.UnloadTexture(Outline);
    }

    /// <summary>Advance of a codepoint at the given pixel size, as raylib lays text out (no kerning).</summary>
    public float Advance(int codepoint, float size) => (m_advances.TryGetValue(codepoint, out float a) ? a : m_fallbackAdvance) * size / Font.BaseSize;
}

/// <summary>
/// The interface's fonts: the game's own face (Inter, shipped beside the executable), regular and bold, each as a
/// body atlas and a large title atlas. The atlases are rasterised on worker threads as soon as <see cref="Start"/> is
/// called (before the window opens) and kept in the atlas cache, so later runs read them instead; each is put on the
/// GPU the first time text of its style and size is drawn. Falls back to raylib's built-in font when the face is
/// missing or unreadable.
/// </summary>
internal sealed unsafe class UiFonts : IDisposable
{
    /// <summary>Atlas size for body text; it stays crisp from about 14 to 90 px on screen.</summary>
    public const int BODY_SIZE = 64;

    /// <summary>Atlas size for titles and big numbers.</summary>
    public const int TITLE_SIZE = 128;

    /// <summary>Text drawn larger than this many pixels uses the title atlas.</summary>
    public const float TITLE_THRESHOLD = 80f;

    public const string REGULAR_FILE = "Inter-Regular.otf";
    public const string BOLD_FILE = "Inter-Bold.otf";

    private readonly Task<BakedAtlas?>[] m_bakes = new Task<BakedAtlas?>[4];
    private readonly FontAtlas?[] m_atlases = new FontAtlas?[4];
    private int[] m_codepoints = Array.Empty<int>();
    private IDrawDevice? m_draw;

    private IDrawDevice Device => m_draw ?? throw new InvalidOperationException("The fonts are put on the GPU once they are loaded.");

    /// <summary>The folder of the shipped faces.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    /// <summary>Where the regular face came from, or null for the built-in font.</summary>
    public string? RegularSource { get; private set; }

    public bool UsesBuiltInFont => RegularSource == null;

    /// <summary>Starts making the four atlases on worker threads; needs no window. Later calls do nothing.</summary>
    public void Start(string? cacheFolder)
    {
        if (m_bakes[0] != null) return;
        string regular = Path.Combine(FontFolder, REGULAR_FILE);
        string bold = Path.Combine(FontFolder, BOLD_FILE);
        RegularSource = File.Exists(regular) ? regular : null;
        if (RegularSource == null) Log.Warning($"The font '{regular}' is missing; the interface uses the built-in font.");
        m_codepoints = Codepoints();
        var codepoints = m_codepoints;
        for (int slot = 0; slot < 4; slot++)
        {
            string path = (slot & 1) == 1 && File.Exists(bold) ? bold : regular;
            int size = slot >= 2 ? TITLE_SIZE : BODY_SIZE;
            m_bakes[slot] = RegularSource == null
                ? Task.FromResult<BakedAtlas?>(null)
                : Task.Run(() => FontAtlasCache.Get(path, size, codepoints, cacheFolder));
        }
    }

    /// <summary>Makes the body atlases ready, so the first frame's text costs no upload; fonts are handed to <paramref name="draw"/>.</summary>
    public void Load(IDrawDevice draw)
    {
        m_draw = draw;
        Start(FontAtlasCache.DefaultFolder);
        Get(false, BODY_SIZE);
        Get(true, BODY_SIZE);
    }

    /// <summary>
    /// Puts one more thing on the GPU: an outline field still waiting, else the first atlas not yet there (when its
    /// rasterising is done); false when all are.
    /// </summary>
    public bool LoadNext()
    {
        foreach (var atlas in m_atlases)
        {
            if (atlas?.PendingOutline == null) continue;
            atlas.UploadOutline();
            return true;
        }

        for (int slot = 0; slot < m_atlases.Length; slot++)
        {
            if (m_atlases[slot] != null) continue;
            if (m_bakes[slot] is { IsCompleted: true }) Upload(slot);
            return true;
        }

        return false;
    }

    /// <summary>The atlas for a style at a pixel size, put on the GPU at its first use. Needs an open window.</summary>
    public FontAtlas Get(bool bold, float pixelSize)
    {
        int slot = (bold ? 1 : 0) + (pixelSize > TITLE_THRESHOLD ? 2 : 0);
        return m_atlases[slot] ?? Upload(slot);
    }

    public void Dispose()
    {
        for (int i = 0; i < m_atlases.Length; i++)
        {
            if (m_atlases[i] is { } atlas) atlas.Unload();
            // An atlas never drawn still holds its pixels.
            else if (m_bakes[i] is { } bake) bake.GetAwaiter().GetResult()?.Dispose();
            m_atlases[i] = null;
        }
    }

    private FontAtlas Upload(int slot)
    {
        if (m_bakes[slot] == null) Start(FontAtlasCache.DefaultFolder);
        int size = slot >= 2 ? TITLE_SIZE : BODY_SIZE;
        var baked = m_bakes[slot].GetAwaiter().GetResult();
        FontAtlas atlas;
        if (baked != null)
        {
            var font = baked.ToFont();
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            font = Device.AdoptFont(font, baked.Path, size, m_codepoints);
            // Its outline field goes up in a later frame (LoadNext): the first frame waits for nothing but the text.
            atlas = new FontAtlas(font, true, baked);
        }
        else
        {
            if (RegularSource != null) Log.Warning($"Could not load the font '{RegularSource}'; using the built-in font.");
            atlas = new FontAtlas(Device.AdoptFont(Raylib.GetFontDefault(), null, size, m_codepoints), false);
        }

        m_atlases[slot] = atlas;
        return atlas;
    }

    /// <summary>
    /// Printable ASCII, Latin-1, Latin Extended-A (the letters of most European players' names on the boards:
    /// č, ł, ő, ş, ž, …) and the punctuation and symbols the interface uses.
    /// </summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++)
        {
            if (c != 0x149) list.Add(c);   // ŉ: deprecated, and not in the face
        }

        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2713 });
        return list.ToArray();
    }
}
