using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarvolen.Engine.Hosting;
using Xunit;

namespace Tarvolen.Tests;

/// <summary>
/// Waiting for the answers of services that call back on the main thread, as the game's loop does: step frames until
/// they come, within a generous bound of real time. Shared by the game's tests and the leaderboard's.
/// </summary>
public static class FrameCalls
{
    /// <summary>How long an answer may take before the test fails.</summary>
    public static readonly TimeSpan ANSWER_WITHIN = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Starts an operation and steps frames until its answer comes. The answer must come in a later frame and on this
    /// thread: the call itself never waits for the network.
    /// </summary>
    public static T Await<T>(this HeadlessHost host, Action<Action<T>> start)
    {
        int thread = Environment.CurrentManagedThreadId;
        bool done = false;
        T result = default!;
        start(r =>
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            result = r;
            done = true;
        });
        Assert.False(done, "the answer came before the call returned");
        host.StepUntilAnswered(() => done);
        return result;
    }

    /// <summary>Steps frames until the condition holds, sleeping a little between them so network threads run.</summary>
    public static void StepUntilAnswered(this HeadlessHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < ANSWER_WITHIN, "no answer");
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A loopback port nothing listens on (free at the moment of asking).</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
