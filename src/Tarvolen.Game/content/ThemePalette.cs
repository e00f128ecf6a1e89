using Color = Tarvolen.Engine.Rendering.Color;

namespace TARVOLEN.Content;

/// <summary>
/// The colours of one theme. Surfaces facing the sun come out about a third brighter than these once lit, so
/// they are chosen a little dark.
/// </summary>
public sealed record ThemePalette(
    Color Ground,
    Color GroundVariation,
    Color Asphalt,
    Color Line,
    Color CentreLine,
    Color KerbA,
    Color KerbB,
    Color Shoulder,
    Color Detail,
    Color DetailAlt)
{
    /// <summary>A colour nudged toward another by a small amount, for patchy ground.</summary>
    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    public static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
