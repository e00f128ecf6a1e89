/*
 * Loads each preview screen in a headless host at 960 by 540, lets it settle and then walks the
 * draw items of the UI. For a visible label it takes the smallest font size in use, turns it into
 * screen pixels and notes it if it falls under the minimum. The assertion waits until the walk is
 * over, so one failure lists all the small labels of that screen.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.UI;
using Tarvolen.Simulation;

namespace Tarvolen.Tests.Game.UI;

/// <summary>Every screen in the smallest window the game allows: no text drawn too small to read.</summary>
public class SmallWindowTextTests
{
    /// <summary>The smallest letters (pixels of font size) a player reads without leaning in: about a 10-point size.</summary>
    private const float MIN_PIXELS = 13f;

    public static TheoryData<PreviewScreen> Screens()
    {
        var data = new TheoryData<PreviewScreen>();
        foreach (var screen in Enum.GetValues<PreviewScreen>()) data.Add(screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoTextIsSmallerThanReadableAt960x540(PreviewScreen screen)
    {
        var size = new Vector2(960f, 540f);
        using var host = new HeadlessHost();
        host.Engine.Ui.SetScreenSize(size);
        host.Engine.Rendering.ScreenSize = size;
        var preview = ScreenPreviews.Load(host.Engine, screen);
        Assert.True(host.StepUntil(() => preview.Ready, GameFixture.MAX_FRAMES));
        host.StepSeconds(1.5f);
        host.Engine.Ui.Refresh();

        var small = new List<string>();
        foreach (ref readonly var item in host.Engine.Ui.DrawItems)
        {
            if (item.Graphic is not UiLabel { PlainText.Length: > 0 } label || item.Alpha <= 0f || label.Color.A <= 0f) continue;
            float smallest = label.FontSize;
            // A run can set part of the text smaller than the label itself. Blank runs are left
            // out, since they show no letters.
            foreach (var run in label.Runs)
            {
                if (run.Length > 0 && label.PlainText.AsSpan(run.Start, run.Length).Trim().Length > 0) smallest = MathF.Min(smallest, run.ResolveSize(label.FontSize));
            }

            // Font sizes are in the label's own units: size 24 at a scale of 0.5 is 12 px and gets
            // listed, at 0.55 it is 13.2 px and passes.
            float pixels = smallest * item.PixelScale.Y;
            if (pixels < MIN_PIXELS) small.Add($"{label.SceneObject.Name} '{label.PlainText.ReplaceLineEndings(" ")}' at {pixels:F1} px");
        }

        Assert.True(small.Count == 0, string.Join("\n", small));
    }
}
