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
    internal UiLabel? m_time;
    internal string m_rankFormat = "{0}.";

    public string RankText => m_rank.PlainText;

    public string NameText => m_name.PlainText;

    public string ScoreText => m_totalScore?.PlainText ?? "";

    /// <summary>The winner's time, or this car's gap to it ("+1.25"); empty when the race's times are not known.</summary>
    public string TimeText => m_time?.PlainText ?? "";

    public bool TrophyShown => m_trophy.SceneObject.ActiveSelf;

    public void Setup(int rank, TrackCar trackCar, int score, float? time = null, float? winnerTime = null)
    {
        if (m_time != null)
        {
            m_time.Text = time is not { } t ? ""
                : rank == 1 || winnerTime is not { } w ? ParseUtility.ParseTimeMilliseconds(t)
                : "+" + Math.Max(0f, t - w).ToString("0.00", CultureInfo.InvariantCulture);
        }

        m_trophy.SceneObject.SetActive(rank == 1);
        m_name.Text = trackCar.Name;
        m_rank.Text = string.Format(CultureInfo.InvariantCulture, m_rankFormat, rank);
        if (m_totalScore != null) m_totalScore.Text = trackCar.IsBot ? "" : score.ToString(CultureInfo.InvariantCulture);
    }
}
