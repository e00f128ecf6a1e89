using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;

namespace TARVOLEN.Content;

/// <summary>
/// Plays the game's first seconds headless on a throwaway engine, before the window's first frame: the menu, the
/// stage's build and the start of its race. The first build of a run
/// otherwise spends most of its frame compiling the code it runs for the first time (40-55 ms in a build that is not
/// compiled ahead of time); rehearsed, the first real build is about the game's own work. The rehearsal runs on a
/// thread of its own, so it has its own engine, in-memory services and silenced log; it may run while the real scene
/// is set up and the window opens, and it is waited for before the first frame, so it never runs beside the game.
/// </summary>
public sealed class StageRehearsal
{
    /// <summary>Frames of the menu (the gameplay scene's load and the scenery's slices), then of the countdown.</summary>
    public const int MENU_FRAMES = 40;

    public const int RACE_FRAMES = 20;

    private readonly Thread m_worker;
    private bool m_rehearsed;

    private StageRehearsal(int stage)
    {
        m_worker = new Thread(() => m_rehearsed = Rehearse(stage)) { Name = "Stage rehearsal", IsBackground = true };
        m_worker.Start();
    }

    /// <summary>Starts rehearsing <paramref name="stage"/> on a thread of its own.</summary>
    public static StageRehearsal Start(int stage) => new(stage);

    /// <summary>Rehearses <paramref name="stage"/> and waits for it; false when the rehearsal failed (the game then just starts colder).</summary>
    public static bool Run(int stage) => Start(stage).Wait();

    /// <summary>Waits for the rehearsal to end; false when it failed.</summary>
    public bool Wait()
    {
        m_worker.Join();
        return m_rehearsed;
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
