using System.Collections;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.UI;

/// <summary>
/// The instruction pictures, one after another on real time, from the first each time the panel opens; skipping
/// shows the next at once, and after the last the menu comes back.
/// </summary>
public sealed class TutorialUI : Component
{
    internal UserInterface m_userinterface = null!;
    internal SceneObject[] m_tutorialImages = [];
    internal float m_imageDuration = 4f;
    private int m_openImage;
    private Routine? m_routine;

    public int OpenImage => m_openImage;

    protected override void OnEnable()
    {
        m_openImage = 0;
        m_routine = StartRoutine(ShowImages());
    }

    public void SkipTutorial()
    {
        m_routine?.Stop();
        m_openImage++;
        m_routine = StartRoutine(ShowImages());
    }

    private IEnumerator ShowImages()
    {
        while (m_openImage < m_tutorialImages.Length)
        {
            for (int i = 0; i < m_tutorialImages.Length; i++) m_tutorialImages[i].SetActive(i == m_openImage);
            yield return new WaitForSecondsRealtime(m_imageDuration);
            m_openImage++;
        }

        m_userinterface.Set(UserInterface.UIState.Wait);
        // The pictures are not one of the interface's screens, so they close themselves.
        SceneObject.SetActive(false);
    }
}
