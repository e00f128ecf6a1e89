using System.Globalization;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>The menu's stage selector: which stage of how many, with that stage's best score and placing.</summary>
public sealed class MapSelectionUI : Component
{
    internal UiLabel m_mapText = null!;
    internal UiLabel m_scoreText = null!;
    internal SceneObject? m_fastButtons;

    /// <summary>The fast-step arrows appear once the highest unlocked stage is above this.</summary>
    public const int FAST_STEP_THRESHOLD = 20;

    public string MapText => m_mapText.PlainText;

    public string ScoreText => m_scoreText.PlainText;

    public void UpdateUI(int cur, int max)
    {
        m_mapText.Text = "MAP " + (cur + 1).ToString(CultureInfo.InvariantCulture) + " / " + (max + 1).ToString(CultureInfo.InvariantCulture);
        int? score = PlayerLocalScoreStorage.GetLevelScore(cur);
        int? rank = PlayerLocalScoreStorage.GetLevelRank(cur);
        m_scoreText.Text = score is { } s
            ? "Best " + s.ToString(CultureInfo.InvariantCulture) + (rank is >= 0 and { } r ? "   " + EndScreen.Ordinal(r + 1) : "")
            : cur == 0 ? "Tutorial" : "Not raced yet";
        m_fastButtons?.SetActive(max > FAST_STEP_THRESHOLD);
    }
}

/// <summary>The menu screen; announces a newly unlocked stage.</summary>
public sealed class WaitUI : Component
{
    internal SceneObject? m_newMapBanner;

    public bool NewMapBannerShown => m_newMapBanner?.ActiveSelf ?? false;

    public void NewMapUnlocked() => m_newMapBanner?.SetActive(true);

    public void CloseNewMapBanner() => m_newMapBanner?.SetActive(false);
}
