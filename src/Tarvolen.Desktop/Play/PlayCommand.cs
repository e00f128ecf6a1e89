using System.Numerics;
using Tarvolen.Desktop.Cli;
using Tarvolen.Desktop.Hosting;
using TARVOLEN.Content;

namespace Tarvolen.Desktop.Play;

/// <summary>
/// Plays the game: races on the stored stage, one after another, with the player's progress and coins kept in the
/// data folder. <c>[--play] [--frames N] [--screenshot FILE] [--data-dir DIR] [--autopilot]</c>; the autopilot
/// leaves the drift to the automatic policy, for screenshots of a whole race.
/// </summary>
internal static class PlayCommand
{
    public const string AUTOPILOT_OPTION = "--autopilot";

    public static int Run(string[] args, int start)
    {
        var rest = new List<string>(args.Length);
        bool autopilot = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (i >= start && args[i] == AUTOPILOT_OPTION) autopilot = true;
            else rest.Add(args[i]);
        }

        if (!WindowedMode.TryPrepare(rest.ToArray(), start, out var options, out int failure)) return failure;
        using var session = new DesktopSession(options);
        var engine = session.Engine;
        engine.MakeCurrent();
        var screen = new Vector2(options.Width, options.Height);
        engine.Rendering.ScreenSize = screen;
        engine.Ui.SetScreenSize(screen);

        // A scripted run has nobody to come back to the window; it must not stop at the first focus change.
        MainScene.Load(engine, new MainSceneOptions { Autopilot = autopilot, PauseOnFocusLoss = options.Frames == null });
        return new RaylibHost(engine, options).Run();
    }
}
