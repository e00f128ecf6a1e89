/*
 * Clicks the end screen's replay button and the menu's ghost switch in a stepped test game. Each
 * test checks the label the player reads together with the state behind it: a tape file that reads
 * back equal to the race's own, or the GhostRacer.On flag.
 */
using Tarvolen.Engine.Services;
using TARVOLEN.Tapes;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.Tapes;

public class TapeScreensTests
{
    [Fact]
    public void SaveReplayWritesTheRacesTapeIntoReplaysAndSaysWhere()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.RaceToEnd();
        game.Screens.End.ShowStats();
        var save = game.Parts.SaveReplay!;
        game.Click(save.m_button);
        Assert.NotNull(save.SavedPath);
        Assert.StartsWith(Platform.Files.Combine(TapeStore.REPLAYS_FOLDER, "stage-1-"), save.SavedPath);
        Assert.Equal("Replay saved to " + save.SavedPath, save.m_where.Text);
        var tape = RaceTape.Read(Platform.Files.ReadAllBytes(save.SavedPath!));
        // Record equality compares the Events list by reference, so the tape read back borrows the
        // game's list here; the next assert then compares the events one by one.
        Assert.Equal(game.Game.LastTape, tape with { Events = game.Game.LastTape!.Events });
        Assert.Equal(game.Game.LastTape.Events, tape.Events);
        // One file per press: a second click writes nothing more.
        Assert.False(save.m_button.Interactable);
    }

    [Fact]
    public void TheMenusGhostSwitchFlipsTheStoredChoiceAndItsLabel()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        var button = game.Screens.Wait.SceneObject.Transform.Find("GhostSwitch")!.SceneObject;
        var toggle = button.GetComponent<GhostSwitch>()!;
        Assert.Equal(GhostSwitch.ON_TEXT, toggle.m_label.Text);
        game.Click(button.GetComponent<Tarvolen.Engine.UI.UiButton>()!);
        Assert.False(GhostRacer.On);
        Assert.Equal(GhostSwitch.OFF_TEXT, toggle.m_label.Text);
        // The second click shows that the switch works both ways and leaves the ghost on, as the
        // test found it.
        game.Click(button.GetComponent<Tarvolen.Engine.UI.UiButton>()!);
        Assert.True(GhostRacer.On);
    }
}
