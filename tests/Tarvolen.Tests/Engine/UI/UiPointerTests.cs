/*
 * Drives the interface through a headless host and checks which element a pointer reaches, when a
 * press becomes a click, how an area is held, and how opacity adds up for drawing. Each test
 * creates its host first, then builds a canvas with the factory, feeds pointer or key input, and
 * steps the host before reading results. The opacity test instead calls Refresh and reads the draw
 * items without a step. The private helpers at the bottom build full-screen images, wrap images in
 * a group and perform a press and release.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace Tarvolen.Tests.Engine.UI;

public class UiPointerTests
{
    /// <summary>
    /// The centre of a 1920 by 1080 screen, so elements anchored at (0.5, 0.5) with no offset lie
    /// under it.
    /// </summary>
    private static readonly Vector2 s_middle = new(960, 540);

    [Theory]
    [InlineData("sort", "Top")]          // the higher sort order wins even though it was made first
    [InlineData("sibling", "Later")]     // among siblings the later one is drawn on top
    [InlineData("inactive", "Bottom")]
    [InlineData("group-alpha-0", "Bottom")]
    [InlineData("no-catch", "Bottom")]
    [InlineData("group-passes", "Bottom")]
    [InlineData("transparent", "Later")] // an invisible image still catches touches
    [InlineData("nested-canvas", "Tag")] // a nested canvas sorts by its own order, above its parent's later siblings
    public void HitTestingFindsTheTopmostVisibleCatcher(string scenario, string expected)
    {
        using var host = new HeadlessHost();
        var top = UiFactory.CreateCanvas("TopCanvas", sortOrder: 5);
        var bottom = UiFactory.CreateCanvas("BottomCanvas", sortOrder: 0);
        FullScreen(top.Transform, "Top");
        FullScreen(bottom.Transform, "Bottom");
        var earlier = FullScreen(bottom.Transform, "Earlier");
        var later = FullScreen(bottom.Transform, "Later");
        // The top canvas covers the same point with sort order 5, so it must be off in the other
        // scenarios or it would win them all.
        top.SceneObject.SetActive(scenario == "sort");
        switch (scenario)
        {
            case "inactive":
                earlier.SceneObject.SetActive(false);
                later.SceneObject.SetActive(false);
                break;
            case "group-alpha-0":
                // The group holds both Earlier and Later, so shutting it out leaves only Bottom to
                // be hit.
                AddGroupOver(bottom, earlier, later).Alpha = 0f;
                break;
            case "group-passes":
                AddGroupOver(bottom, earlier, later).BlocksPointer = false;
                break;
            case "no-catch":
                earlier.CatchesTouches = false;
                later.CatchesTouches = false;
                break;
            case "transparent":
                later.Color = Color.Clear;
                break;
            case "nested-canvas":
                // Its parent, Earlier, lies beneath Later, so Tag can win only through the
                // canvas's own sort order of 1 against 0.
                var tagCanvas = UiFactory.CreateCanvas("TagCanvas", sortOrder: 1, parent: earlier.Transform);
                FullScreen(tagCanvas.Transform, "Tag");
                break;
        }

        host.Step();

        // If nothing is hit the name is null, and the test fails on the comparison instead of
        // throwing.
        Assert.Equal(expected, host.Engine.Ui.Raycast(s_middle)?.Name);
    }

    [Fact]
    public void AClickIsAPressAndReleaseOnTheSameInteractableButton()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var button = UiFactory.CreateButton(canvas.Transform, "Buy", "Buy", Color.White);
        // Centred and 200 by 100, the button spans x 860 to 1060 and y 490 to 590, which leaves
        // (10, 10) well outside for the slides below.
        button.GetComponent<UiImage>()!.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var ui = host.Engine.Ui;

        // Over the label, which leaves the press to its button.
        Tap(host, s_middle, s_middle);
        Assert.Equal(1, clicks);

        // Released off the button: no click, and the pressed look goes away.
        ui.FeedPointer(s_middle, true);
        host.Step();
        Assert.Equal(ButtonState.Pressed, button.State);
        ui.FeedPointer(new Vector2(10, 10), false);
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(ButtonState.Normal, button.State);

        // Pressed off it and released over it: no click either.
        Tap(host, new Vector2(10, 10), s_middle);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Tap(host, s_middle, s_middle);
        Assert.Equal(ButtonState.Disabled, button.State);
        button.Interactable = true;
        // The button's own flag is back on, so only the group on the same object can stop this
        // tap. The count staying at 1 afterwards covers both disabled taps.
        button.AddComponent<UiGroup>().Interactable = false;
        Tap(host, s_middle, s_middle);
        Assert.Equal(1, clicks);

        // A press and release fed before one step still counts.
        button.GetComponent<UiGroup>()!.Interactable = true;
        // Both events wait for the same step, so the press must not be lost when the release
        // overwrites the pointer's state.
        ui.FeedPointer(s_middle, true);
        ui.FeedPointer(s_middle, false);
        host.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void PointerAreaGetsDownAndUpAndThePointerStateIsReported()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var image = FullScreen(canvas.Transform, "DriftArea");
        image.Color = Color.Clear;
        var area = image.AddComponent<UiPointerArea>();
        var log = new List<string>();
        area.PointerDown.AddListener(e => log.Add($"down {e.Position.X}"));
        area.PointerUp.AddListener(e => log.Add($"up {e.Position.X}"));
        var ui = host.Engine.Ui;

        ui.FeedPointer(new Vector2(100, 100), true);
        host.Step();
        // The pressed flag lasts for one step: it is set after this one and gone after the next,
        // though the pointer is still down.
        Assert.True(ui.PointerPressedThisFrame);
        Assert.Equal(1, ui.TouchCount);
        Assert.True(area.IsPressed);
        host.Step();
        Assert.False(ui.PointerPressedThisFrame);

        // The release reaches the area even when the pointer slid off everything.
        image.CatchesTouches = false;
        // With the image out of hit testing, the release can arrive only because the area took the
        // press. The log shows it carries the release position, 300, and not that of the press.
        ui.FeedPointer(new Vector2(300, 100), false);
        host.Step();
        Assert.True(ui.PointerReleasedThisFrame);
        Assert.Equal(new[] { "down 100", "up 300" }, log);

        // With the image no longer catching touches, a press there reaches nothing.
        Tap(host, new Vector2(100, 100), new Vector2(100, 100));
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void GroupOpacityMultipliesDownTheTree()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", Color.White.WithAlpha(0.8f));
        panel.AddComponent<UiGroup>().Alpha = 0.5f;
        // A plain rect with a group but no graphic: it dims what is below it and adds no draw item
        // of its own.
        var inner = UiFactory.CreateRect(panel.Transform, "Inner");
        inner.AddComponent<UiGroup>().Alpha = 0.5f;
        UiFactory.CreateLabel(inner.Transform, "Text", "hi", 30, Color.White.WithAlpha(0.6f));

        var ui = host.Engine.Ui;
        ui.Refresh();

        var items = ui.DrawItems.ToArray();
        Assert.Equal(new[] { "Panel", "Text" }, items.Select(i => i.Graphic.Name));
        // 0.8 × 0.5 = 0.4 for the panel. The text gets 0.6 × 0.5 × 0.5 = 0.15 from the two groups;
        // the panel image's own 0.8 does not pass down, or it would be 0.12.
        Assert.Equal(0.4f, items[0].FinalColor.A, 4);
        Assert.Equal(0.15f, items[1].FinalColor.A, 4);
    }

    [Fact]
    public void AnEngineNobodyWatchesStillHitTestsWhereTheInterfaceIsNow()
    {
        using var host = new HeadlessHost();
        host.Engine.Watched = false;
        var canvas = UiFactory.CreateCanvas("Canvas");
        var button = UiFactory.CreateButton(canvas.Transform, "Buy", "Buy", Color.White);
        var rect = button.GetComponent<UiImage>()!.Rect;
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step(3);

        // Moved off the middle between frames that laid nothing out: the hit test must not answer from an old layout.
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 0), new Vector2(200, 100));
        host.Step();
        Assert.Null(host.Engine.Ui.FindPressTarget(s_middle));
        Assert.Equal(button.SceneObject, host.Engine.Ui.FindPressTarget(s_middle + new Vector2(400, 0)));

        Tap(host, s_middle + new Vector2(400, 0), s_middle + new Vector2(400, 0));
        Assert.Equal(1, clicks);
    }

    private static UiImage FullScreen(Transform parent, string name)
    {
        var image = UiFactory.CreateImage(parent, name, Color.White);
        image.Rect.Stretch();
        return image;
    }

    /// <summary>
    /// Puts both images under one full-screen holder and returns the holder's group for the caller
    /// to set. The holder is made after Bottom, so it lies above it, and moving a before b keeps b
    /// on top.
    /// </summary>
    private static UiGroup AddGroupOver(Canvas canvas, UiImage a, UiImage b)
    {
        var holder = UiFactory.CreateRect(canvas.Transform, "Holder");
        holder.Stretch();
        a.Transform.SetParent(holder.Transform, false);
        b.Transform.SetParent(holder.Transform, false);
        return holder.AddComponent<UiGroup>();
    }

    /// <summary>
    /// Steps between press and release, so the two are handled in separate frames; the points may
    /// differ to test a slide.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 down, Vector2 up)
    {
        host.Engine.Ui.FeedPointer(down, true);
        host.Step();
        host.Engine.Ui.FeedPointer(up, false);
        host.Step();
    }

    [Fact]
    public void KeysTheGameBindsHoldAnAreaAndAPointerHoldingItToo()
    {
        using var host = new HeadlessHost();
        host.Engine.Ui.SetScreenSize(new Vector2(1920, 1080));
        var canvas = UiFactory.CreateCanvas("Canvas");
        var image = FullScreen(canvas.Transform, "Area");
        var area = image.AddComponent<UiPointerArea>();
        area.HoldAction = new Tarvolen.Engine.Input.InputAction("Drift", true, Tarvolen.Engine.Input.InputBinding.Of(Tarvolen.Engine.Input.Key.Space),
            Tarvolen.Engine.Input.InputBinding.Of(Tarvolen.Engine.Input.Key.Enter), Tarvolen.Engine.Input.InputBinding.Of(Tarvolen.Engine.Input.PadButton.A));
        var events = new List<string>();
        area.PointerDown.AddListener(_ => events.Add("down"));
        area.PointerUp.AddListener(_ => events.Add("up"));
        var input = host.Engine.Input;
        var ui = host.Engine.Ui;

        // Space, then Enter and the pointer on top: one press, let go when the last of them is.
        input.SetKey(Tarvolen.Engine.Input.Key.Space, true);
        host.Step();
        input.SetKey(Tarvolen.Engine.Input.Key.Enter, true);
        ui.FeedPointer(s_middle, true);
        host.Step();
        input.SetKey(Tarvolen.Engine.Input.Key.Space, false);
        input.SetKey(Tarvolen.Engine.Input.Key.Enter, false);
        host.Step();
        // Both keys are up by now, so only the pointer is still holding the area.
        Assert.True(area.IsPressed);
        ui.FeedPointer(s_middle, false);
        host.Step();
        Assert.False(area.IsPressed);

        // The gamepad's A, and a key that is not bound.
        input.SetGamepadA(true);
        host.Step();
        input.SetGamepadA(false);
        // The letter key A is not the pad's A button, so it must add no third "down" to the
        // events.
        input.SetKey(Tarvolen.Engine.Input.Key.A, true);
        host.Step();
        Assert.Equal(["down", "up", "down", "up"], events);

        // A key let go while the area is hidden leaves it released when it comes back.
        input.SetKey(Tarvolen.Engine.Input.Key.Space, true);
        host.Step();
        image.SceneObject.SetActive(false);
        // The key goes up while the area is inactive, so the area must not come back still holding
        // the press it had when hidden.
        input.SetKey(Tarvolen.Engine.Input.Key.Space, false);
        host.Step();
        image.SceneObject.SetActive(true);
        host.Step();
        Assert.False(area.IsPressed);
    }
}
