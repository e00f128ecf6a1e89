using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// Fades the drift hints: one transparency for their images, texts and outlines, colours kept. Parts with a
/// translucency of their own (the press's ripple) fade through a group instead, which keeps it.
/// </summary>
public sealed class DriftHandFade : Component
{
    internal UiImage[] m_images = [];
    internal UiLabel[] m_texts = [];
    internal UiOutline[] m_outlines = [];
    internal UiGroup[] m_groups = [];

    public void Fade(float value)
    {
        foreach (var image in m_images) image.Alpha = value;
        foreach (var text in m_texts) text.Alpha = value;
        foreach (var outline in m_outlines) outline.Color = outline.Color.WithAlpha(value);
        foreach (var group in m_groups) group.Alpha = value;
    }
}
