namespace Tarvolen.Tools.Recording;

/// <summary>
/// The operations of a frame recording (<c>--record-frames</c>), one byte each, followed by their data. The bare
/// replay program in bench/ links this file, so both sides read the same numbers. Only ever append.
/// </summary>
internal static class FrameRecordOp
{
    /// <summary>"TVFR" and the layout version, at the start of the file; then the window width and height.</summary>
    public const uint MAGIC = 0x52465654;
    public const int VERSION = 1;

    /// <summary>id (GL vertex array), vertex count, then positions, normals, uvs (float) and colours (rgba bytes).</summary>
    public const byte MESH_UPLOAD = 1;

    /// <summary>id.</summary>
    public const byte MESH_UNLOAD = 2;

    /// <summary>id, width, height, rgba pixels, filter (int).</summary>
    public const byte TEXTURE_UPLOAD = 3;

    /// <summary>id, rgba pixels.</summary>
    public const byte TEXTURE_UPDATE = 4;

    /// <summary>id (of the atlas texture), path ("" for the built-in font), size, codepoint count, codepoints.</summary>
    public const byte FONT = 5;

    /// <summary>Start of a frame: BeginDrawing.</summary>
    public const byte FRAME_BEGIN = 10;

    /// <summary>End of a frame: EndDrawing.</summary>
    public const byte FRAME_END = 11;

    /// <summary>rgba.</summary>
    public const byte CLEAR = 12;

    /// <summary>position, target, up, fovy, near, far: clip planes, BeginMode3D, the x mirror and front-face culling.</summary>
    public const byte BEGIN_3D = 13;

    /// <summary>light direction, light colour, ambient colour (three vec3), set on every shader that has them.</summary>
    public const byte LIGHT = 14;

    /// <summary>id, shader (0 default, else as given by SHADER or LIT_SHADER), albedo rgba, albedo texture id, matrix (16 floats, as handed to raylib).</summary>
    public const byte DRAW_MESH = 15;

    /// <summary>Flush, back-face culling back (culling then off for the quads), no depth writes.</summary>
    public const byte EFFECTS_BEGIN = 16;

    /// <summary>texture id.</summary>
    public const byte RL_TEXTURE = 17;

    /// <summary>vertex count, then per vertex position (3 floats), rgba, uv (2 floats), drawn as quads.</summary>
    public const byte RL_QUADS = 18;

    /// <summary>Texture 0, flush, depth writes and back-face culling back.</summary>
    public const byte EFFECTS_END = 19;

    /// <summary>EndMode3D.</summary>
    public const byte END_3D = 20;

    /// <summary>rect (4 floats), rgba.</summary>
    public const byte RECT = 21;

    /// <summary>rect, roundness, segments, rgba.</summary>
    public const byte ROUNDED = 22;

    /// <summary>rect, roundness, segments, line width, rgba.</summary>
    public const byte ROUNDED_LINES = 23;

    /// <summary>centre (2 floats), radius, start angle, end angle, segments, rgba.</summary>
    public const byte SECTOR = 24;

    /// <summary>font id, count, codepoints, position (2 floats), size, spacing, rgba.</summary>
    public const byte TEXT = 25;

    /// <summary>text (string), x, y, size, rgba: the built-in font's DrawText.</summary>
    public const byte TEXT_DEFAULT = 26;

    /// <summary>The lit shader's vertex and fragment sources (two strings), shader 1 (the first recordings).</summary>
    public const byte LIT_SHADER = 27;

    /// <summary>Shader index (byte, 1 and up), vertex and fragment sources.</summary>
    public const byte SHADER = 28;
}
