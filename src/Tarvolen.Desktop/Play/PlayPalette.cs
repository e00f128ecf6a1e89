/*
 * Holds the colours shared by the race HUD and the results panel, as Color values for images and
 * labels and as hex strings for colour tags inside label text.
 */
using Tarvolen.Engine.Math;

namespace Tarvolen.Desktop.Play;

/// <summary>The race screens' colours, in the family of the interface preview: navy panels, orange, teal and gold.</summary>
internal static class PlayPalette
{
    public static readonly Color PANEL = Color.FromBytes(18, 26, 40, 225);
    public static readonly Color PANEL_LIGHT = Color.FromBytes(34, 46, 66, 235);
    public static readonly Color SHADE = Color.FromBytes(10, 16, 28, 170);
    public static readonly Color OUTLINE = Color.FromBytes(10, 16, 28, 200);
    public static readonly Color ORANGE = Color.FromBytes(255, 128, 56);
    public static readonly Color TEAL = Color.FromBytes(38, 196, 178);
    public static readonly Color GOLD = Color.FromBytes(255, 201, 60);
    public static readonly Color MUTED = Color.FromBytes(168, 182, 204);

    /// <summary>
    /// Repeats GOLD's bytes, as 255, 201, 60 is ff, c9, 3c; each hex string has to change with its
    /// field.
    /// </summary>
    public const string GOLD_HEX = "#ffc93c";
    public const string MUTED_HEX = "#a8b6cc";
    public const string TEAL_HEX = "#26c4b2";
}
