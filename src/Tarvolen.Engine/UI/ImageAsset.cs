using Tarvolen.Engine.Math;

namespace Tarvolen.Engine.UI;

/// <summary>
/// An authored picture an image can be switched to: its colour, an optional sprite and an optional glyph drawn over it
/// by a label of the image's own.
/// </summary>
public sealed record ImageAsset(Color Color, string? Sprite = null, string Glyph = "")
{
    /// <summary>Shows this picture on <paramref name="image"/>, and its glyph on <paramref name="glyph"/> when given.</summary>
    public void ApplyTo(UiImage image, UiLabel? glyph = null)
    {
        image.Color = Color;
        image.Sprite = Sprite;
        if (glyph != null) glyph.Text = Glyph;
    }
}
