/*
 * Passes the renderers' drawing straight to raylib and rlgl. The class has no fields: camera,
 * culling, depth mask, bound texture and shader mode live in raylib's global state, so the order
 * of calls matters. A frame runs from BeginFrame to EndFrame, the 3D pass from Begin3D to End3D,
 * and effect quads go between BeginEffects and EndEffects.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarvolen.Desktop.Rendering;

/// <summary>The drawing device of the window: each call is the raylib call it names.</summary>
public sealed unsafe class RaylibDrawDevice : IDrawDevice
{
    public Shader LoadShader(int index, string vertex, string fragment) => Raylib.LoadShaderFromMemory(vertex, fragment);

    /// <summary>
    /// By ref because raylib writes the GPU buffer ids into the mesh; false asks for static
    /// buffers.
    /// </summary>
    public void UploadMesh(ref Mesh mesh) => Raylib.UploadMesh(ref mesh, false);

    public void UnloadMesh(Mesh mesh) => Raylib.UnloadMesh(mesh);

    public Texture2D LoadTexture(ReadOnlySpan<byte> rgba, int width, int height, TextureFilter filter)
    {
        Texture2D texture;
        // The image borrows the pinned span, so it must not go to UnloadImage, which would free
        // that memory. The length is not checked: a 2 by 2 texture needs 16 bytes.
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, filter);
        return texture;
    }

    public void UpdateTexture(Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* p = rgba) Raylib.UpdateTexture(texture, p);
    }

    public Font AdoptFont(Font font, string? path, int size, int[] codepoints) => font;

    public void BeginFrame() => Raylib.BeginDrawing();

    public void EndFrame() => Raylib.EndDrawing();

    public void Clear(Color color) => Raylib.ClearBackground(color);

    public void Begin3D(in Camera3D camera, float near, float far)
    {
        // BeginMode3D reads the clip planes when it builds the projection, so they are set first.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
    }

    public void End3D() => Raylib.EndMode3D();

    public void SetLight(ReadOnlySpan<LightUniforms> shaders, Vector3 direction, Vector3 light, Vector3 ambient)
    {
        foreach (var s in shaders)
        {
            Raylib.SetShaderValue(s.Shader, s.Direction, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.Shader, s.Color, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.Shader, s.Ambient, ambient, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>
    /// The shader used is the one in the material; the matrix must already be in raylib's form, as
    /// RlConvert.ToRaylib gives it.
    /// </summary>
    public void DrawMesh(in Mesh mesh, in Material material, int shader, in Matrix4x4 matrix) => Raylib.DrawMesh(mesh, material, matrix);

    public void BeginEffects()
    {
        // Quads show from both sides and, without depth writes, do not hide one another.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
    }

    public void EndEffects()
    {
        Rlgl.SetTexture(0);
        // Batched quads are drawn with the state in force at the flush, so it must come before
        // depth writes and culling return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void SetTexture(uint id) => Rlgl.SetTexture(id);

    public void BeginQuads() => Rlgl.Begin((int)DrawMode.Quads);

    public void QuadVertex(Vector3 position, Color color, Vector2 uv)
    {
        // Vertex3f stores the vertex with the current colour and texture coordinate, so both are
        // set before it.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    public void EndQuads() => Rlgl.End();

    public void Rect(Rectangle rect, Color color) => Raylib.DrawRectangleRec(rect, color);

    public void Rounded(Rectangle rect, float roundness, int segments, Color color) => Raylib.DrawRectangleRounded(rect, roundness, segments, color);

    public void RoundedLines(Rectangle rect, float roundness, int segments, float width, Color color) =>
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, width, color);

    public void Sector(Vector2 center, float radius, float start, float end, int segments, Color color) =>
        Raylib.DrawCircleSector(center, radius, start, end, segments, color);

    public void Text(Font font, int* codepoints, int count, Vector2 position, float size, float spacing, Color color) =>
        Raylib.DrawTextCodepoints(font, codepoints, count, position, size, spacing, color);

    public void ShadedText(Shader shader, Font drawn, Font font, int* codepoints, int count, Vector2 position, float size, Color color)
    {
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTextCodepoints(drawn, codepoints, count, position, size, 0f, color);
        Raylib.EndShaderMode();
    }

    public void TextDefault(string text, int x, int y, int size, Color color) => Raylib.DrawText(text, x, y, size, color);
}
