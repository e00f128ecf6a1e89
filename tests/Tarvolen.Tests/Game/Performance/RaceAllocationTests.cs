using Xunit.Abstractions;

namespace Tarvolen.Tests.Game.Performance;

public class RaceAllocationTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(5)]
    public void ProbeAllocations(int stage)
    {
        using var game = GameFixture.Start(stage, stage, scenery: true, autopilot: true).UntilReady();
        game.StartAndCountDown();
        var tracker = game.Race.Car.TrackCarLapTracker;
        // warm-up: the first second
        game.Host.StepSeconds(1f);
        long total = 0;
        int frames = 0, allocFrames = 0;
        while (!tracker.Finished && frames < GameFixture.MAX_FRAMES)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            total += used;
            frames++;
            if (used > 0)
            {
                allocFrames++;
                if (allocFrames < 40) output.WriteLine($"frame {frames}: {used} B");
            }
        }

        output.WriteLine($"total {total} B over {frames} frames, {allocFrames} allocating");
    }
}
