using System.Numerics;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>The placings page: one row per car in the race's order, built afresh from the row templates each race.</summary>
public sealed class PlacementsPanel : Component
{
    internal Template m_playerPlacementTemplate = null!;
    internal Template m_otherPlacementTemplate = null!;
    internal SceneObject m_container = null!;

    /// <summary>Rows stack down the container from its top, this far apart.</summary>
    internal float m_rowSpacing = 96f;

    private readonly List<PlacementElement> m_items = new();

    public IReadOnlyList<PlacementElement> Items => m_items;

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
