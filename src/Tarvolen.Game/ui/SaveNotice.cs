using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.Progress;

namespace TARVOLEN.UI;

/// <summary>
/// A banner that stays up while the preference store cannot save, saying so and why, so no one plays on believing
/// their progress is kept. It follows the store's <see cref="IPreferenceStore.SaveProblem"/> every frame, so it also
/// goes away once saving works again.
/// </summary>
public sealed class SaveNotice : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    internal SceneObject m_banner = null!;
    internal UiLabel m_reasonText = null!;

    private WatchedText<string?>? m_reason;

    public bool IsShown => m_banner.ActiveSelf;

    public string Reason => m_reasonText.PlainText;

    protected override void Awake()
    {
        m_reason = new WatchedText<string?>(m_reasonText, problem => problem ?? "");
        Follow();
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        string? problem = ProgressStore.SaveProblem;
        m_reason!.Set(problem);
        if (m_banner.ActiveSelf != (problem != null)) m_banner.SetActive(problem != null);
    }
}
