/*
 * Checks the arithmetic that turns canvas units into screen pixels, with y counted upwards from
 * the bottom edge. The tests set a screen size on a headless host, build canvases and rects
 * through UiFactory, and compare the resulting screen rects or positions. Expected values come
 * from a 1920×1080 reference matched on height, so a 1280×720 screen draws at 2/3.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.UI;

namespace Tarvolen.Tests.Engine.UI;

public class UiLayoutTests
{
    /// <summary>
    /// A match of 1 follows height (1024 / 1080 = 0.9481) and 0 follows width (2560 / 1920 =
    /// 1.3333). At 0.5 the ratios 0.5 and 1 combine as a geometric mean, 0.7071, where a plain
    /// average would give 0.75.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(1280, 720, 1f, 0.6667f)]
    [InlineData(3840, 2160, 1f, 2f)]
    [InlineData(1280, 1024, 1f, 0.9481f)]
    [InlineData(2560, 1080, 1f, 1f)]
    [InlineData(2560, 1080, 0f, 1.3333f)]
    [InlineData(960, 1080, 0.5f, 0.7071f)]
    public void ScaleFactorFollowsTheMatchedAxis(float w, float h, float match, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(w, h), new Vector2(1920, 1080), match), 3);

    [Theory]
    // anchor (also the pivot), anchored position, screen size → expected screen rect of a 200×100 box
    [InlineData(0f, 0f, 20f, 30f, 1920, 1080, 20f, 30f, 200f, 100f)]
    [InlineData(0f, 0f, 20f, 30f, 1280, 720, 13.333f, 20f, 133.333f, 66.667f)]
    [InlineData(1f, 1f, -20f, -30f, 1920, 1080, 1700f, 950f, 200f, 100f)]
    [InlineData(1f, 1f, -20f, -30f, 2560, 1080, 2340f, 950f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 1280, 720, 573.333f, 326.667f, 133.333f, 66.667f)]
    public void AnchoredRectsStayPinnedToTheirCornerAtAnySize(float anchorX, float anchorY, float x, float y, int sw, int sh, float ex, float ey, float ew, float eh)
    {
        using var host = new HeadlessHost();
        host.Engine.Ui.SetScreenSize(new Vector2(sw, sh));
        var canvas = UiFactory.CreateCanvas("Canvas");
        var rect = UiFactory.CreateRect(canvas.Transform, "Box");
        rect.Place(new Vector2(anchorX, anchorY), new Vector2(x, y), new Vector2(200, 100));

        // For the top right corner at 1920×1080, x is 1920 - 20 - 200 = 1700 and y is 1080 - 30 -
        // 100 = 950. The wider screen keeps scale 1 and only moves x, to 2340.
        AssertRect(new ScreenRect(ex, ey, ew, eh), rect.ScreenRect);
    }

    [Fact]
    public void NestedRectsLayOutInsideTheirParentIncludingStretchMarginsAndScale()
    {
        using var host = new HeadlessHost();
        host.Engine.Ui.SetScreenSize(new Vector2(1280, 720));
        var canvas = UiFactory.CreateCanvas("Canvas");
        var panel = UiFactory.CreateRect(canvas.Transform, "Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        var inner = UiFactory.CreateRect(panel.Transform, "Inner");
        inner.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var corner = UiFactory.CreateRect(inner.Transform, "Corner");
        corner.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(50, 50));

        // Panel: 600×400 centred in 1920×1080 canvas units, drawn at 2/3.
        AssertRect(new ScreenRect(440, 226.667f, 400, 266.667f), panel.ScreenRect);
        // The margins leave 560×340 units, or 373.333×226.667 pixels, offset from the panel by 10
        // and 20 units at 2/3.
        AssertRect(new ScreenRect(446.667f, 240, 373.333f, 226.667f), inner.ScreenRect);
        AssertRect(new ScreenRect(786.667f, 433.333f, 33.333f, 33.333f), corner.ScreenRect);

        // Doubling the panel's scale doubles its rect about its pivot and carries the children with it.
        panel.Scale = new Vector3(2, 2, 1);
        AssertRect(new ScreenRect(240, 93.333f, 800, 533.333f), panel.ScreenRect);
        // The scale is now 4/3. The inner rect's right edge lies 570 units into the panel, at 240
        // + 760 = 1000, and the corner box ends there: 1000 - 66.667 = 933.333.
        AssertRect(new ScreenRect(933.333f, 506.667f, 66.667f, 66.667f), corner.ScreenRect);
    }

    [Fact]
    public void SettingThePositionMovesThePivotToThatScreenPoint()
    {
        using var host = new HeadlessHost();
        host.Engine.Ui.SetScreenSize(new Vector2(1280, 720));
        var canvas = UiFactory.CreateCanvas("Canvas");
        var panel = UiFactory.CreateRect(canvas.Transform, "Panel");
        panel.Place(new Vector2(0.25f, 0.5f), new Vector2(30, 0), new Vector2(300, 300));
        var coin = UiFactory.CreateRect(panel.Transform, "Coin");
        coin.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));

        coin.Position = new Vector3(100, 50, 7);

        Assert.Equal(100f, coin.Position.X, 3);
        Assert.Equal(50f, coin.Position.Y, 3);
        // The 7 written to Z is not kept; the position reads back on the canvas plane.
        Assert.Equal(0f, coin.Position.Z);
        var corners = new Vector3[4];
        coin.GetWorldCorners(corners);
        // Index 1 is the top left corner: half of 40 units at 2/3 is 13.333 pixels, left of and
        // above the pivot.
        Assert.Equal(new Vector3(100 - 13.333f, 50 + 13.333f, 0), corners[1], new Vector3Comparer(0.01f));
    }

    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        // Two decimals, because the expected values are thirds rounded to three.
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance gives no usable hash, so a constant keeps vectors that
        /// compare equal from hashing differently.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
