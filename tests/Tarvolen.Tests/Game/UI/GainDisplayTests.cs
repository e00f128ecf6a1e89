/*
 * Plays a race on autopilot and inspects the drawn labels on each frame, so that a visible coin
 * gain always reads as a signed sum.
 */
using Tarvolen.Engine.UI;

namespace Tarvolen.Tests.Game.UI;

public class GainDisplayTests
{
    [Fact]
    public void WhileARaceShowsItsGainsTheDisplayReadsTheirSumNeverAnIdleZero()
    {
        using var game = GameFixture.Start(1, 1, scenery: true, autopilot: true).UntilReady();
        game.StartAndCountDown();
        int shownFrames = 0;
        for (int frame = 0; frame < 1200; frame++)
        {
            game.Host.Step();
            game.Host.Engine.Ui.Refresh();
            foreach (var item in game.Host.Engine.Ui.DrawItems)
            {
                if (item.Graphic is not UiLabel label || item.Alpha <= 0.01f || label.Transform.Parent?.SceneObject.Name != "CoinsGained") continue;
                shownFrames++;
                Assert.StartsWith("+", new string(label.PlainChars));
            }
        }

        // Without this count the test would also pass if no gain label had ever been drawn.
        Assert.True(shownFrames > 0, "the race paid no coins through the gain display");
    }
}
