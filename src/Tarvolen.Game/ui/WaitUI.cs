using Tarvolen.Engine.SceneGraph;

/// <summary>The menu screen; announces a newly unlocked stage with a banner the player can close.</summary>
public sealed class WaitUI : Component
{
    internal SceneObject? m_newMapVisuals;

    public bool NewMapBannerShown => m_newMapVisuals?.ActiveSelf ?? false;

    public void NewMapUnlocked() => m_newMapVisuals?.SetActive(true);

    public void CloseNewMapVisuals() => m_newMapVisuals?.SetActive(false);
}
