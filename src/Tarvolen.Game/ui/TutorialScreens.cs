using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.UI;

/// <summary>
/// The screens' side of the tutorial: listens to the <see cref="TutorialManager"/> and answers on the screens. During a
/// lesson only the drift button takes touches and none drives the car, and the lesson starts with the HUD's
/// countdown; the first completion hides the end screen's continue until the first upgrade is bought and its screen
/// left; every end screen of stage 0 comes without the top bar's retry. The tutorial never reaches a screen.
/// </summary>
public sealed class TutorialScreens : Component
{
    // Authored.
    internal TutorialManager m_tutorial = null!;
    internal EndScreen m_endScreen = null!;
    internal RaceUI m_raceUI = null!;
    internal TopBarButtonsUI m_topBarButtonsUI = null!;
    internal UpgradeScreen m_upgradeScreen = null!;
    internal DriftInputArea m_driftInputArea = null!;
    internal CoinCounter? m_coinCounter;

    protected override void Awake()
    {
        m_tutorial.DriftHeld = () => m_driftInputArea.PointerDown;
        if (m_coinCounter is { } counter) m_tutorial.RaceCoinsShown = () => counter.ShownCoins;
        m_tutorial.LessonStarted += OnLessonStarted;
        m_tutorial.LessonFinished += OnLessonFinished;
        m_tutorial.ForcedUpgradeStarted += OnForcedUpgradeStarted;
        m_tutorial.ForcedUpgradeEnded += OnForcedUpgradeEnded;
        m_tutorial.EndScreenShown += OnEndScreenShown;
    }

    protected override void OnDestroy()
    {
        m_tutorial.LessonStarted -= OnLessonStarted;
        m_tutorial.LessonFinished -= OnLessonFinished;
        m_tutorial.ForcedUpgradeStarted -= OnForcedUpgradeStarted;
        m_tutorial.ForcedUpgradeEnded -= OnForcedUpgradeEnded;
        m_tutorial.EndScreenShown -= OnEndScreenShown;
        m_raceUI.CountdownFinished -= OnCountdownFinished;
        m_upgradeScreen.Purchase -= OnPurchase;
    }

    private void OnLessonStarted()
    {
        // Never twice, whatever an earlier race left subscribed.
        m_raceUI.CountdownFinished -= OnCountdownFinished;
        m_raceUI.CountdownFinished += OnCountdownFinished;
        m_driftInputArea.HandleCarInput = false;
        m_driftInputArea.IgnoreTapsOutsideButton = true;
    }

    private void OnLessonFinished()
    {
        m_raceUI.CountdownFinished -= OnCountdownFinished;
        m_driftInputArea.HandleCarInput = true;
        m_driftInputArea.IgnoreTapsOutsideButton = false;
    }

    private void OnCountdownFinished()
    {
        m_raceUI.CountdownFinished -= OnCountdownFinished;
        m_tutorial.OnCountdownFinished();
    }

    private void OnForcedUpgradeStarted()
    {
        m_endScreen.SetContinueButtonActive(false);
        m_upgradeScreen.Purchase -= OnPurchase;
        m_upgradeScreen.Purchase += OnPurchase;
    }

    private void OnPurchase()
    {
        m_upgradeScreen.Purchase -= OnPurchase;
        m_tutorial.OnPurchase();
    }

    private void OnForcedUpgradeEnded()
    {
        m_endScreen.SetContinueButtonActive(true);
        m_topBarButtonsUI.SetRetryButtonActive(true);
    }

    private void OnEndScreenShown() => m_topBarButtonsUI.SetRetryButtonActive(false);
}
