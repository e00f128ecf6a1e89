/*
 * Checks that work posted to the engine's main thread queue waits for the next Step and then runs
 * there in posting order, whichever thread posted it and even if an earlier piece throws.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine;

public class MainThreadQueueTests
{
    [Fact]
    public void WorkPostedFromOtherThreadsRunsInOrderOnTheEnginesThreadAtTheNextFrame()
    {
        using var host = new HeadlessHost();
        int engineThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Value, int Thread)>();
        var queue = host.Engine.MainThread;
        var poster = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A lambda captures the variable, not its value: without this copy the hundred
                // actions would share i and add 100 each.
                int value = i;
                queue.Post(() => ran.Add((value, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        poster.Join();
        Assert.Empty(ran);

        host.Step();

        Assert.Equal(Enumerable.Range(0, 100), ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal(engineThread, r.Thread));
    }

    [Fact]
    public void WorkPostedByPostedWorkWaitsForTheNextFrameAndAFailureStopsNothingElse()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var queue = host.Engine.MainThread;
        var ran = new List<string>();
        // The inner Post happens while the first Step is running the queue, so its work belongs to
        // the second.
        queue.Post(() => queue.Post(() => ran.Add("posted again")));
        queue.Post(() => throw new InvalidOperationException("broken answer"));
        queue.Post(() => ran.Add("after the failure"));

        host.Step();
        Assert.Equal(new[] { "after the failure" }, ran);
        Assert.Equal(1, log.Errors);

        host.Step();
        Assert.Equal(new[] { "after the failure", "posted again" }, ran);
        Assert.True(queue.IsEmpty);
    }
}
