using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.UI;

/// <summary>Something drawn in a rect: the base of images and labels.</summary>
public abstract class UiGraphic : Component
{
    private Color m_color = Color.White;

    /// <summary>The base colour; buttons tint it and groups fade it when drawn.</summary>
    public Color Color { get => m_color; set => m_color = value; }

    /// <summary>Alpha of <see cref="Color"/>, for fades.</summary>
    public float Alpha { get => m_color.A; set => m_color = m_color with { A = value }; }

    /// <summary>
    /// Whether this graphic takes the pointer. A fully transparent graphic still does, which is how invisible touch
    /// areas are made; hide it through its object or a group with opacity 0 to let touches through.
    /// </summary>
    public bool CatchesTouches { get; set; } = true;

    /// <summary>The rect it fills (added with the graphic when missing).</summary>
    public UiRect Rect => GetComponent<UiRect>() ?? AddComponent<UiRect>();
}
