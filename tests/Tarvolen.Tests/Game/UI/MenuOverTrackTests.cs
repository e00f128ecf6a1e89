/*
 * Walks the loop tile by tile with the menu open and projects each tile's four corners to the
 * screen, failing if one leaves the view or lies under a menu element. RectOf finds those elements
 * by name in the interface's draw list, so the banner has to be opened and the list refreshed
 * before it is called.
 */
using System.Numerics;
using Tarvolen.Engine.UI;
using TARVOLEN;

namespace Tarvolen.Tests.Game.UI;

/// <summary>The menu over the track's overview: the player sees the whole loop they are about to race.</summary>
public class MenuOverTrackTests
{
    private static ScreenRect RectOf(GameFixture game, string name)
    {
        foreach (ref readonly var item in game.Host.Engine.Ui.DrawItems)
        {
            if (item.Graphic.SceneObject.Name == name) return item.Rect;
        }

        // A missing element fails here, since an empty rectangle would let each tile pass.
        throw new Xunit.Sdk.XunitException($"nothing named {name} is drawn");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(40)]
    public void NoTileOfTheLoopLiesUnderTheTitleTheStageCardOrTheNewMapBanner(int stage)
    {
        using var game = GameFixture.Start(stage, stage).UntilReady();
        game.Screens.Wait.NewMapUnlocked();
        game.Host.Step();
        game.Host.Engine.Ui.Refresh();
        var covers = new[] { RectOf(game, "Title"), RectOf(game, "StageCard"), RectOf(game, "NewMapBanner"), RectOf(game, "Start") };
        var camera = game.Race.Camera.Camera!;
        var track = game.Race.Track;
        float half = track.PieceEdgeLength * 0.5f;
        var p = track.Start;
        // The walk begins and ends on the start tile, so the test has to come after the first
        // step.
        do
        {
            var centre = track.PointToVector(p);
            foreach (var corner in new[] { new Vector3(-half, 0f, -half), new Vector3(half, 0f, -half), new Vector3(-half, 0f, half), new Vector3(half, 0f, half) })
            {
                var v = camera.WorldToViewportPoint(centre + corner);
                var pixel = new Vector2(v.X, v.Y) * GameFixture.SCREEN;
                Assert.InRange(v.X, 0f, 1f);
                Assert.InRange(v.Y, 0f, 1f);
                // The title's box is wider than its letters; its foot is what counts.
                Assert.True(pixel.Y < covers[0].Y, $"tile {p} under the title at {pixel}");
                // Index 0 is the title, already checked by its lower edge alone.
                for (int i = 1; i < covers.Length; i++) Assert.False(covers[i].Contains(pixel), $"tile {p} under {covers[i]} at {pixel}");
            }

            p = track.GetNextPoint(p);
        }
        while (p != track.Start);
    }
}
