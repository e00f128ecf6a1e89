using Tarvolen.Desktop.Hosting;
using TARVOLEN.Content;

namespace Tarvolen.Desktop.Play;

/// <summary>
/// Plays the game: races on the stored stage, one after another, with the player's progress and coins kept in the
/// data folder. The autopilot leaves the drift to the automatic policy, for screenshots of a whole race; a developer
/// may switch the daily challenges on.
/// </summary>
internal static class PlayCommand
{
    public static int Run(HostOptions options, bool autopilot, bool enableChallenges) => DesktopHost.Run(options, engine =>
    {
        // A scripted run has nobody to come back to the window; it must not stop at the first focus change.
        MainScene.Load(engine, new MainSceneOptions { Autopilot = autopilot, PauseOnFocusLoss = options.Frames == null, EnableChallenges = enableChallenges });
    });
}
