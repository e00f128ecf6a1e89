/*
 * Starts a race with scenery and checks two marks of the player's car: its model's renderers are
 * drawn in front, and a sprite named Marker is active and more than half opaque. The bots must
 * show neither.
 */
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Tests.Game.Cars;

/// <summary>What tells the player's car from the bots besides its paint.</summary>
public class PlayerCarMarksTests
{
    private static List<T> All<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        root.CollectInChildren(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void OnlyThePlayersCarIsDrawnInFrontAndRingedOnTheRoad()
    {
        using var game = GameFixture.Start(2, 2, scenery: true).UntilReady();
        var car = game.Race.Car;
        var model = All<MeshRenderer>(car.CarVisuals.Model!);
        Assert.NotEmpty(model);
        Assert.All(model, r => Assert.True(r.DrawnInFront));
        Assert.Contains(All<SpriteRenderer>(car.SceneObject), s => s.SceneObject.Name == "Marker" && s.SceneObject.ActiveInHierarchy && s.Color.A > 0.5f);
        foreach (var bot in game.Race.BotCarManager.BotCars)
        {
            Assert.All(All<MeshRenderer>(bot.SceneObject), r => Assert.False(r.DrawnInFront));
            // Matches on the name alone, so a bot fails even with a Marker that is inactive or
            // faint.
            Assert.DoesNotContain(All<SpriteRenderer>(bot.SceneObject), s => s.SceneObject.Name == "Marker");
        }
    }
}
