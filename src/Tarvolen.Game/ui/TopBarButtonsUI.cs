using System.Numerics;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>The row of small buttons along the top of the screen, showing the set that fits the screen state.</summary>
public sealed class TopBarButtonsUI : Component
{
    internal SceneObject? m_volumeButton;
    internal SceneObject? m_leaderboardsButton;
    internal SceneObject? m_upgradeButton;
    internal SceneObject? m_privacyPolicyButton;
    internal SceneObject? m_pauseButton;
    internal SceneObject? m_retryButton;
    internal SceneObject? m_settingsButton;

    // The retry stands beside the race status in a race, and at the corner on the end screen, where that panel is gone
    // (both authored; without them it keeps its place).
    internal Vector2? m_retryInRace;
    internal Vector2? m_retryAtCorner;

    public bool PauseButtonShown => m_pauseButton?.ActiveSelf ?? false;

    public bool RetryButtonShown => m_retryButton?.ActiveSelf ?? false;

    public void ApplyState(UserInterface.UIState state)
    {
        HideAll();
        switch (state)
        {
            case UserInterface.UIState.Wait:
                Show(m_volumeButton, m_leaderboardsButton, m_upgradeButton, m_privacyPolicyButton);
                m_settingsButton?.SetActive(true);
                break;
            case UserInterface.UIState.Race:
                Show(m_volumeButton, m_pauseButton, m_retryButton);
                PlaceRetry(m_retryInRace);
                break;
            case UserInterface.UIState.End:
                Show(m_volumeButton, m_retryButton);
                PlaceRetry(m_retryAtCorner);
                break;
            case UserInterface.UIState.Upgrade:
                Show(m_volumeButton);
                break;
        }
    }

    public void HideAll()
    {
        m_volumeButton?.SetActive(false);
        m_leaderboardsButton?.SetActive(false);
        m_upgradeButton?.SetActive(false);
        m_privacyPolicyButton?.SetActive(false);
        m_pauseButton?.SetActive(false);
        m_retryButton?.SetActive(false);
        m_settingsButton?.SetActive(false);
    }

    public void SetPauseButtonActive(bool active) => m_pauseButton?.SetActive(active);

    public void SetRetryButtonActive(bool active) => m_retryButton?.SetActive(active);

    private void PlaceRetry(Vector2? position)
    {
        if (position is { } p && m_retryButton?.GetComponent<UiRect>() is { } rect) rect.AnchoredPosition = p;
    }

    private static void Show(params SceneObject?[] buttons)
    {
        foreach (var button in buttons) button?.SetActive(true);
    }
}
