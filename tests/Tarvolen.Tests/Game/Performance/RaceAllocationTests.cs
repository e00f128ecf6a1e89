using Xunit.Abstractions;

namespace Tarvolen.Tests.Game.Performance;

/// <summary>
/// A whole race through the real scenes, with scenery, coins, bots, trails and the HUD, on the automatic policy,
/// from the frame after the GO to the frame before the player crosses the line. A steady racing frame allocates
/// nothing; what is left comes from rare events (a lap, a bot's finish, a popup's first flight, a reset), bounded
/// here at well under one collection's worth so that any per-frame garbage fails the run.
/// </summary>
public class RaceAllocationTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(5)]
    [InlineData(45828)]
    public void SteadyRaceFramesAllocateNothing(int stage)
    {
        using var game = GameFixture.Start(stage, stage, scenery: true, autopilot: true).UntilReady();
        game.StartAndCountDown();
        var tracker = game.Race.Car.TrackCarLapTracker;
        long total = 0;
        int frames = 0;
        var allocating = new List<(int Frame, long Bytes)>(1024);
        while (frames < GameFixture.MAX_FRAMES)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // The finish frame stores the outcome and opens the results: that is past the race.
            if (tracker.Finished) break;
            frames++;
            total += used;
            if (used > 0 && allocating.Count < allocating.Capacity) allocating.Add((frames, used));
        }

        Assert.True(tracker.Finished, "the race never finished");
        foreach (var (frame, bytes) in allocating) output.WriteLine($"frame {frame}: {bytes} B");
        output.WriteLine($"{total} B in {allocating.Count} of {frames} frames");
        // Events only: at most one frame in four hundred allocates, and the whole race less than 8 KB.
        Assert.InRange(allocating.Count, 0, frames / 400);
        Assert.InRange(total, 0, 8 * 1024);
    }
}
