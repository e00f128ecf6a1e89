using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.UI;

/// <summary>
/// Settings shared by everything under an object: an opacity that multiplies down the tree, whether the buttons in
/// it can be used, and whether it takes the pointer at all. A group at opacity 0 is invisible and lets touches through.
/// </summary>
public sealed class UiGroup : Component
{
    private float m_alpha = 1f;

    /// <summary>Opacity in [0, 1], multiplied with every group above it.</summary>
    public float Alpha { get => m_alpha; set => m_alpha = System.Math.Clamp(value, 0f, 1f); }

    /// <summary>False makes every button under it non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through everything under it.</summary>
    public bool BlocksPointer { get; set; } = true;
}
