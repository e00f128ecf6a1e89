/*
 * Plays whole races in a stepped test game to check the ghost car that repeats a stage's stored
 * tape. The first test records the player's position at each race step, finishes so that the ghost
 * file is written, races the stage again and compares the ghost with the record. The second plants
 * an unreadable file before the game loads and expects a race without a ghost.
 */
using System.Numerics;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.Tapes;

namespace Tarvolen.Tests.Game.Tapes;

public class GhostTests
{
    private const int STAGE = 2;

    [Fact]
    public void TheNextRaceOfAStageRacesTheGhostOfTheFastestFinishAlongTheRecordedPath()
    {
        using var game = GameFixture.Start(STAGE, STAGE, scenery: true, autopilot: true).UntilReady();
        var ghost = game.Parts.Ghost!;
        Assert.True(GhostRacer.On);
        Assert.Null(ghost.Path);
        // Keyed by race step, not by frame: TryAdd keeps the first position seen for a step, so a
        // frame that does not advance the step changes nothing.
        var recorded = new Dictionary<int, Vector3>();
        Assert.True(game.Host.StepUntil(() =>
        {
            if (game.Game.State == GameState.Race && game.Race.Started) recorded.TryAdd(game.Game.RaceSteps, game.Race.Car.Transform.Position);
            return game.Interface.State == TARVOLEN.UI.UserInterface.UIState.End;
        }, GameFixture.MAX_FRAMES));
        Assert.False(ghost.Shown);
        Assert.True(Platform.Files.Exists(TapeStore.GhostPathOf(STAGE)));

        game.Screens.End.ShowStats();
        game.Click(game.Screens.ContinueButton);
        game.UntilReady();
        // The win unlocked the next stage and the menu moved to it; back to the stage raced.
        game.Game.PrevTrack(1);
        Assert.Equal(STAGE, game.Game.CurrentTrack);
        // The ghost's race is replayed on a worker while the menu shows: the wait is in real time.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The path alone is not enough: the start button is pressed only once the race is also
        // ready and no rebuild is pending. The sleep gives the worker time between frames.
        while (!(ghost.Path != null && game.Game.RaceReady && !game.Game.RebuildPending) && DateTime.UtcNow < deadline)
        {
            game.Host.Step();
            Thread.Sleep(1);
        }

        Assert.True(ghost.Path != null, "the ghost's path never came ");
        game.Click(game.Screens.StartButton);
        Assert.True(ghost.Shown);
        int compared = 0;
        Assert.True(game.Host.StepUntil(() =>
        {
            if (game.Race.Started && recorded.TryGetValue(game.Game.RaceSteps, out var position))
            {
                // Exact equality, with no tolerance: the replay must reproduce the recorded drive
                // bit for bit.
                Assert.Equal(position, ghost.Ghost.Transform.Position);
                compared++;
            }

            return game.Race.Ended;
        }, GameFixture.MAX_FRAMES));
        // Keeps the test from passing on nothing: if the two races shared no step numbers, the
        // comparison above would not run at all.
        Assert.True(compared > 1000, $"only {compared} steps compared");
        // A ghost touches nothing: the race's field is the player and the three bots.
        Assert.Equal(4, game.Race.Cars.Count);
    }

    [Fact]
    public void AGhostFileThatDoesNotLoadIsMovedAsideWithAWarningAndTheRaceGoesOnWithout()
    {
        var capture = new CaptureLogSink();
        Log.SetSinks(capture);
        try
        {
            using var game = GameFixture.Start(STAGE, STAGE, beforeLoad: () => Platform.Files.WriteAllBytes(TapeStore.GhostPathOf(STAGE), "not a tape"u8.ToArray())).UntilReady();
            Assert.False(Platform.Files.Exists(TapeStore.GhostPathOf(STAGE)));
            Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be raced (Not a race tape.); moved it to"));
            game.StartAndCountDown();
            Assert.False(game.Parts.Ghost!.Shown);
        }
        finally
        {
            // The sinks are static, so they are put back even when an assert fails; otherwise
            // later tests would log into this capture.
            Log.SetSinks(new ConsoleLogSink());
        }
    }

}
