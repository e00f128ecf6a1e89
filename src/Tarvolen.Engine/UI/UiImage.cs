namespace Tarvolen.Engine.UI;

/// <summary>How an image is partly filled (progress bars, timers).</summary>
public enum ImageFill
{
    /// <summary>Always drawn whole.</summary>
    None,

    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>From the bottom edge up.</summary>
    Vertical,

    /// <summary>A clockwise sweep from twelve o'clock of the circle inside the rect.</summary>
    Radial,
}

/// <summary>A coloured rectangle with optional rounded corners, or a named sprite tinted by the colour.</summary>
public sealed class UiImage : UiGraphic
{
    private float m_fillAmount = 1f;

    /// <summary>Corner radius in canvas units; 0 draws square corners, half the shorter side draws a pill or circle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Name of a texture the renderer knows; null draws a plain colour.</summary>
    public string? Sprite { get; set; }

    public ImageFill Fill { get; set; } = ImageFill.None;

    /// <summary>How much of the image <see cref="Fill"/> shows, in [0, 1].</summary>
    public float FillAmount { get => m_fillAmount; set => m_fillAmount = System.Math.Clamp(value, 0f, 1f); }
}
