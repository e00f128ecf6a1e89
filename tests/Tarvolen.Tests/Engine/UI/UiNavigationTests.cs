/*
 * Checks how a held direction moves focus through a vertical column of buttons in a headless host.
 * Each run creates the host, builds the column, holds or releases the key or pad button, and steps
 * the host so that navigation reads the input. The focused button's index in the array then shows
 * how many moves were made.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.UI;

namespace Tarvolen.Tests.Engine.UI;

public class UiNavigationTests
{
    /// <summary>A column of buttons, top to bottom, the first marked as the screen's main one.</summary>
    private static UiButton[] Column(int count)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var buttons = new UiButton[count];
        for (int i = 0; i < count; i++)
        {
            buttons[i] = UiFactory.CreateButton(canvas.Transform, "B" + i, "B" + i, Color.White);
            // Centres are 120 apart and buttons 100 high, so a gap of 20 keeps neighbours from
            // overlapping.
            buttons[i].GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -100f - i * 120f), new Vector2(300f, 100f));
        }

        buttons[0].FocusPriority = 1;
        return buttons;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeldDirectionRepeatsAfterTheDelayAndStopsWhenLetGo(bool pad)
    {
        using var host = new HeadlessHost();
        var buttons = Column(12);
        var input = host.Engine.Input;
        var nav = host.Engine.Ui.Navigation;
        void Hold(bool held)
        {
            if (pad) input.SetPad(PadButton.Down, held);
            else input.SetKey(Key.Down, held);
        }

        int At() => Array.IndexOf(buttons, nav.Focused);

        Hold(true);
        host.Step();
        Assert.Equal(1, At());

        // Nothing more until the delay is over, then one move per interval.
        host.StepSeconds((float)UiNavigation.REPEAT_DELAY - 0.05f);
        Assert.Equal(1, At());
        host.StepSeconds(0.1f + 3 * (float)UiNavigation.REPEAT_INTERVAL);
        // One move when the delay ends and three intervals give 1 + 4 = 5; 4 is accepted because
        // steps may not land exactly on the boundaries.
        Assert.InRange(At(), 4, 5);

        int before = At();
        Hold(false);
        host.StepSeconds(1f);
        Assert.Equal(before, At());

        // A tap moves once and never repeats.
        Hold(true);
        host.Step();
        Hold(false);
        host.StepSeconds(1f);
        Assert.Equal(before + 1, At());
    }
}
