using System.Globalization;
using System.Numerics;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>The menu's stage selector: which stage of how many, with that stage's best score and placing.</summary>
public sealed class MapSelectionUI : Component
{
    /// <summary>The fast-step arrows appear once the highest unlocked stage is above this.</summary>
    public const int FAST_STEP_THRESHOLD = 20;

    internal UiLabel m_selectedMap = null!;
    internal SceneObject? m_leftFast;
    internal SceneObject? m_rightFast;
    internal UiLabel m_highScore = null!;
    internal UiLabel m_rank = null!;

    // Where the stage's label stands above the figures' line, and alone when neither figure shows (both authored;
    // without them the label keeps its place).
    internal Vector2? m_mapTextOverFigures;
    internal Vector2? m_mapTextAlone;

    public string MapText => m_selectedMap.PlainText;

    public bool FastArrowsShown => (m_leftFast?.ActiveSelf ?? false) && (m_rightFast?.ActiveSelf ?? false);

    public bool HighScoreShown => m_highScore.Transform.Parent?.SceneObject.ActiveSelf ?? false;

    public string HighScoreText => m_highScore.PlainText;

    public bool RankShown => m_rank.Transform.Parent?.SceneObject.ActiveSelf ?? false;

    public string RankText => m_rank.PlainText;

    /// <summary>Stages count from 0 and read from 1.</summary>
    public void UpdateUI(int cur, int max)
    {
        m_selectedMap.Text = "MAP " + Shown(cur) + " / " + Shown(max);
        bool fast = max > FAST_STEP_THRESHOLD;
        m_leftFast?.SetActive(fast);
        m_rightFast?.SetActive(fast);

        int? score = PlayerLocalScoreStorage.GetLevelScore(cur);
        if (score is { } logged) Log.Info("loading score:" + logged.ToString(CultureInfo.InvariantCulture));
        bool hasScore = score is > 0;
        SetParentActive(m_highScore, hasScore);
        if (hasScore) m_highScore.Text = score!.Value.ToString(CultureInfo.InvariantCulture);

        int? rank = PlayerLocalScoreStorage.GetLevelRank(cur);
        bool hasRank = rank is > -1;
        SetParentActive(m_rank, hasRank);
        if (hasRank) m_rank.Text = Shown(rank!.Value);

        if ((hasScore || hasRank ? m_mapTextOverFigures : m_mapTextAlone) is { } place) m_selectedMap.Rect.AnchoredPosition = place;
    }

    // A stage or a place as the player reads it, from 1; the highest stage cannot wrap past the top of the range.
    private static string Shown(int zeroBased) => ((long)zeroBased + 1).ToString(CultureInfo.InvariantCulture);

    private static void SetParentActive(UiLabel label, bool active) => label.Transform.Parent?.SceneObject.SetActive(active);
}
