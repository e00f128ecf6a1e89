using Tarvolen.Engine.Rendering;
using UiColor = Tarvolen.Engine.Math.Color;

using Tarvolen.Engine.Math;

namespace TARVOLEN.Content;

/// <summary>
/// The authored car styles: a paint and stripe for the body and a name-tag colour that reads well on grass and road
/// (bright, a touch lighter than the paint). The player's style is kept out of the bots' list so the player's car is
/// never mistaken for a bot.
/// </summary>
public static class CarStyles
{
    private static readonly Lazy<CarStyle> s_player = new(() => Create("Signal", "#f2f2ee", "#e5262b", "#ffffff"));

    private static readonly Lazy<CarStyle[]> s_bots = new(() =>
    [
        Create("Crimson", "#c8232c", "#f4f1e8", "#ff6b6b"),
        Create("Cobalt", "#1f5fd1", "#ff9f1c", "#6fa8ff"),
        Create("Sunburst", "#f5c518", "#1b1b1f", "#ffe066"),
        Create("Mint", "#2fbf71", "#f4f1e8", "#7cf0a8"),
        Create("Tangerine", "#ff7a1a", "#262630", "#ffb366"),
        Create("Violet", "#7b3fc4", "#f0c84a", "#c49bff"),
        Create("Graphite", "#3a3d44", "#b6ff3b", "#d3ff8a"),
        Create("Lagoon", "#12a3b4", "#ffffff", "#6ee7f2"),
    ]);

    /// <summary>The player's car.</summary>
    public static CarStyle Player => s_player.Value;

    /// <summary>The styles bots may wear.</summary>
    public static CarStyle[] Bots => s_bots.Value;

    public static CarStyle Create(string name, string paintHex, string stripeHex, string tagHex)
    {
        var paint = ParseRendering(paintHex);
        var stripe = ParseRendering(stripeHex);
        if (!UiColor.TryParseHex(tagHex, out var tag)) throw new FormatException($"'{tagHex}' is not a colour.");
        return new CarStyle(name, CarModel.CreatePaintTexture(name + " Paint", paint, stripe), tag);
    }

    private static Color ParseRendering(string hex) =>
        Color.TryParseHex(hex, out var c) ? c : throw new FormatException($"'{hex}' is not a colour.");
}
