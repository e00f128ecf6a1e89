using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;

namespace TARVOLEN.UI;

/// <summary>
/// Closing the window mid-race asks first: the race pauses and a question offers to keep racing or to quit (the
/// race is lost; everything stored so far stays). Anywhere else the window closes at once.
/// </summary>
public sealed class CloseGuard : Component
{
    internal Game m_game = null!;
    internal PauseMenu m_pause = null!;
    internal SceneObject m_question = null!;

    public bool Asking => m_question.ActiveSelf;

    protected override void Awake() => SceneObject.Engine.CloseRequested = OnCloseRequested;

    protected override void OnDestroy()
    {
        if (SceneObject.Engine.CloseRequested == OnCloseRequested) SceneObject.Engine.CloseRequested = null;
    }

    /// <summary>True lets the window close now.</summary>
    public bool OnCloseRequested()
    {
        if (m_game.State != GameState.Race || m_game.TrackRaceInitializer is not { Started: true, Ended: false }) return true;
        m_pause.Open();
        m_question.SetActive(true);
        Log.Info("Screen: Quit the race?");
        return false;
    }

    public void KeepRacing() => m_question.SetActive(false);

    public void Quit()
    {
        m_question.SetActive(false);
        Platform.Application.Quit();
    }
}
