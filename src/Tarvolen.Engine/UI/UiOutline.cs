using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.UI;

/// <summary>An outline around the label or image on the same object, drawn beneath it.</summary>
public sealed class UiOutline : Component
{
    /// <summary>The outline's colour; its alpha is faded with the graphic's.</summary>
    public Color Color { get; set; } = Color.Black.WithAlpha(0.5f);

    /// <summary>Thickness in canvas units.</summary>
    public float Width { get; set; } = 2f;
}
