/*
 * Steps a started race through its countdown frame by frame and checks that the digit's box
 * overlaps neither the player's car nor the area its name tag covers. CarOnScreen and Digit both
 * give pixel rectangles in screen space, so the two can be compared directly. Once the race has
 * started, the label must be back at the place it had before the click.
 */
using System.Numerics;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.Content;

namespace Tarvolen.Tests.Game.UI;

/// <summary>The start's big number as the player sees it against their car through the zoom-in.</summary>
public class CountdownPlacementTests
{
    /// <summary>The player's car on the screen: its body's box (model size, wheels to roof), in pixels.</summary>
    private static ScreenRect CarOnScreen(GameFixture game, out bool inFront)
    {
        var camera = game.Race.Camera.Camera!;
        var body = game.Race.Car.CarVisuals.CarVisualBody!.Transform;
        // The bounds start inverted, so the first projected corner sets both of them.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        inFront = true;
        foreach (float x in new[] { -0.5f, 0.5f })
        {
            foreach (float y in new[] { -CarContent.RIDE_HEIGHT, 0.7f })
            {
                foreach (float z in new[] { -0.5f, 0.5f })
                {
                    var local = new Vector3(x * CarModel.WIDTH, y, z * CarModel.LENGTH);
                    var v = camera.WorldToViewportPoint(body.Position + Vector3.Transform(local, body.Rotation), GameFixture.SCREEN);
                    // One corner at or behind the near plane clears the flag for the whole box,
                    // since its projection is no use; the caller then lets that frame pass.
                    inFront &= v.Z > camera.NearClipPlane;
                    var p = new Vector2(v.X, v.Y) * GameFixture.SCREEN;
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
        }

        return ScreenRect.FromMinMax(min, max);
    }

    /// <summary>Where the digit's strokes are: half an em wide, seven tenths of one tall, round the label's middle.</summary>
    private static ScreenRect Digit(UiLabel label)
    {
        var rect = label.Rect.ScreenRect;
        // Scales the font size by drawn height over layout height: size 100 in a label laid out
        // 200 high and drawn 100 high gives 50 pixels, so the half box is 12.5 by 17.5.
        float pixels = label.FontSize * rect.Height / label.Rect.Size.Y;
        var half = new Vector2(0.25f, 0.35f) * pixels;
        return ScreenRect.FromMinMax(rect.Center - half, rect.Center + half);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(21)]
    [InlineData(23)]
    public void TheNumberNeverCoversThePlayersCarNorItsTag(int stage)
    {
        using var game = GameFixture.Start(stage, stage).UntilReady();
        var countdown = game.Screens.RaceCountdown;
        var label = countdown.m_countDownText;
        var home = label.Rect.AnchoredPosition;
        var tags = game.Screens.NameTags;
        game.Click(game.Screens.StartButton);
        var you = tags.UsedTags.First(t => t.Human);

        int shown = 0, moved = 0;
        while (!game.Race.Started)
        {
            game.Host.Step();
            if (label.Text.Length == 0) continue;
            shown++;
            if (countdown.ClearOffset != 0f) moved++;
            var car = CarOnScreen(game, out bool inFront);
            Assert.False(inFront && Digit(label).Overlaps(car), $"'{label.Text}' at {Digit(label)} over the car at {car}");
            if (!tags.TagsHidden) Assert.False(inFront && Digit(label).Overlaps(you.CoveredRect), $"'{label.Text}' at {Digit(label)} over the tag at {you.CoveredRect}");
        }

        // Without these two counts the loop could pass with no digit drawn at all.
        Assert.True(shown > 150, $"{shown} frames with a number");
        Assert.True(moved > 0, "the number never had to make way"); // at its place it would cover the car at the end
        game.Host.StepSeconds(0.5f);
        Assert.Equal(home, label.Rect.AnchoredPosition);
    }
}
