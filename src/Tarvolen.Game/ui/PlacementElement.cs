using System.Globalization;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>One row of the placings: the rank, the car's name, the trophy of the winner and, on the player's row, the score.</summary>
public sealed class PlacementElement : Component
{
    internal UiLabel m_rank = null!;
    internal UiLabel m_name = null!;
    internal UiImage m_trophy = null!;
    internal UiLabel? m_totalScore;
    internal string m_rankFormat = "{0}.";

    public string RankText => m_rank.PlainText;

    public string NameText => m_name.PlainText;

    public string ScoreText => m_totalScore?.PlainText ?? "";

    public bool TrophyShown => m_trophy.SceneObject.ActiveSelf;

    public void Setup(int rank, TrackCar trackCar, int score)
    {
        m_trophy.SceneObject.SetActive(rank == 1);
        m_name.Text = trackCar.Name;
        m_rank.Text = string.Format(CultureInfo.InvariantCulture, m_rankFormat, rank);
        if (m_totalScore != null) m_totalScore.Text = trackCar.IsBot ? "" : score.ToString(CultureInfo.InvariantCulture);
    }
}
