/*
 * Collects the mesh renderers under the player's car model and under each bot's scene object, and
 * checks that DrawnInFront is set throughout the first and clear throughout the second.
 */
using Tarvolen.Engine.Rendering;

namespace Tarvolen.Tests.Game.Cars;

public class PlayerCarInFrontTests
{
    [Fact]
    public void ThePlayersCarAndNoBotIsDrawnInFront()
    {
        using var game = GameFixture.Start(2, 2).UntilReady();
        var renderers = new List<MeshRenderer>();
        game.Race.Car.CarVisuals.Model!.CollectInChildren(renderers, includeInactive: true);
        // Assert.All passes on an empty list, so this keeps the next check meaningful.
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.DrawnInFront));
        foreach (var bot in game.Race.BotCarManager.BotCars)
        {
            renderers.Clear();
            bot.SceneObject.CollectInChildren(renderers, includeInactive: true);
            Assert.All(renderers, r => Assert.False(r.DrawnInFront));
        }
    }
}
