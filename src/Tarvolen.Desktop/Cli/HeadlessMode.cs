/*
 * Checks the arguments before building anything, then steps the small demo scene in one call and
 * prints game time beside wall time.
 */
using System.Diagnostics;
using Tarvolen.Desktop.Demo;
using Tarvolen.Engine.Hosting;

namespace Tarvolen.Desktop.Cli;

/// <summary><c>--headless [--frames N]</c>: runs the engine without a window at fixed 1/60 s steps and reports.</summary>
internal static class HeadlessMode
{
    public const int DEFAULT_FRAMES = 600;

    public static int Run(string[] args, int start)
    {
        int frames = DEFAULT_FRAMES;
        for (int i = start; i < args.Length; i++)
        {
            // A missing, non-numeric, zero or negative count fails this test, so "--frames 0" ends
            // in the error below, which names '--frames'.
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0)
            {
                frames = n;
                i++;
                continue;
            }

            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'.");
            return 2;
        }

        using var host = new HeadlessHost();
        DemoScene.Build(host.Engine, DemoSize.Small);
        // Started after the scene is built, so the wall time reported leaves out the building.
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        Console.WriteLine($"headless: {frames} frames, {host.Engine.Clock.GameTime:F2} s of game time, {watch.Elapsed.TotalMilliseconds:F0} ms of wall time");
        return 0;
    }
}
