using Tarvolen.Desktop.Rendering;
using System.Numerics;
using Raylib_cs;

namespace Tarvolen.Desktop.Ui;

/// <summary>
/// A text outline in one pass: each glyph's quad is drawn once, wider by the outline, over the atlas's outline field
/// (each pixel's distance from the ink), so one read per pixel gives an outline of any width. It stands for what the
/// eight (or, when thin, four) offset copies of the text drawn beneath it gave: one minus what a copy leaves
/// uncovered, to the power of the number of copies that cover the pixel, fewer the farther it is from the ink. The
/// text itself is then drawn over it as usual.
/// </summary>
internal sealed unsafe class OutlineShader : IDisposable
{
    private const string FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float reach;
        uniform float range;
        uniform float copies;
        out vec4 finalColor;
        void main()
        {
            // Of copies shifted by the reach in every direction, those within acos(distance / reach) of the way to
            // the ink cover this pixel.
            float distance = texture(texture0, fragTexCoord).r * range;
            float covering = copies * acos(clamp(distance / reach, -1.0, 1.0)) / 3.14159265;
            finalColor = vec4(fragColor.rgb, 1.0 - pow(1.0 - fragColor.a, covering));
        }
        """;

    private Shader m_shader;
    private int m_reachLocation;
    private int m_rangeLocation;
    private int m_copiesLocation;

    public bool IsLoaded { get; private set; }

    /// <summary>Compiles the shader. Needs an open window.</summary>
    public void Load()
    {
        if (IsLoaded) return;
        m_shader = Raylib.LoadShaderFromMemory(null, FRAGMENT);
        m_reachLocation = Raylib.GetShaderLocation(m_shader, "reach");
        m_rangeLocation = Raylib.GetShaderLocation(m_shader, "range");
        m_copiesLocation = Raylib.GetShaderLocation(m_shader, "copies");
        IsLoaded = Raylib.IsShaderValid(m_shader);
    }

    /// <summary>
    /// The outline of <paramref name="count"/> codepoints as <see cref="Raylib.DrawTextCodepoints"/> lays them out,
    /// <paramref name="width"/> screen pixels wide; thin outlines (under 1.5 px) stand for four copies, others eight.
    /// </summary>
    public void Draw(IDrawDevice draw, FontAtlas atlas, int* codepoints, int count, Vector2 position, float size, float width, Color color)
    {
        var font = atlas.Font;
        if (atlas.Outline.Id == 0) return;
        float atlasPixelsPerScreenPixel = font.BaseSize / size;
        // The atlas keeps room around each glyph for this much.
        float reach = MathF.Min(width * atlasPixelsPerScreenPixel, BakedAtlas.MaxOutlineReach(font.BaseSize));
        var widened = font;
        widened.Texture = atlas.Outline;
        widened.GlyphPadding = BakedAtlas.GLYPH_PADDING + (int)MathF.Ceiling(reach);
        Raylib.SetShaderValue(m_shader, m_reachLocation, reach, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(m_shader, m_rangeLocation, BakedAtlas.OutlineRange(font.BaseSize), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(m_shader, m_copiesLocation, width < 1.5f ? 4f : 8f, ShaderUniformDataType.Float);
        draw.ShadedText(m_shader, widened, font, codepoints, count, position, size, color);
    }

    public void Dispose()
    {
        if (IsLoaded) Raylib.UnloadShader(m_shader);
        IsLoaded = false;
    }
}
