/*
 * Checks how name tags show, sort, fade, return to their pool and stay legible. Setup makes a
 * camera and a manager, Above turns a pixel offset from the screen's centre into a world point,
 * and Target puts a car there, so a test can choose where a tag lands and then step the host for
 * the manager to act. Luminance, Contrast and Over do the colour sums for the legibility test. The
 * last test takes its tags from a RaceHarness and follows them from before the countdown to the
 * start.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using TARVOLEN.Content;
using TARVOLEN.UI;
using Color = Tarvolen.Engine.Math.Color;

namespace Tarvolen.Tests.Game.UI;

public class NameTagTests
{
    /// <summary>A camera at the origin looking along +z, and a tag manager using it.</summary>
    private static (NameTagManager Manager, Camera Camera) Setup()
    {
        // The caller makes a HeadlessHost first, since these scene objects belong to its engine.
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var manager = NameTagContent.CreateNameTagManager();
        manager.Initialize(camera);
        return (manager, camera);
    }

    private static SceneObject Target(Vector3 position)
    {
        var target = new SceneObject("Car");
        target.Transform.Position = position;
        return target;
    }

    /// <summary>The world point at distance 10 that lands <paramref name="pixelsUp"/> above the screen centre.</summary>
    private static Vector3 Above(Camera camera, float pixelsUp, float pixelsRight = 0f)
    {
        var size = camera.SceneObject.Engine.Ui.ScreenSize;
        // The depth is fixed at 10, so offsets of zero give the point 10 units straight ahead of
        // the camera. Positive offsets go up and to the right, and negative ones down and to the
        // left.
        return camera.ScreenToWorldPoint(new Vector3(size.X * 0.5f + pixelsRight, size.Y * 0.5f + pixelsUp, 10f), size);
    }

    [Fact]
    public void ABotTagCoveringAnotherTagsPointTurnsTransparentButTheHumanTagNever()
    {
        using var host = new HeadlessHost();
        var (manager, camera) = Setup();
        var lower = manager.AddNameTag(Target(Above(camera, 0f)), "Ada", Color.Red, human: false);
        // The first tag needs a frame to be placed before its rectangle can be measured.
        host.Step();
        // The label floats above its point: aim a second car at the middle of the first tag's rectangle.
        var r = lower.GetScreenCoordinates(lower.Rect);
        // Changes the rectangle's middle from a height above the screen's foot to one above its
        // centre, which is the measure Above takes.
        float centreUp = r.Center.Y - camera.SceneObject.Engine.Ui.ScreenSize.Y * 0.5f;
        var upper = manager.AddNameTag(Target(Above(camera, centreUp)), "Bo", Color.Blue, human: false);
        var human = manager.AddNameTag(Target(Above(camera, 0f, 2f)), "You", Color.White, human: true);
        host.Step(2);

        // The tag that gives way is the one doing the covering: the first label lies over the
        // second car's point, so the first turns transparent and the second stays.
        Assert.Equal(0f, lower.NameText!.Alpha);
        Assert.Equal(1f, upper.NameText!.Alpha);
        Assert.Equal(1f, human.NameText!.Alpha);
        Assert.True(r.Contains(upper.ScreenPosition));

        // The same overlap on the player's tag changes nothing.
        manager.ClearNameTags();
        var you = manager.AddNameTag(Target(Above(camera, 0f)), "You", Color.White, human: true);
        manager.AddNameTag(Target(Above(camera, centreUp)), "Bo", Color.Blue, human: false);
        host.Step(2);
        Assert.Equal(1f, you.NameText!.Alpha);
        // Three tags were made in the first half. Clearing returned them to the pool and two were
        // taken out again, so one is free and two are used: 1 + 2 - 1 = 2.
        Assert.Equal(2, manager.FreeTagCount + manager.UsedTags.Count - 1);
    }

    /// <summary>
    /// Truncation goes toward zero and so differs from a floor below it: -0.5 gives 0 and -7.9
    /// gives -7, where a floor would give -1 and -8.
    /// </summary>
    [Theory]
    [InlineData(123.9f, 123)]
    [InlineData(-0.5f, 0)]
    [InlineData(-7.9f, -7)]
    [InlineData(0f, 0)]
    public void SortOrderIsTheLocalHeightTruncated(float localY, int order) => Assert.Equal(order, NameTag.SortOrderFor(localY));

    [Fact]
    public void BotTagsHigherOnTheScreenDrawOnTopAndTheHumanTagKeepsZero()
    {
        using var host = new HeadlessHost();
        var (manager, camera) = Setup();
        var low = manager.AddNameTag(Target(Above(camera, -200f, -300f)), "Low", Color.Red, human: false);
        var high = manager.AddNameTag(Target(Above(camera, 150f, 300f)), "High", Color.Red, human: false);
        var human = manager.AddNameTag(Target(Above(camera, 300f)), "You", Color.White, human: true);
        host.Step();

        Assert.True(high.TagCanvas!.SortOrder > low.TagCanvas!.SortOrder);
        Assert.Equal(NameTag.SortOrderFor(high.Rect.AnchoredPosition.Y), high.TagCanvas.SortOrder);
        // The player's tag is placed highest of the three, 300 pixels up, and still has order 0,
        // so its height plays no part.
        Assert.Equal(0, human.TagCanvas!.SortOrder);
    }

    [Fact]
    public void TheSetFadesAQuarterSecondOfRealTimeAfterOnlyOneTagIsLeftInView()
    {
        using var host = new HeadlessHost();
        var (manager, camera) = Setup();
        manager.AddNameTag(Target(Above(camera, 0f)), "You", Color.White, human: true);
        // At z -20 the bot is behind the camera, which leaves the player's tag alone in view.
        var bot = Target(new Vector3(0f, 0f, -20f));
        var botTag = manager.AddNameTag(bot, "Ada", Color.Red, human: false);
        manager.HideWhenUnnecessary = true;
        var group = manager.CanvasGroup!;

        // Paused game: the delay runs on real time all the same.
        Time.TimeScale = 0f;
        host.Step();
        Assert.False(botTag.Visible);
        Assert.Equal(1f, group.Alpha);
        // The two steps bracket the quarter second: at 0.2 the set must still be there, and at 0.3
        // it must be gone.
        host.StepSeconds(0.2f);
        Assert.Equal(1f, group.Alpha);
        host.StepSeconds(0.1f);
        Assert.Equal(0f, group.Alpha);

        // The way back has the same delay. The bot's tag counts as visible after one frame, but
        // the group stays at zero until the wait has run out.
        bot.Transform.Position = Above(camera, -100f, 200f);
        host.Step();
        Assert.True(botTag.Visible);
        Assert.Equal(0f, group.Alpha);
        host.StepSeconds(0.3f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void HidingAndShowingActAtOnceAndCancelAPendingChange()
    {
        using var host = new HeadlessHost();
        var (manager, camera) = Setup();
        manager.AddNameTag(Target(Above(camera, 0f)), "You", Color.White, human: true);
        manager.HideWhenUnnecessary = true;
        var group = manager.CanvasGroup!;
        host.Step();
        // The target is already zero while the group's alpha has yet to follow, so a fade is
        // pending when the hide below comes.
        Assert.Equal(0f, manager.TargetAlpha);

        manager.HideTags();
        Assert.Equal(0f, group.Alpha);
        manager.ShowTags();
        Assert.Equal(1f, group.Alpha);
        // The fade asked for before the hide was cancelled; a new one starts from the next frame's check.
        host.StepSeconds(0.2f);
        Assert.Equal(1f, group.Alpha);
        host.StepSeconds(0.1f);
        Assert.Equal(0f, group.Alpha);

        manager.HideTags();
        host.StepSeconds(1f);
        // The flag is checked beside the alpha, because the rule for a single tag would bring the
        // alpha to zero as well.
        Assert.True(manager.TagsHidden);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void HiddenBotTagsSkipTheOverlapAndTagsBehindTheCameraAreNotVisible()
    {
        using var host = new HeadlessHost();
        var (manager, camera) = Setup();
        var tag = manager.AddNameTag(Target(Above(camera, 0f)), "Ada", Color.Red, human: false);
        manager.AddNameTag(Target(new Vector3(0f, 0f, -10f)), "Bo", Color.Red, human: false);
        manager.HideBotNameTags();
        // The overlap check sets a bot tag's alpha as frames go by, so the hiding has to outlast a
        // step. This tag covers nothing in view and would otherwise be opaque, as it is again
        // after the show.
        host.Step();
        Assert.Equal(0f, tag.NameText!.Alpha);
        Assert.False(manager.UsedTags[1].Visible);

        manager.ShowBotNameTags();
        host.Step();
        Assert.Equal(1f, tag.NameText.Alpha);
    }

    [Fact]
    public void TagsArePooled()
    {
        using var host = new HeadlessHost();
        var (manager, camera) = Setup();
        var first = manager.AddNameTag(Target(Vector3.UnitZ), "Ada", Color.Red, human: false);
        manager.ClearNameTags();
        // A tag going back to the pool is switched off and emptied, so an old name cannot linger
        // on its next use.
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(first.IsInitialized);
        Assert.Equal("", first.NameText!.Text);

        var again = manager.AddNameTag(Target(Vector3.UnitZ), "Bo", Color.Blue, human: true);
        // The same object comes back with the new name and colour, and the free count of zero
        // shows that it has left the pool.
        Assert.Same(first, again);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Equal("Bo", again.NameText!.Text);
        Assert.Equal(Color.Blue, again.NameText.Color);
        Assert.Equal(0, manager.FreeTagCount);
    }

    /// <summary>WCAG relative luminance of a colour, gamma-expanded.</summary>
    private static double Luminance(Color c)
    {
        // Low values lie on a straight line and the rest on a power curve, so a channel of 0.5
        // gives about 0.214. The three weights below add up to 1, which makes white 1 and black 0.
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. The added
        // 0.05 avoids a division by zero on black; white against black gives 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Blends by the top colour's alpha: 0 leaves the ground and 1 the top. The ground is taken as
    /// opaque, and the result's own alpha does not matter, since Luminance reads only red, green
    /// and blue.
    /// </summary>
    private static Color Over(Color top, Color ground) => new(
        top.R * top.A + ground.R * (1f - top.A), top.G * top.A + ground.G * (1f - top.A), top.B * top.A + ground.B * (1f - top.A));

    [Fact]
    public void EveryBotTagReadsOnSnowSandGrassAndRoadThroughItsPlate()
    {
        // Three themes with four surfaces each make twelve grounds, and each bot style is tried on
        // them all.
        var grounds = new List<(string Name, Color Colour)>();
        foreach (var (theme, palette) in new[] { ("meadow", TrackThemes.MEADOW), ("desert", TrackThemes.DESERT), ("winter", TrackThemes.WINTER) })
        {
            grounds.Add((theme + " ground", palette.Ground));
            grounds.Add((theme + " patches", palette.GroundVariation));
            grounds.Add((theme + " shoulder", palette.Shoulder));
            grounds.Add((theme + " road", palette.Asphalt));
        }

        bool faintWithoutPlate = false;
        foreach (var style in CarStyles.Bots)
        {
            foreach (var (name, ground) in grounds)
            {
                // NameTagBackgroundColor is the colour of the letters here, as the race test below
                // confirms on NameText. The plate lies between them and the ground, so the ground
                // is blended through it first.
                double through = Contrast(style.NameTagBackgroundColor, Over(NameTagContent.PLATE_COLOR, ground));
                Assert.True(through >= 3.0, $"{style.Name}'s tag on {name}: {through:F2}:1 through the plate");
                faintWithoutPlate |= Contrast(style.NameTagBackgroundColor, ground) < 1.5;
            }
        }

        Assert.True(faintWithoutPlate, "no tag was faint on bare ground; the plate's reason is gone");
    }

    [Fact]
    public void APlateFitsItsNameAndFadesWithIt()
    {
        using var host = new HeadlessHost();
        var (manager, camera) = Setup();
        var shortTag = manager.AddNameTag(Target(Above(camera, 0f)), "Bo", Color.Red, human: false);
        var longTag = manager.AddNameTag(Target(Above(camera, -300f)), "Kasimir", Color.Red, human: false);
        host.Step();

        Assert.True(longTag.Plate!.Rect.SizeDelta.X > shortTag.Plate!.Rect.SizeDelta.X);
        // The width grows by a fixed amount per character: "Kasimir" has 7 letters, hence seven
        // character widths and one padding.
        Assert.Equal(7 * NameTagContent.PLATE_CHAR_WIDTH + NameTagContent.PLATE_PADDING, longTag.Plate.Rect.SizeDelta.X, 3);
        Assert.Equal(NameTagContent.PLATE_COLOR.A, longTag.Plate.Alpha, 3);

        // Hiding must clear plate and letters together and at once, as no frame is stepped before
        // the checks.
        longTag.Hide();
        Assert.Equal(0f, longTag.Plate.Alpha);
        Assert.Equal(0f, longTag.NameText!.Alpha);
    }

    [Fact]
    public void AWatchedRaceTagsEveryCarInItsColourAndShowsThemAllOnceTheRaceIsOn()
    {
        using var host = new HeadlessHost();
        // The two options give the cars the styles and the manager that are read below. Tags are
        // matched to cars by index, so they have to be added in the order of race.Cars.
        var race = new RaceHarness(1, new DriveSimulationOptions { CarLooks = true, NameTags = true });
        var tags = race.NameTags!;
        Assert.Equal(race.Cars.Count, tags.UsedTags.Count);
        for (int i = 0; i < race.Cars.Count; i++)
        {
            var car = race.Cars[i];
            Assert.Equal(car.Name, tags.UsedTags[i].NameText!.PlainText);
            // Bot tags wait transparent for the start.
            Assert.Equal(car.CarVisuals.Style!.NameTagBackgroundColor.WithAlpha(1f), tags.UsedTags[i].NameText!.Color.WithAlpha(1f));
            Assert.Equal(!car.IsBot, tags.UsedTags[i].Human);
        }

        Assert.True(tags.TagsHidden);
        race.StartCountdown();
        // The limit of 400 frames makes a race that does not start fail here instead of looping
        // on.
        Assert.True(host.StepUntil(() => race.Started, 400));
        Assert.False(tags.TagsHidden);
        Assert.All(tags.UsedTags, tag => Assert.False(tag.IsHidden));
        // Hiding by need is on by now, so the set may still fade later if a single tag is left in
        // view.
        Assert.True(tags.HideWhenUnnecessary);
    }
}
