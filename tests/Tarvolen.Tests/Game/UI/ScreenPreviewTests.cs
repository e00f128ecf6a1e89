/*
 * Loads each preview screen into a headless host and checks its sample content, its layout and
 * that it leaves stored data alone. Show is the common way in for most tests: it sizes the host,
 * loads the preview, waits until it is ready and settled, and hands both back. The layout tests
 * then go through the interface's draw items, so they judge what is drawn, not everything in the
 * scene. Lines, Inside and Path supply the text widths, the bounds check and readable names for
 * failure messages.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.GameUpdate;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tests.Game.UI;

public class ScreenPreviewTests
{
    /// <summary>
    /// The caller must dispose the returned host. The size is set before loading, so the preview is
    /// laid out for it from the beginning.
    /// </summary>
    private static (HeadlessHost Host, ScreenPreview Preview) Show(PreviewScreen screen, Vector2 size)
    {
        var host = new HeadlessHost();
        host.Engine.Ui.SetScreenSize(size);
        host.Engine.Rendering.ScreenSize = size;
        var preview = ScreenPreviews.Load(host.Engine, screen);
        Assert.True(host.StepUntil(() => preview.Ready, GameFixture.MAX_FRAMES), $"the {screen} preview never came up");
        // Long enough for the buttons to wake and the upgrade button's pulse to swell.
        host.StepSeconds(1f);
        // The layout tests read the draw items straight after this, so the interface is brought up
        // to date once more after the last step.
        host.Engine.Ui.Refresh();
        return (host, preview);
    }

    [Theory]
    [InlineData("hud", PreviewScreen.Hud)]
    [InlineData("Pause", PreviewScreen.Pause)]
    [InlineData("end-placings", PreviewScreen.EndPlacings)]
    [InlineData("end-stats", PreviewScreen.EndStats)]
    [InlineData("upgrade", PreviewScreen.Upgrade)]
    [InlineData("menu", PreviewScreen.Menu)]
    [InlineData("menu-new-map", PreviewScreen.MenuNewMap)]
    public void EachScreenComesUpOnItsSampleData(string name, PreviewScreen screen)
    {
        // The names mix lower case, a capital and hyphens, so parsing has to take "Pause" as well
        // as "menu-new-map" for MenuNewMap.
        Assert.True(ScreenPreviews.TryParse(name, out var parsed));
        Assert.Equal(screen, parsed);
        var (host, preview) = Show(screen, GameFixture.SCREEN);
        // A variable from a deconstruction cannot be declared with using, so a second one holds
        // the host for disposal at the end of the test.
        using var _ = host;
        var screens = preview.Parts.Screens!;
        var state = preview.Parts.Interface!.State;
        switch (screen)
        {
            case PreviewScreen.Hud:
                Assert.Equal(UserInterface.UIState.Race, state);
                // The sample race decides the position, so any place is accepted as long as the
                // field counts four cars.
                Assert.Matches(@"^\d(st|nd|rd|th) / 4$", screens.Race.PositionText);
                break;
            case PreviewScreen.Pause:
                Assert.True(screens.Pause.IsOpen && GameUpdateManager.Instance!.Paused);
                break;
            case PreviewScreen.EndPlacings:
                Assert.True(screens.End.PlacementsShown);
                // Rows count from zero: index 1 is second place, where the sample score has to
                // appear.
                Assert.Equal("2.", screens.End.Placements.Items[1].RankText);
                Assert.Equal(ScreenPreviews.SAMPLE_SCORE.ToString(), screens.End.Placements.Items[1].ScoreText);
                break;
            case PreviewScreen.EndStats:
                Assert.True(screens.End.StatsShown && screens.End.Stats.BannerShown);
                Assert.EndsWith("Previous best " + ScreenPreviews.SAMPLE_PREVIOUS_BEST, screens.End.StatsText);
                break;
            case PreviewScreen.Upgrade:
                Assert.Equal(UserInterface.UIState.Upgrade, state);
                Assert.Equal("MAX", screens.Upgrade.ButtonOf(UpgradeType.Engine)!.PriceText);
                break;
            case PreviewScreen.Menu:
                Assert.Equal(UserInterface.UIState.Wait, state);
                Assert.True(screens.MapSelection.FastArrowsShown && screens.MapSelection.HighScoreShown && screens.MapSelection.RankShown);
                break;
            case PreviewScreen.MenuNewMap:
                Assert.True(screens.Wait.NewMapBannerShown);
                break;
        }
    }

    [Fact]
    public void APreviewNeverTouchesThePlayersStoredData()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        // Real file stores on an empty folder replace the host's before the preview loads, so
        // anything it saved while loading or running would leave an entry behind.
        Platform.Preferences = new FilePreferenceStore(folder.Path);
        Platform.Files = new FileStore(folder.Path);
        var preview = ScreenPreviews.Load(host.Engine, PreviewScreen.EndStats);
        Assert.True(host.StepUntil(() => preview.Ready, GameFixture.MAX_FRAMES));
        host.StepSeconds(3f);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    public static TheoryData<PreviewScreen, int, int> Sizes()
    {
        var data = new TheoryData<PreviewScreen, int, int>();
        // The screens come from the enum itself, so a newly added one is tested at all four sizes
        // without a change here.
        foreach (var screen in Enum.GetValues<PreviewScreen>())
        {
            foreach (var (w, h) in new[] { (960, 540), (1024, 768), (2560, 1080), (3840, 2160) }) data.Add(screen, w, h);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AtEverySizeTheScreenStaysOnScreenAndNoTwoButtonsOverlap(PreviewScreen screen, int width, int height)
    {
        var size = new Vector2(width, height);
        var (host, _) = Show(screen, size);
        using var _host = host;
        var screenRect = new ScreenRect(0f, 0f, width, height);
        var buttons = new List<(UiButton Button, ScreenRect Rect)>();
        foreach (ref readonly var item in host.Engine.Ui.DrawItems)
        {
            var graphic = item.Graphic;
            // Name tags follow the cars, which may drive off the screen's edge.
            if (graphic.GetComponentInParent<NameTag>() != null) continue;
            // A label without text shows nothing, so it does not matter where its box lies.
            if (graphic is UiLabel { PlainText.Length: 0 }) continue;
            Assert.True(Inside(item.Rect, screenRect), $"{Path(graphic)} at {item.Rect} leaves the {width}x{height} screen");
            // A button under a panel's shade cannot be pressed: only the ones a press at their middle reaches count.
            if (graphic.GetComponent<UiButton>() is { } button && button.IsInteractable() && host.Engine.Ui.FindPressTarget(item.Rect.Center) == button.SceneObject)
                buttons.Add((button, item.Rect));
        }

        for (int i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a button with itself.
            for (int j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(buttons[i].Rect.Overlaps(buttons[j].Rect), $"{Path(buttons[i].Button)} overlaps {Path(buttons[j].Button)} at {width}x{height}");
            }
        }
    }

    [Theory]
    [InlineData(PreviewScreen.Hud)]
    [InlineData(PreviewScreen.Pause)]
    [InlineData(PreviewScreen.EndPlacings)]
    [InlineData(PreviewScreen.EndStats)]
    [InlineData(PreviewScreen.Upgrade)]
    [InlineData(PreviewScreen.Menu)]
    public void EveryOneLineTextFitsItsBox(PreviewScreen screen)
    {
        var (host, _) = Show(screen, GameFixture.SCREEN);
        using var _host = host;
        foreach (ref readonly var item in host.Engine.Ui.DrawItems)
        {
            // Labels that wrap are left out because they break their lines to the width of the
            // box.
            if (item.Graphic is not UiLabel { Wrap: false } label || label.PlainText.Length == 0) continue;
            float widest = 0f;
            foreach (var line in Lines(label)) widest = MathF.Max(widest, line);
            // The drawn rectangle is in screen pixels while Lines works in canvas units, so the
            // scale is divided out: 300 pixels at a scale of 1.5 are 200 units.
            float box = item.Rect.Width / item.PixelScale.X;
            Assert.True(widest <= box, $"'{label.PlainText}' ({Path(label)}) needs about {widest:F0} units in a {box:F0}-unit box");
        }
    }

    /// <summary>Widths of the label's lines in canvas units, by the interface font's typical advances.</summary>
    private static IEnumerable<float> Lines(UiLabel label)
    {
        // The width carries over from one run to the next, because a line can consist of several
        // runs of different sizes; only a line break sets it back to zero.
        float width = 0f;
        foreach (var run in label.Runs)
        {
            float size = run.ResolveSize(label.FontSize);
            for (int i = run.Start; i < run.End; i++)
            {
                char c = label.PlainText[i];
                if (c == '\n')
                {
                    yield return width;
                    width = 0f;
                    continue;
                }

                // Measured on the window's bold sans: a little wide for most text, so a pass leaves some room.
                float em = char.IsUpper(c) ? 0.68f : char.IsLower(c) ? 0.55f : char.IsDigit(c) ? 0.62f : c == ' ' ? 0.3f : 0.45f;
                // For example, "Lap 1" at size 40 has 0.68 + 0.55 + 0.55 + 0.3 + 0.62 = 2.7 em,
                // which gives 108 units.
                width += em * size;
            }
        }

        // The last line has no break after it, so it is returned here; a text without breaks
        // yields just this one width.
        yield return width;
    }

    /// <summary>
    /// Each edge may stick out by up to one pixel: on a 960-pixel-wide screen a right edge at 961
    /// passes and one at 961.5 does not.
    /// </summary>
    private static bool Inside(ScreenRect r, ScreenRect screen) =>
        r.X >= screen.X - 1f && r.Y >= screen.Y - 1f && r.XMax <= screen.XMax + 1f && r.YMax <= screen.YMax + 1f;

    /// <summary>
    /// Climbs from the component to the root and inserts each name at the front, so the path reads
    /// from the root down.
    /// </summary>
    private static string Path(Tarvolen.Engine.SceneGraph.Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t != null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join("/", names);
    }
}
