using System.Numerics;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.PlatformServices;

namespace TARVOLEN.UI;

/// <summary>
/// The placings page: one row per car in the race's order, built afresh from the row templates each race, and the
/// player's place on the stage's world board once the leaderboard has told it.
/// </summary>
public sealed class PlacementsPanel : Component
{
    internal Template m_playerPlacementTemplate = null!;
    internal Template m_otherPlacementTemplate = null!;
    internal SceneObject m_container = null!;
    internal UiLabel? m_worldRank;
    private GooglePlayServicesManager? m_leaderboard;

    /// <summary>Rows stack down the container from its top, this far apart.</summary>
    internal float m_rowSpacing = 96f;

    private readonly List<PlacementElement> m_items = new();

    public IReadOnlyList<PlacementElement> Items => m_items;

    /// <summary>"World #N on this stage" (or "today", after a daily race) as shown; empty while the place is unknown.</summary>
    public string WorldRankText => m_worldRank is { SceneObject.ActiveSelf: true } label ? label.PlainText : "";

    public void Setup(RaceResult result, int score)
    {
        for (int i = 0; i < m_items.Count; i++) SceneObject.Destroy(m_items[i].SceneObject);
        m_items.Clear();
        var cars = result.RankedCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            float? time = i < result.Times.Count ? result.Times[i] : null;
            float? winner = result.Times.Count > 0 ? result.Times[0] : null;
            InstantiatePlacement(i + 1, car, car.IsBot ? m_otherPlacementTemplate : m_playerPlacementTemplate, score, time, winner);
        }

        FollowWorldStanding();
    }

    protected override void OnDestroy()
    {
        if (m_leaderboard != null) m_leaderboard.StageStandingKnown -= ShowWorldStanding;
    }

    // The answer to the finish's report may come before this page is set up or while it is shown.
    private void FollowWorldStanding()
    {
        var manager = GooglePlayServicesManager.Instance;
        if (manager != m_leaderboard)
        {
            if (m_leaderboard != null) m_leaderboard.StageStandingKnown -= ShowWorldStanding;
            m_leaderboard = manager;
            if (manager != null) manager.StageStandingKnown += ShowWorldStanding;
        }

        ShowWorldStanding(manager?.LastStageStanding);
    }

    private void ShowWorldStanding(BoardStanding? standing)
    {
        if (m_worldRank == null) return;
        string where = standing != null && DailyResult.IsDailyBoard(standing.Board) ? " today" : " on this stage";
        m_worldRank.Text = standing != null ? "World #" + standing.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture) + where : "";
        m_worldRank.SceneObject.SetActive(standing != null);
    }

    public void InstantiatePlacement(int rank, TrackCar car, Template template, int score, float? time = null, float? winnerTime = null)
    {
        var obj = SceneObject.Instantiate(template, m_container.Transform);
        if (obj.GetComponent<UiRect>() is { } rect) rect.AnchoredPosition += new Vector2(0f, -m_items.Count * m_rowSpacing);
        var element = obj.GetComponent<PlacementElement>() ?? throw new InvalidOperationException($"The row template '{template.Name}' has no PlacementElement.");
        element.Setup(rank, car, score, time, winnerTime);
        m_items.Add(element);
    }
}
