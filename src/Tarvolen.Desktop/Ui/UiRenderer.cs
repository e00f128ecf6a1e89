using System.Numerics;
using Raylib_cs;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Engine.UI;
using EngineColor = Tarvolen.Engine.Math.Color;

namespace Tarvolen.Desktop.Ui;

/// <summary>
/// Draws the interface tree over the 3D pass: call <see cref="Load"/> once after the window opens,
/// <see cref="Draw"/> each frame between the 3D pass and the end of drawing, <see cref="Unload"/> before it closes.
/// Labels keep their text in native form and are laid out again only when their text or rect changes, so a frame
/// of unchanged interface allocates nothing.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>Drawn-object caches of labels no longer drawn are dropped this often (frames).</summary>
    private const int SWEEP_INTERVAL = 600;

    private readonly UiFonts m_fonts = new();
    /// <summary>
    /// Label texts made before the first frame, so a label first drawn mid-race or on the results takes one instead of
    /// allocating; more are made only past this many labels at once.
    /// </summary>
    private const int LABEL_STOCK = 256;

    private readonly OutlineShader m_outline = new();
    private readonly Dictionary<UiLabel, LabelText> m_labels = new(2 * LABEL_STOCK);
    private readonly Stack<LabelText> m_stock = new(LABEL_STOCK);
    private readonly Dictionary<string, Texture2D> m_sprites = new();
    private readonly HashSet<string> m_missingSprites = new();
    private readonly List<UiLabel> m_sweep = new();
    private long m_frame;
    private bool m_loaded;
    private IDrawDevice? m_draw;

    /// <summary>Where the interface font came from; null when the built-in font is used.</summary>
    public string? FontSource => m_fonts.RegularSource;

    /// <summary>Starts making the font atlases on worker threads; needs no window, so it can run while one opens.</summary>
    public void StartFonts() => m_fonts.Start(FontAtlasCache.DefaultFolder);

    /// <summary>Loads the body fonts and the outline shader; the interface is drawn through <paramref name="draw"/>. Needs an open window.</summary>
    public void Load(IDrawDevice draw)
    {
        if (m_loaded) return;
        m_draw = draw;
        m_fonts.Load(draw);
        m_outline.Load();
        while (m_stock.Count < LABEL_STOCK) m_stock.Push(new LabelText());
        m_loaded = true;
    }

    /// <summary>Makes a texture available to images by name; the renderer does not take ownership.</summary>
    public void AddSprite(string name, Texture2D texture) => m_sprites[name] = texture;

    /// <summary>Lays out and draws every active canvas, lowest sort order first.</summary>
    public void Draw(UiSystem ui, int screenWidth, int screenHeight)
    {
        if (!m_loaded) throw new InvalidOperationException("The interface renderer draws once it is loaded.");
        ui.SetScreenSize(new Vector2(screenWidth, screenHeight));
        ui.Refresh();
        foreach (ref readonly var item in ui.DrawItems)
        {
            var color = item.FinalColor;
            if (item.Graphic is UiImage image)
            {
                DrawImage(image, item, color, screenHeight);
            }
            else if (item.Graphic is UiLabel label)
            {
                DrawLabel(label, item, color, screenHeight);
            }
        }

        if (ui.Navigation.FocusRing is { } ring) DrawFocusRing(ring, ui.ScaleFactor, screenHeight);
        // The title atlases, lazily: after the first frame, one a frame, long before any race can start.
        if (++m_frame > 1) m_fonts.LoadNext();
        if (m_frame % SWEEP_INTERVAL == 0) SweepLabels();
    }

    // Gold with a dark edge, a little outside the button: seen on the orange buttons, on snow and on grass.
    private static readonly Color s_focusRing = new(255, 214, 64, 255);
    private static readonly Color s_focusEdge = new(20, 24, 36, 230);

    /// <summary>The keyboard's and the gamepad's focus: a ring around the focused button, over everything.</summary>
    private void DrawFocusRing(ScreenRect ring, float scale, int screenHeight)
    {
        float gap = MathF.Max(3f, 8f * scale);
        float width = MathF.Max(2f, 6f * scale);
        var rect = new Rectangle(ring.X - gap, screenHeight - ring.YMax - gap, ring.Width + 2f * gap, ring.Height + 2f * gap);
        float radius = 24f * scale + gap;
        DrawRoundedLines(new Rectangle(rect.X - width, rect.Y - width, rect.Width + 2f * width, rect.Height + 2f * width), radius + width, width, s_focusEdge);
        DrawRoundedLines(rect, radius, width, s_focusRing);
    }

    public void Unload()
    {
        foreach (var text in m_labels.Values) text.Dispose();
        m_labels.Clear();
        m_stock.Clear();
        m_fonts.Dispose();
        m_outline.Dispose();
        m_loaded = false;
    }

    public void Dispose() => Unload();

    private void DrawImage(UiImage image, in UiDrawItem item, EngineColor color, int screenHeight)
    {
        var rect = ToRaylib(item.Rect, screenHeight);
        float radius = image.CornerRadius * item.PixelScale.Y;
        if (item.Outline is { } outline && outline.Color.A > 0f)
        {
            float w = outline.Width * item.PixelScale.Y;
            var outer = new Rectangle(rect.X - w, rect.Y - w, rect.Width + 2 * w, rect.Height + 2 * w);
            DrawRoundedLines(outer, radius > 0f ? radius + w : 0f, w, ToRaylib(outline.Color * new EngineColor(1, 1, 1, item.Alpha)));
        }

        if (color.A <= 0f) return;
        var tint = ToRaylib(color);
        if (image.Fill == ImageFill.Radial)
        {
            if (image.FillAmount <= 0f) return;
            var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
            float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
            int segments = System.Math.Max(8, (int)(48 * image.FillAmount));
            Device.Sector(center, r, -90f, -90f + 360f * image.FillAmount, segments, tint);
            return;
        }

        var source = new Rectangle(0, 0, 1, 1);
        if (image.Fill == ImageFill.Horizontal)
        {
            rect.Width *= image.FillAmount;
            source.Width = image.FillAmount;
        }
        else if (image.Fill == ImageFill.Vertical)
        {
            float full = rect.Height;
            rect.Height *= image.FillAmount;
            rect.Y += full - rect.Height;
            source.Y = 1f - image.FillAmount;
            source.Height = image.FillAmount;
        }

        if (rect.Width <= 0f || rect.Height <= 0f) return;
        if (image.Sprite != null && TryGetSprite(image.Sprite, out var texture))
        {
            var src = new Rectangle(source.X * texture.Width, source.Y * texture.Height, source.Width * texture.Width, source.Height * texture.Height);
            Raylib.DrawTexturePro(texture, src, rect, Vector2.Zero, 0f, tint);
            return;
        }

        DrawRounded(rect, radius, tint);
    }

    private void DrawLabel(UiLabel label, in UiDrawItem item, EngineColor color, int screenHeight)
    {
        if (label.PlainChars.Length == 0) return;
        if (!m_labels.TryGetValue(label, out var text))
        {
            text = m_stock.TryPop(out var stocked) ? stocked : new LabelText();
            m_labels[label] = text;
        }

        float scale = item.PixelScale.Y;
        text.Update(label, m_fonts, item.Rect.Size, scale);
        var topLeft = new Vector2(item.Rect.X, screenHeight - item.Rect.YMax);
        var outline = item.Outline;
        float outlineWidth = outline != null ? outline.Width * scale : 0f;
        var outlineColor = outline != null ? outline.Color * new EngineColor(1, 1, 1, item.Alpha * label.Color.A) : default;
        var pieces = text.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var pieceColor = piece.Color is { } c ? c * item.Tint * new EngineColor(1, 1, 1, item.Alpha * label.Color.A) : color;
            if (pieceColor.A <= 0f) continue;
            var atlas = m_fonts.Get(piece.Bold, piece.Size);
            var font = atlas.Font;
            var position = Snap(topLeft + piece.Offset);
            if (outlineWidth > 0f && outlineColor.A > 0f && m_outline.IsLoaded)
            {
                m_outline.Draw(Device, atlas, text.Codepoints + piece.Start, piece.Count, position, piece.Size, outlineWidth, ToRaylib(outlineColor));
            }

            DrawText(font, text.Codepoints + piece.Start, piece.Count, position, piece.Size, ToRaylib(pieceColor));
        }
    }

    private void DrawText(Font font, int* codepoints, int count, Vector2 position, float size, Color color) =>
        Device.Text(font, codepoints, count, position, size, 0f, color);

    private void DrawRounded(Rectangle rect, float radius, Color color)
    {
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (radius < 0.5f || shorter <= 0f)
        {
            Device.Rect(rect, color);
            return;
        }

        float r = MathF.Min(radius, shorter * 0.5f);
        Device.Rounded(rect, r / (shorter * 0.5f), Segments(r), color);
    }

    private void DrawRoundedLines(Rectangle rect, float radius, float width, Color color)
    {
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (shorter <= 0f) return;
        float r = MathF.Min(radius, shorter * 0.5f);
        Device.RoundedLines(rect, r / (shorter * 0.5f), Segments(r), width, color);
    }

    private IDrawDevice Device => m_draw!;

    /// <summary>Enough corner segments to look round at the radius, few enough to stay cheap.</summary>
    private static int Segments(float radiusPixels) => System.Math.Clamp((int)(radiusPixels * 0.5f), 4, 16);

    private bool TryGetSprite(string name, out Texture2D texture)
    {
        if (m_sprites.TryGetValue(name, out texture)) return true;
        // Add returns true only for a new name. A sprite registered later is still found, as
        // m_sprites is checked first.
        if (m_missingSprites.Add(name)) Tarvolen.Engine.Services.Log.Warning($"UI sprite '{name}' is not loaded; drawing its colour instead.");
        return false;
    }

    private void SweepLabels()
    {
        m_sweep.Clear();
        // The pairs, not the keys: the key collection is an object made at its first use.
        foreach (var (label, _) in m_labels)
        {
            if (label.IsDestroyed) m_sweep.Add(label);
        }

        foreach (var label in m_sweep)
        {
            var text = m_labels[label];
            text.Dispose();
            m_labels.Remove(label);
            m_stock.Push(text);
        }
    }

    /// <summary>Whole pixels keep glyph edges sharp.</summary>
    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    /// <summary>
    /// The rect's upper edge becomes raylib's Y, measured from the top: YMax 1060 on a screen 1080
    /// high gives 20.
    /// </summary>
    private static Rectangle ToRaylib(ScreenRect r, int screenHeight) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    private static Color ToRaylib(EngineColor c) => new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));
}
