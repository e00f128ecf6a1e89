using System.Numerics;
using Raylib_cs;

namespace Tarvolen.Desktop.Rendering;

/// <summary>
/// The one seam the window's renderers draw through: every upload, state change and draw of the scene, effects,
/// interface and frame figures that a frame's picture depends on. <see cref="RaylibDrawDevice"/> makes the raylib
/// calls; a decorator (the tools' frame recorder) can watch each one on its way there.
/// </summary>
public unsafe interface IDrawDevice
{
    /// <summary>Compiles a shader the draws name by <paramref name="index"/> (1 and up; 0 is raylib's default).</summary>
    Shader LoadShader(int index, string vertex, string fragment);

    /// <summary>Uploads a mesh whose vertex arrays are filled (non-indexed).</summary>
    void UploadMesh(ref Mesh mesh);

    void UnloadMesh(Mesh mesh);

    /// <summary>Makes a texture of <paramref name="rgba"/> (8-bit channels, rows from the top).</summary>
    Texture2D LoadTexture(ReadOnlySpan<byte> rgba, int width, int height, TextureFilter filter);

    /// <summary>Replaces all pixels of <paramref name="texture"/>.</summary>
    void UpdateTexture(Texture2D texture, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Takes a font the interface made from its atlas (or the built-in one, with no path), with the file and size it
    /// came from, before it is drawn with; returns it.
    /// </summary>
    Font AdoptFont(Font font, string? path, int size, int[] codepoints);


    void BeginFrame();

    void EndFrame();

    void Clear(Color color);

    void Begin3D(in Camera3D camera, float near, float far);

    void End3D();

    /// <summary>Gives the lit passes' shaders the scene's light.</summary>
    void SetLight(ReadOnlySpan<LightUniforms> shaders, Vector3 direction, Vector3 light, Vector3 ambient);

    /// <param name="shader">The index given to <see cref="LoadShader"/>, 0 for raylib's default.</param>
    void DrawMesh(in Mesh mesh, in Material material, int shader, in Matrix4x4 matrix);

    /// <summary>Blended effects follow: no culling, no depth writes.</summary>
    void BeginEffects();

    void EndEffects();

    void SetTexture(uint id);

    void BeginQuads();

    void QuadVertex(Vector3 position, Color color, Vector2 uv);

    void EndQuads();

    void Rect(Rectangle rect, Color color);

    void Rounded(Rectangle rect, float roundness, int segments, Color color);

    void RoundedLines(Rectangle rect, float roundness, int segments, float width, Color color);

    void Sector(Vector2 center, float radius, float start, float end, int segments, Color color);

    void Text(Font font, int* codepoints, int count, Vector2 position, float size, float spacing, Color color);

    /// <summary>Text in the built-in font (the frame figures).</summary>
    /// <summary>
    /// Text drawn with <paramref name="drawn"/> (an atlas of <paramref name="font"/>'s, another texture of its glyphs)
    /// through <paramref name="shader"/>, whose uniforms are already set: the outline beneath a label.
    /// </summary>
    void ShadedText(Shader shader, Font drawn, Font font, int* codepoints, int count, Vector2 position, float size, Color color);

    void TextDefault(string text, int x, int y, int size, Color color);
}

/// <summary>Wraps the window's drawing device once the window is open, e.g. to record what it draws.</summary>
public interface IDrawDecorator
{
    /// <summary>The device to draw through; null, with the reason printed, when the run cannot go on.</summary>
    IDrawDevice? Decorate(IDrawDevice device, int width, int height);
}

/// <summary>A lit pass's shader and the locations of its light uniforms.</summary>
public readonly record struct LightUniforms(Shader Shader, int Direction, int Color, int Ambient);
