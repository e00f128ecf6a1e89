using System.Numerics;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Desktop.Ui;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using TARVOLEN.Content;

namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// The one way a windowed mode runs: check the display, open the session (engine, player data, log), size the
/// screen, let the mode build its scenes while the window opens, then run it. A machine without a display gets its one
/// clear line before anything is built.
/// </summary>
public static class DesktopHost
{
    /// <summary>
    /// Runs <paramref name="setUp"/> on a fresh, current engine and then the window; returns the exit code (1 when no
    /// window can be opened or the set-up fails with <see cref="SetUpFailedException"/>, 3 when the run's progress
    /// could not be saved: see <see cref="ProgressNotSaved"/>).
    /// </summary>
    private const int FRAMES_SEED = 20261224;

    /// <param name="ui">The interface renderer; null draws the interface the usual way.</param>
    /// <param name="rehearse">Starts a rehearsal once the player's data is open; it runs while the scene is set up and
    /// the window opens, and is waited for before the first frame.</param>
    public static int Run(HostOptions options, Action<GameEngine> setUp, IUiRenderer? ui = null, Func<StageRehearsal>? rehearse = null)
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

            var rehearsal = rehearse?.Invoke();
            // The atlases are rasterised (or read from their cache) on worker threads meanwhile.
            ui ??= new RaylibUiRenderer();
            ui.Start();
            var host = new RaylibHost(engine, options) { UiRenderer = ui, Rehearsal = rehearsal, SetUp = new SetUpThread(engine, setUp) };
            int code = host.Run(display);
            if (options.Bench) Console.WriteLine($"command: {Path.GetFileNameWithoutExtension(Environment.ProcessPath)} {string.Join(' ', Environment.GetCommandLineArgs()[1..])}");
            session.WaitForWrites();
            return ProgressNotSaved.ExitCode(code, session.SaveProblem);
        }
        finally
        {
            display?.Dispose();
        }
    }
}
