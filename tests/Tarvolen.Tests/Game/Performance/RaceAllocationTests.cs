using Tarvolen.Engine.Input;
using Tarvolen.Engine.Math;
using TARVOLEN;
using Xunit.Abstractions;

namespace Tarvolen.Tests.Game.Performance;

/// <summary>
/// Races measured from the frame after the GO: through the real scenes with scenery, coins, bots, trails and the HUD,
/// and in the headless harness with bare cars. Not one byte may be allocated in a race and no collection may run, so
/// neither a steady frame nor an event (a lap, a payment and its popup, a reset, a bot's finish) makes garbage.
/// </summary>
public class RaceAllocationTests(ITestOutputHelper output)
{
    private const int MAX_SHOWN_FRAMES = 20;

    /// <summary>
    /// Stage 0 is the tutorial: time eases to a stop before each corner and back after it. After the line the cars
    /// roll out for the end-of-race wait: those frames allocate nothing either, and no collection runs from the GO
    /// until the results show. The finish frame (it stores the outcome) and the frame that opens the results are shown.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(45828)]
    public void ARaceFromTheGoToTheResultsAllocatesNothingButItsFinishAndItsResults(int stage)
    {
        using var game = GameFixture.Start(stage, stage, scenery: true, autopilot: true, beforeLoad: () => SharedRandom.Seed(stage)).UntilReady();
        game.StartAndCountDown();
        var tracker = game.Race.Car.TrackCarLapTracker;

        var race = Measure(() => game.Host.Step(), () => tracker.Finished, skip: () => tracker.Finished);
        Assert.True(tracker.Finished, "the race never finished");
        AssertNothingAllocated(race);

        var rollOut = Measure(() => game.Host.Step(), () => ResultsShown(game), skip: () => ResultsShown(game), collectFirst: false);
        Assert.True(ResultsShown(game), "the results never came");
        output.WriteLine($"finish frame {race.SkippedBytes} B, results frame {rollOut.SkippedBytes} B, " +
            $"finish to results {race.SkippedBytes + rollOut.Bytes + rollOut.SkippedBytes} B");
        AssertNothingAllocated(rollOut);
        Assert.Equal(race.CollectionsBefore, rollOut.CollectionsAfter);
    }

    /// <summary>
    /// Three pauses in one race: by the top bar's button and continued by the menu's, by Esc and continued by Esc, and
    /// by the window losing its focus. Each continue counts 3-2-1 while still frozen; none of it may allocate.
    /// </summary>
    [Fact]
    public void PausingAndContinuingMidRaceAllocateNothing()
    {
        using var game = GameFixture.Start(45828, 45828, scenery: true, autopilot: true, beforeLoad: () => SharedRandom.Seed(45828)).UntilReady();
        game.StartAndCountDown();
        var pause = game.Screens.Pause;
        var tracker = game.Race.Car.TrackCarLapTracker;
        var engine = game.Host.Engine;
        var pauseButton = game.Screens.PauseButton;
        var continueButton = game.Screens.ContinueFromPauseButton;
        var pauseAt = pauseButton.GetComponent<Tarvolen.Engine.UI.UiRect>()!.ScreenRect.Center;
        var continueAt = continueButton.GetComponent<Tarvolen.Engine.UI.UiRect>()!.ScreenRect.Center;
        int frame = 0;
        int since = 0;
        int opened = 0;
        int resumed = 0;
        bool wasOpen = false;
        bool canOpen() => !pause.IsOpen && game.Screens.TopBar.PauseButtonShown && since >= 120;
        bool canContinue() => pause.IsOpen && continueButton.IsInteractable() && since >= 30;
        // Each step acts on its frame once it may, then the next waits for its turn.
        var script = new (Func<bool> Ready, Action Act)[]
        {
            (canOpen, () => engine.Ui.FeedPointer(pauseAt, true)),
            (() => true, () => engine.Ui.FeedPointer(pauseAt, false)),
            (canContinue, () => engine.Ui.FeedPointer(continueAt, true)),
            (() => true, () => engine.Ui.FeedPointer(continueAt, false)),
            (canOpen, () => engine.Input.SetKey(Key.Escape, true)),
            (() => true, () => engine.Input.SetKey(Key.Escape, false)),
            (canContinue, () => engine.Input.SetKey(Key.Escape, true)),
            (() => true, () => engine.Input.SetKey(Key.Escape, false)),
            (canOpen, () => engine.SetFocus(false)),
            (() => true, () => engine.SetFocus(true)),
            (canContinue, () => engine.Input.SetKey(Key.Escape, true)),
            (() => true, () => engine.Input.SetKey(Key.Escape, false)),
        };
        int next = 0;

        var race = Measure(() =>
        {
            if (next < script.Length && script[next].Ready())
            {
                script[next++].Act();
                since = 0;
            }

            game.Host.Step();
            frame++;
            since++;
            if (pause.IsOpen && !wasOpen) opened++;
            if (!pause.IsOpen && wasOpen) resumed++;
            wasOpen = pause.IsOpen;
        }, () => tracker.Finished, skip: () => tracker.Finished);

        Assert.True(tracker.Finished, "the race never finished");
        Assert.Equal(script.Length, next);
        Assert.Equal(3, opened);
        Assert.Equal(3, resumed);
        AssertNothingAllocated(race);
    }

    /// <summary>
    /// Nobody drifts at the right moment: the player holds the drift for two seconds and lets go for two, so the car
    /// leaves the road, loses control and is put back again and again, while the bots drive the whole race.
    /// </summary>
    [Fact]
    public void LosingControlBeingPutBackAndTheBotsFinishesAllocateNothing()
    {
        using var game = GameFixture.Start(45828, 45828, scenery: true, beforeLoad: () => SharedRandom.Seed(45828)).UntilReady();
        game.StartAndCountDown();
        var bots = game.Race.BotCarManager.BotCars;
        int frame = 0;

        var race = Measure(() =>
        {
            game.HoldDrift(frame++ / 120 % 2 == 0);
            game.Host.Step();
        }, () => AllFinished(bots));

        Assert.True(AllFinished(bots), "the bots never finished");
        Assert.False(game.Race.Car.Finished);
        Assert.InRange(game.Race.Car.CarMovement.StallsCount, 2, int.MaxValue);
        AssertNothingAllocated(race);
    }

    /// <summary>The simulator's race, bare cars, every car to its finish; the casual player also loses control.</summary>
    [Theory]
    [InlineData("exact")]
    [InlineData("casual")]
    public void AHeadlessHarnessRaceAllocatesNothing(string player)
    {
        using var simulation = new DriveSimulation(45828, new DriveSimulationOptions { Player = PlayerModel.Find(player)! });
        simulation.Start();
        var harness = simulation.Race;
        var lapTracker = simulation.LapTracker;
        bool playerDone = false;

        // Only the player's finish frame is left out: it ranks the field and hands the outcome over.
        var race = Measure(() => simulation.Host.Step(), () => harness.AllFinished, skip: () =>
        {
            bool finishFrame = lapTracker.Finished && !playerDone;
            playerDone = lapTracker.Finished;
            return finishFrame;
        });

        Assert.True(harness.AllFinished, "the race never finished");
        if (player == "casual") Assert.InRange(simulation.Car.StallsCount, 1, int.MaxValue);
        AssertNothingAllocated(race);
    }

    internal static bool ResultsShown(GameFixture game) => game.Interface.State == TARVOLEN.UI.UserInterface.UIState.End;

    private static bool AllFinished(IReadOnlyList<TrackCar> cars)
    {
        for (int i = 0; i < cars.Count; i++)
        {
            if (!cars[i].Finished) return false;
        }

        return true;
    }

    /// <summary>Collection counts are the process's at the span's first and last frame, so spans in a row join up.</summary>
    internal sealed record RaceSpan(int Frames, long Bytes, long SkippedBytes, int CollectionsBefore, int CollectionsAfter, List<(int Frame, long Bytes)> Allocating)
    {
        public int Collections => CollectionsAfter - CollectionsBefore;
    }

    /// <summary>
    /// Runs <paramref name="step"/> frame by frame until <paramref name="done"/> holds after one, and counts the bytes
    /// this thread allocated and the collections that ran. A frame for which <paramref name="skip"/> holds after its
    /// step is left out of the bytes and counted apart. Without <paramref name="collectFirst"/> the span goes straight
    /// on from what came before.
    /// </summary>
    internal static RaceSpan Measure(Action step, Func<bool> done, Func<bool>? skip = null, bool collectFirst = true)
    {
        var allocating = new List<(int Frame, long Bytes)>(MAX_SHOWN_FRAMES);

        if (collectFirst)
        {
            // A collection the set-up has made due must not land in the race.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }

        int collections = GC.CollectionCount(0);
        long total = 0;
        long skipped = 0;
        int frames = 0;
        while (frames < GameFixture.MAX_FRAMES)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (skip?.Invoke() != true)
            {
                total += used;
                if (used > 0 && allocating.Count < allocating.Capacity) allocating.Add((frames, used));
            }
            else
            {
                skipped += used;
            }

            if (done()) break;
        }

        return new RaceSpan(frames, total, skipped, collections, GC.CollectionCount(0), allocating);
    }

    private void AssertNothingAllocated(RaceSpan race)
    {
        foreach (var (frame, bytes) in race.Allocating) output.WriteLine($"frame {frame}: {bytes} B");
        output.WriteLine($"{race.Bytes} B in {race.Allocating.Count} of {race.Frames} frames, {race.Collections} collections");
        Assert.Equal(0, race.Bytes);
        Assert.Equal(0, race.Collections);
    }
}
