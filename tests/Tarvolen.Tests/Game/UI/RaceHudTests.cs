/*
 * Checks the countdown digits, the race texts and the name tags as frames go by. One test puts the
 * countdown component alone on a bare host with a linear curve, so that its font sizes can be
 * worked out by hand. The others start a whole game, click the start button to set the countdown
 * going, and read the labels while stepping. Timings are taken from the engine's unscaled clock.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.UI;

public class RaceHudTests
{
    /// <summary>
    /// With a linear curve the size falls evenly from 250 to 100 within each second, that is by 150
    /// × the elapsed fraction.
    /// </summary>
    private static (CountDownUI Countdown, UiLabel Label) LinearCountdown()
    {
        var label = new SceneObject("Number").AddComponent<UiLabel>();
        var countdown = label.SceneObject.AttachComponent(new CountDownUI { m_countDownText = label, m_textShrinkCurve = Curve.Linear() });
        return (countdown, label);
    }

    [Fact]
    public void AHitchOfOnePointFourSecondsStepsTheNumberOnceAndCarriesTheRestIntoTheNextSecond()
    {
        using var host = new HeadlessHost();
        var (countdown, label) = LinearCountdown();
        countdown.StartCountdown();
        Assert.Equal(("3", 250f), (label.Text, label.FontSize));
        host.Step();
        // One frame of 1/60 s takes off 150 / 60 = 2.5; the resulting 247.5 is expected as 248,
        // since sizes come in whole numbers.
        Assert.Equal(("3", 248f), (label.Text, label.FontSize));

        host.Engine.RunFrame(1.4f);
        // 1/60 + 1.4 s: the number steps once, and the new one is already 0.4167 s into its second: 250 - 150 × 0.4167.
        Assert.Equal(("2", 188f), (label.Text, label.FontSize));

        // The carried 0.4 s brings the next step forward to 2.0 s of real time, not 2.4 s.
        double Now() => host.Engine.Clock.UnscaledTime;
        Assert.True(host.StepUntil(() => Now() >= 1.95, 200));
        Assert.Equal("2", label.Text);
        Assert.True(host.StepUntil(() => Now() >= 2.05, 200));
        Assert.Equal("1", label.Text);
        // The last step is still due at 3.0 s in total, as it would be without the hitch. Each
        // step is bracketed by 0.05 s on either side, about three frames.
        Assert.True(host.StepUntil(() => Now() >= 2.95, 200));
        Assert.Equal("1", label.Text);
        Assert.True(countdown.IsCounting);
        Assert.True(host.StepUntil(() => Now() >= 3.05, 200));
        Assert.Equal("", label.Text);
        Assert.False(countdown.IsCounting);
    }

    [Fact]
    public void TheStartCountdownShowsThreeTwoOneEachShrinkingFromItsLargestToItsSmallestSize()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        var label = game.Screens.RaceCountdown.m_countDownText;
        game.Click(game.Screens.StartButton);
        var seen = new List<(string Text, float Size)>();
        // At 1/60 s a frame, 200 frames make about 3.3 s: enough for all three digits and the
        // empty text after them.
        for (int frame = 0; frame < 200; frame++)
        {
            seen.Add((label.Text, label.FontSize));
            game.Host.Step();
        }

        // Distinct keeps the order of first appearance, so this checks the sequence of the digits
        // as well as their presence.
        Assert.Equal(new[] { "3", "2", "1", "" }, seen.Select(s => s.Text).Distinct());
        foreach (var digit in new[] { "3", "2", "1" })
        {
            var sizes = seen.Where(s => s.Text == digit).Select(s => s.Size).ToList();
            // The race's authored sizes (larger than the code's defaults of 250 and 100, to read at a glance).
            Assert.InRange(sizes.Max(), UiType.COUNTDOWN_MAX - 10f, UiType.COUNTDOWN_MAX);
            // The last size seen of a digit comes from the frame before the text changes, so it
            // may stop slightly short of the minimum.
            Assert.InRange(sizes[^1], UiType.COUNTDOWN_MIN, UiType.COUNTDOWN_MIN + 5f);
        }
    }

    [Fact]
    public void TheTimeAndTheTopBarComeWithCountdownFinishedAndTheBotTagsASecondLater()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        var hud = game.Screens.Race;
        var tags = game.Screens.NameTags;
        // A local function, not a stored value, because it has to look at the tags afresh on every
        // call: inside the event and later in the wait.
        bool BotTagsHidden() => tags.UsedTags.Where(t => !t.Human).All(t => t.IsHidden);
        // The handler fills this in at the very moment the event fires; reading the same
        // properties after StepUntil returns would also accept changes made later in that frame. A
        // finishedAt of -1 means the event has not come yet.
        var atFinish = (Time: false, Retry: false, Tags: false, BotTagsHidden: false);
        double finishedAt = -1;
        hud.CountdownFinished += () =>
        {
            atFinish = (hud.TimeShown, game.Screens.TopBar.RetryButtonShown, !tags.TagsHidden, BotTagsHidden());
            finishedAt = game.Host.Engine.Clock.UnscaledTime;
        };
        game.Click(game.Screens.StartButton);
        Assert.False(hud.TimeShown);
        Assert.True(tags.TagsHidden);
        Assert.True(game.Host.StepUntil(() => finishedAt >= 0, 400));
        Assert.Equal((true, true, true, true), atFinish);

        Assert.True(game.Host.StepUntil(() => !BotTagsHidden(), 120));
        // The lower bound rejects tags that come early, while the upper one leaves room for a
        // couple of frames of delay.
        Assert.InRange(game.Host.Engine.Clock.UnscaledTime - finishedAt, 0.99, 1.04);
        Assert.True(tags.HideWhenUnnecessary);
    }

    [Fact]
    public void TheLapReadsZeroDuringTheCountdownAndNeverPassesTheLapCount()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.Click(game.Screens.StartButton);
        Assert.Equal("Lap 0 / 2", game.Screens.Race.LapText);
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        // Laps are reported directly instead of being driven. Lap 3 is beyond the two of this
        // race, so the text has to stop at 2.
        game.Race.OnNextLap(1);
        Assert.Equal("Lap 1 / 2", game.Screens.Race.LapText);
        game.Race.OnNextLap(3);
        Assert.Equal("Lap 2 / 2", game.Screens.Race.LapText);
    }

    [Fact]
    public void ThePlayerStartsFirstAndDropsToSecondWhenABotDrivesPast()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.Click(game.Screens.StartButton);
        Assert.Equal("1st / 4", game.Screens.Race.PositionText);
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        Assert.Equal("1st / 4", game.Screens.Race.PositionText);

        // The player waits on the line with two of the bots; the third drives by.
        var bots = game.Race.BotCarManager.BotCars;
        // With the player and bots 1 and 2 stopped, only bots[0] can overtake, so the player can
        // lose exactly one place. The two seconds at the end check that the position then holds.
        game.Race.Car.CarMovement.StopDrive();
        bots[1].CarMovement.StopDrive();
        bots[2].CarMovement.StopDrive();
        Assert.True(game.Host.StepUntil(() => game.Screens.Race.PositionText == "2nd / 4", 600));
        game.Host.StepSeconds(2f);
        Assert.Equal("2nd / 4", game.Screens.Race.PositionText);
    }
}
