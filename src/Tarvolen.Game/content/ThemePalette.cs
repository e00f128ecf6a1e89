using Color = Tarvolen.Engine.Math.Color;

namespace TARVOLEN.Content;

/// <summary>
/// The colours of one theme, as a sunlit surface facing up shows them; sides in shade come out darker.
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
