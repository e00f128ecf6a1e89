using Tarvolen.Desktop.Demo;
using Tarvolen.Desktop.Hosting;

namespace Tarvolen.Desktop.Cli;

/// <summary><c>--demo [--bench] [--frames N] [--screenshot FILE]</c>: the developer scene in a window.</summary>
internal static class DemoMode
{
    public static int Run(string[] args, int start)
    {
        if (!WindowedMode.TryPrepare(args, start, out var options, out int failure)) return failure;
        using var session = new DesktopSession(options);
        var engine = session.Engine;
        var world = DemoScene.Build(engine, options.Bench ? DemoSize.FullTrack : DemoSize.Small);
        var hud = DemoHud.Build(world);
        var host = new RaylibHost(engine, options) { Overlay = hud.ShowFigures };
        int code = host.Run();
        if (options.Bench) Console.WriteLine($"command: Tarvolen.Desktop {string.Join(' ', args)}");
        return code;
    }
}
