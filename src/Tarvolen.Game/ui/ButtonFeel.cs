using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// Makes a button look pressable: its face stands on a darker lip and sinks onto it while the button is held down,
/// and rises back when it is let go or the pointer slides off.
/// </summary>
public sealed class ButtonFeel : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    internal UiButton m_button = null!;
    internal UiRect m_face = null!;
    internal float m_pressDepth = 6f;
    private System.Numerics.Vector2 m_rest;
    private bool m_sunk;

    public bool Sunk => m_sunk;

    protected override void Awake() => m_rest = m_face.AnchoredPosition;

    protected override void Update()
    {
        bool sink = m_button.State == ButtonState.Pressed;
        if (sink == m_sunk) return;
        m_sunk = sink;
        m_face.AnchoredPosition = sink ? m_rest - new System.Numerics.Vector2(0f, m_pressDepth) : m_rest;
    }

    protected override void OnDisable()
    {
        m_sunk = false;
        m_face.AnchoredPosition = m_rest;
    }
}
