/*
 * Builds a small tree of canvases under a headless host, changes it, and checks what the interface
 * then draws. The scene refreshes once as it is built, so a test's change meets lookups already
 * kept and not a first walk. The two query helpers refresh again before they read the draw items:
 * one gives the draw order by name, the other the item of one graphic. Some tests ask a rect or a
 * button directly, with no refresh between, since these keep lookups of their own.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace Tarvolen.Tests.Engine.UI;

/// <summary>
/// The interface keeps its walk of the canvases between refreshes (and rects, canvases and buttons what they look up);
/// every change to the tree's shape must show in the next refresh as if the walk were made anew, and every change of a
/// value in the next refresh without any.
/// </summary>
public class UiRefreshTests
{
    /// <summary>
    /// Back (order 0) holds Panel with Box inside it, then the nested canvases TagA (1) and TagB
    /// (2); Front (5) holds Top. Unchanged, this draws as Panel,Box,A,B,Top.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Canvas Back;
        public readonly Canvas Front;
        public readonly Canvas TagA;
        public readonly UiImage Panel;
        public readonly UiImage Box;
        public readonly UiImage Top;

        public Scene()
        {
            Back = UiFactory.CreateCanvas("Back", 0);
            Front = UiFactory.CreateCanvas("Front", 5);
            Panel = UiFactory.CreateImage(Back.Transform, "Panel", Color.White);
            Panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
            Box = UiFactory.CreateImage(Panel.Transform, "Box", Color.White);
            Box.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
            TagA = UiFactory.CreateCanvas("TagA", 1, Back.Transform);
            UiFactory.CreateImage(TagA.Transform, "A", Color.White);
            var tagB = UiFactory.CreateCanvas("TagB", 2, Back.Transform);
            UiFactory.CreateImage(tagB.Transform, "B", Color.White);
            Top = UiFactory.CreateImage(Front.Transform, "Top", Color.White);
            // Fills what is kept between refreshes. Without it the refresh after a test's change
            // would be the first walk, and stale data could not show.
            Ui.Refresh();
        }

        public UiSystem Ui => Host.Engine.Ui;

        public string Order()
        {
            Ui.Refresh();
            var names = new List<string>();
            foreach (var item in Ui.DrawItems) names.Add(item.Graphic.SceneObject.Name);
            return string.Join(",", names);
        }

        /// <summary>
        /// Throws when the graphic is missing from the draw list, so a successful return also
        /// proves that it is drawn.
        /// </summary>
        public UiDrawItem ItemOf(UiGraphic graphic)
        {
            Ui.Refresh();
            foreach (var item in Ui.DrawItems)
            {
                if (item.Graphic == graphic) return item;
            }

            throw new InvalidOperationException($"'{graphic.Name}' is not drawn.");
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// "nothing" matches no case of the switch and gives the baseline. Panel takes its child Box
    /// with it when off. Raising TagA to 3 passes TagB's 2 but stays under Front's 5, hence
    /// B,A,Top.
    /// </summary>
    [Theory]
    [InlineData("nothing", "Panel,Box,A,B,Top")]
    [InlineData("panel off", "A,B,Top")]
    [InlineData("panel off and on", "Panel,Box,A,B,Top")]
    [InlineData("box disabled", "Panel,A,B,Top")]
    [InlineData("new image", "Panel,Box,New,A,B,Top")]
    [InlineData("box moved to the front", "Panel,A,B,Top,Box")]
    [InlineData("tag destroyed", "Panel,Box,B,Top")]
    [InlineData("tag raised", "Panel,Box,B,A,Top")]
    [InlineData("tag canvas disabled", "Panel,Box,A,B,Top")]
    [InlineData("front lowered", "Top,Panel,Box,A,B")]
    [InlineData("front canvas disabled", "Panel,Box,A,B")]
    public void AChangeOfTheTreeShowsInTheNextRefresh(string change, string expected)
    {
        using var s = new Scene();
        switch (change)
        {
            case "panel off": s.Panel.SceneObject.SetActive(false); break;
            case "panel off and on":
                s.Panel.SceneObject.SetActive(false);
                // The refresh between the two switches lets the walk without Panel be kept;
                // otherwise off and on could cancel out unseen.
                s.Ui.Refresh();
                s.Panel.SceneObject.SetActive(true);
                break;
            case "box disabled": s.Box.Enabled = false; break;
            case "new image": UiFactory.CreateImage(s.Panel.Transform, "New", Color.White); break;
            case "box moved to the front": s.Box.Transform.SetParent(s.Front.Transform, false); break;
            // Destroys the image A and leaves its canvas in the tree, empty.
            case "tag destroyed": SceneObject.Destroy(s.TagA.Transform.GetChild(0).SceneObject); break;
            case "tag raised": s.TagA.SortOrder = 3; break;
            // A disabled nested canvas draws in its parent's batch, which here is still under the tags.
            case "tag canvas disabled":
                s.TagA.Enabled = false;
                break;
            case "front lowered": s.Front.SortOrder = -1; break;
            // Front has no parent canvas whose batch could take Top, so Top is not drawn, unlike A
            // when TagA is disabled.
            case "front canvas disabled": s.Front.Enabled = false; break;
        }

        Assert.Equal(expected, s.Order());
    }

    [Fact]
    public void MovedRectsFadedGroupsOutlinesAndTintsShowWithoutAChangeOfShape()
    {
        using var s = new Scene();
        var before = s.ItemOf(s.Box).Rect;

        // Box is laid out inside Panel, so moving the parent by 100 must move the child's rect by
        // 100.
        s.Panel.Rect.AnchoredPosition = new Vector2(100, 0);
        Assert.Equal(before.X + 100, s.ItemOf(s.Box).Rect.X, 3);

        // Box is 50 wide, and its parent's scale of 2 makes that 100.
        s.Panel.Rect.Scale = new Vector3(2, 2, 1);
        Assert.Equal(100f, s.ItemOf(s.Box).Rect.Width, 3);

        var group = s.Panel.AddComponent<UiGroup>();
        // Adding the group changes what is looked up; this refresh takes it in, so the alpha set
        // next is a change of value alone.
        s.Ui.Refresh();
        group.Alpha = 0.25f;
        var faded = s.ItemOf(s.Box);
        Assert.Equal(0.25f, faded.Alpha, 3);
        // At alpha 0 the box keeps its draw item, or ItemOf would throw, but stops catching the
        // pointer.
        group.Alpha = 0f;
        Assert.False(s.ItemOf(s.Box).CatchesPointer);

        var outline = s.Top.AddComponent<UiOutline>();
        Assert.Same(outline, s.ItemOf(s.Top).Outline);
        outline.Enabled = false;
        Assert.Null(s.ItemOf(s.Top).Outline);

        var button = s.Top.AddComponent<UiButton>();
        // With no fade time the whole tint is expected after one step, not part of the way to it.
        button.FadeDuration = 0f;
        button.Interactable = false;
        s.Host.Step();
        Assert.Equal(button.DisabledTint, s.ItemOf(s.Top).Tint);
        // A new target must take the tint and the old one must return to white.
        button.TargetImage = s.Box;
        s.Host.Step();
        Assert.Equal(Color.White, s.ItemOf(s.Top).Tint);
        Assert.Equal(button.DisabledTint, s.ItemOf(s.Box).Tint);
    }

    [Fact]
    public void ARectMovedUnderAnotherParentIsLaidOutInIt()
    {
        using var s = new Scene();
        // Reading the rect here lets it keep its place under Panel before the parent changes; the
        // next read comes without a refresh between.
        var inPanel = s.Box.Rect.ScreenRect;
        s.Box.Transform.SetParent(s.Front.Transform, false);
        var onScreen = s.Box.Rect.ScreenRect;

        Assert.NotEqual(inPanel.X, onScreen.X);
        Assert.Equal(0f, onScreen.X, 3);
        Assert.Equal(onScreen, s.ItemOf(s.Box).Rect);
    }

    [Fact]
    public void WhatIsKeptBetweenQueriesFollowsTheScreenAndNewGroups()
    {
        using var s = new Scene();
        var atFullSize = s.Box.Rect.ScreenRect;
        // Half the screen size halves the layout: the box goes from 50 to 25 wide, both when asked
        // directly and in the draw items.
        s.Ui.SetScreenSize(new Vector2(960, 540));
        Assert.Equal(atFullSize.Width / 2f, s.Box.Rect.ScreenRect.Width, 3);
        Assert.Equal(atFullSize.Width / 2f, s.ItemOf(s.Box).Rect.Width, 3);

        var button = s.Top.AddComponent<UiButton>();
        // Asked first while no group stands above the button, so that the group added to its
        // ancestor afterwards must replace a kept answer. Destroying the group must count at once,
        // with no step between.
        Assert.True(button.IsInteractable());
        var group = s.Front.AddComponent<UiGroup>();
        group.Interactable = false;
        Assert.False(button.IsInteractable());
        SceneObject.Destroy(group);
        Assert.True(button.IsInteractable());
    }
}
