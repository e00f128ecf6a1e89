using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// Keeps the buttons under a group inert for a moment each time they appear, so the second click of a double click
/// on the screen before (or a tap meant for the race as the results come up) presses nothing here. On real time.
/// </summary>
public sealed class ClickGuard : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    internal UiGroup m_group = null!;
    internal float m_delay = 0.35f;
    private double m_openAt;

    public bool Guarding => !m_group.Interactable;

    protected override void OnEnable()
    {
        m_group.Interactable = false;
        m_openAt = SceneObject.Engine.Clock.UnscaledTime + m_delay;
    }

    protected override void Update()
    {
        if (!m_group.Interactable && SceneObject.Engine.Clock.UnscaledTime >= m_openAt) m_group.Interactable = true;
    }
}
