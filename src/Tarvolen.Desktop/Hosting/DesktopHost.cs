using System.Numerics;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Desktop.Ui;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;

namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// The one way a windowed mode runs: check the display, open the session (engine, player data, log), size the
/// screen, let the mode build its scenes, then open the window and run it. A machine without a display gets its one
/// clear line before anything is built.
/// </summary>
public static class DesktopHost
{
    /// <summary>
    /// Runs <paramref name="setUp"/> on a fresh, current engine and then the window; returns the exit code (1 when no
    /// window can be opened or the set-up fails with <see cref="SetUpFailedException"/>, 3 when the run's progress
    /// could not be saved: see <see cref="ProgressNotSaved"/>).
    /// </summary>
    /// <param name="ui">The interface renderer; null draws the interface the usual way.</param>
    private const int FRAMES_SEED = 20261224;

    public static int Run(HostOptions options, Action<GameEngine> setUp, IUiRenderer? ui = null)
    {
        if (!DisplayProbe.TryConnect(out var display, out string? problem))
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        try
        {
            using var session = new DesktopSession(options);
            var engine = session.Engine;
            var screen = new Vector2(options.Width, options.Height);
            engine.Rendering.ScreenSize = screen;
            engine.Ui.SetScreenSize(screen);
            // A counted run promises the same picture every time: the unseeded draws (bot names and looks, smoke,
            // coin spins) come from one fixed seed.
            if (options.Frames != null)
            {
                SharedRandom.Seed(FRAMES_SEED);
                LooksRandom.Seed(FRAMES_SEED);
            }
            try
            {
                setUp(engine);
            }
            catch (SetUpFailedException e)
            {
                Console.Error.WriteLine(e.Message);
                engine.Dispose();
                return 1;
            }

            var host = new RaylibHost(engine, options) { UiRenderer = ui ?? new RaylibUiRenderer() };
            int code = host.Run(display);
            if (options.Bench) Console.WriteLine($"command: {Path.GetFileNameWithoutExtension(Environment.ProcessPath)} {string.Join(' ', Environment.GetCommandLineArgs()[1..])}");
            return ProgressNotSaved.ExitCode(code, session.Preferences.SaveProblem);
        }
        finally
        {
            display?.Dispose();
        }
    }
}
