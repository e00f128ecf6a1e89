using System.Numerics;
using Raylib_cs;

namespace Tarvolen.Desktop.Ui;

/// <summary>
/// A text outline in one pass: each glyph's quad is drawn once, wider by the outline, and its pixels read the atlas
/// at the outline's eight (or, when thin, four diagonal) offsets, covering what eight offset copies of the text would:
/// one minus the product of what each copy leaves uncovered, as the copies blended one over another would give.
/// The text itself is then drawn over it as usual.
/// </summary>
internal sealed unsafe class OutlineShader : IDisposable
{
    private const string FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 reach;
        uniform int taps;
        out vec4 finalColor;
        void main()
        {
            float open = 1.0;
            for (int k = 0; k < taps; k++)
            {
                float angle = radians(taps == 4 ? 45.0 + 90.0 * float(k) : 45.0 * float(k));
                open *= 1.0 - fragColor.a * texture(texture0, fragTexCoord + vec2(cos(angle), sin(angle)) * reach).a;
            }
            finalColor = vec4(fragColor.rgb, 1.0 - open);
        }
        """;

    private Shader m_shader;
    private int m_reachLocation;
    private int m_tapsLocation;

    public bool IsLoaded { get; private set; }

    /// <summary>Compiles the shader. Needs an open window.</summary>
    public void Load()
    {
        if (IsLoaded) return;
        m_shader = Raylib.LoadShaderFromMemory(null, FRAGMENT);
        m_reachLocation = Raylib.GetShaderLocation(m_shader, "reach");
        m_tapsLocation = Raylib.GetShaderLocation(m_shader, "taps");
        IsLoaded = Raylib.IsShaderValid(m_shader);
    }

    /// <summary>
    /// The outline of <paramref name="count"/> codepoints as <see cref="Raylib.DrawTextCodepoints"/> lays them out,
    /// <paramref name="width"/> screen pixels wide; thin outlines (under 1.5 px) use the four diagonals only.
    /// </summary>
    public void Draw(Font font, int* codepoints, int count, Vector2 position, float size, float width, Color color)
    {
        float atlasPixelsPerScreenPixel = font.BaseSize / size;
        // The atlas keeps room around each glyph for this much.
        float reach = MathF.Min(width * atlasPixelsPerScreenPixel, BakedAtlas.MaxOutlineReach(font.BaseSize));
        var widened = font;
        widened.GlyphPadding = BakedAtlas.GLYPH_PADDING + (int)MathF.Ceiling(reach);
        Raylib.BeginShaderMode(m_shader);
        Raylib.SetShaderValue(m_shader, m_reachLocation, new Vector2(reach / font.Texture.Width, reach / font.Texture.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(m_shader, m_tapsLocation, width < 1.5f ? 4 : 8, ShaderUniformDataType.Int);
        Raylib.DrawTextCodepoints(widened, codepoints, count, position, size, 0f, color);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (IsLoaded) Raylib.UnloadShader(m_shader);
        IsLoaded = false;
    }
}
