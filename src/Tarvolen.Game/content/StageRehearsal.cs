using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;

namespace TARVOLEN.Content;

/// <summary>
/// Plays the game's first seconds headless on a throwaway engine, before the window opens: the menu, the stage's
/// build and the start of its race. The first build of a run
/// otherwise spends most of its frame compiling the code it runs for the first time (40-55 ms in a build that is not
/// compiled ahead of time); rehearsed, the first real build is about the game's own work. The rehearsal runs on a
/// thread of its own, so it has its own engine, in-memory services and silenced log, and it is waited for, so it never
/// runs beside the game.
/// </summary>
public static class StageRehearsal
{
    /// <summary>Frames of the menu (the gameplay scene's load and the scenery's slices), then of the countdown.</summary>
    public const int MENU_FRAMES = 40;

    public const int RACE_FRAMES = 20;

    /// <summary>Rehearses <paramref name="stage"/>; false when the rehearsal failed (the game then just starts colder).</summary>
    public static bool Run(int stage)
    {
        bool rehearsed = false;
        var worker = new Thread(() => rehearsed = Rehearse(stage)) { Name = "Stage rehearsal", IsBackground = true };
        worker.Start();
        worker.Join();
        return rehearsed;
    }

    private static bool Rehearse(int stage)
    {
        Log.SilenceCurrentThread(true);
        try
        {
            using var host = new HeadlessHost();
            stage = System.Math.Max(0, stage);
            var parts = HeadlessGame.Start(host, new HeadlessGameOptions { Current = stage, Max = stage },
                new MainSceneOptions { PauseOnFocusLoss = false, Autopilot = true }, FreeDriveSceneOptions.Default);
            host.Step(MENU_FRAMES);
            if (parts.Game == null) return false;
            parts.Game.StartRace();
            host.Step(RACE_FRAMES);
            return true;
        }
        catch (Exception)
        {
            // Only a head start: whatever fails here fails again, and is reported, in the real build.
            return false;
        }
    }
}
