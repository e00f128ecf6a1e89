using Tarvolen.Desktop.Demo;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine;

namespace Tarvolen.Desktop.Cli;

/// <summary><c>--demo [--bench] [--frames N] [--screenshot FILE]</c>: the developer scene in a window.</summary>
internal static class DemoMode
{
    public static int Run(string[] args, int start)
    {
        var options = HostArguments.Parse(args, start, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        // Check before building anything, so a machine without a display gets the one clear line and nothing else.
        if (!DisplayProbe.CanOpenWindow())
        {
            Console.Error.WriteLine(DisplayProbe.NO_DISPLAY_MESSAGE);
            return 1;
        }

        var engine = new GameEngine();
        var world = DemoScene.Build(engine, options.Bench ? DemoSize.FullTrack : DemoSize.Small);
        var overlay = new DemoOverlay(world);
        var host = new RaylibHost(engine, options) { Overlay = overlay.Draw };
        int code = host.Run();
        if (options.Bench) Console.WriteLine($"command: Tarvolen.Desktop {string.Join(' ', args)}");
        return code;
    }
}
