using System.CommandLine;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.Progress;
using TARVOLEN.PlatformServices;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// <c>[--play] [--autopilot] [--enable-challenges] [--data-dir DIR] [window options]</c>: the game, and the mode when
/// none is named. The player's progress and coins live in DIR, or in the player's own folder without it.
/// </summary>
internal sealed record PlayMode(HostOptions Host, bool Autopilot, bool EnableChallenges = false) : Mode
{
    public const string NAME = "--play";
    public const string AUTOPILOT = "--autopilot";
    public const string ENABLE_CHALLENGES = "--enable-challenges";
    public const string LEADERBOARD_URL = "--leaderboard-url";

    public static Command CreateCommand(Action<Mode> choose)
    {
        var autopilot = new Option<bool>(AUTOPILOT) { Description = "leave the drift to the automatic policy (screenshots of a whole race)" };
        var challenges = new Option<bool>(ENABLE_CHALLENGES) { Description = "switch the daily challenges on, which the game keeps off (for developers)" };
        var data = ModeOptions.DataDir("keep the player's progress and coins in DIR (default: TARVOLEN_DATA_DIR, else the per-user folder)");
        var leaderboard = new Option<string?>(LEADERBOARD_URL)
        {
            Description = $"the leaderboard server to use when {LeaderboardServices.SETTING_VARIABLE}={LeaderboardServices.ONLINE} (default: {LeaderboardServices.URL_VARIABLE})",
            HelpName = "URL",
            CustomParser = r =>
            {
                string text = r.Tokens[0].Value;
                if (OnlineLeaderboardService.AddressProblem(text, out _) is { } problem) r.AddError($"{LEADERBOARD_URL}: {problem}");
                return text;
            },
        };
        var command = new Command(NAME, "play: races on the stored stage, one after another (the mode when none is given)") { autopilot, challenges, data, leaderboard };
        var window = new WindowOptions(command);
        command.SetAction(r => choose(new PlayMode(
            window.Read(r) with { DataDir = r.GetValue(data), UseDefaultDataFolder = true, LeaderboardUrl = r.GetValue(leaderboard) },
            r.GetValue(autopilot),
            r.GetValue(challenges))));
        return command;
    }

    public override int Run() => DesktopHost.Run(
        Host,
        // A scripted run has nobody to come back to the window; it must not stop at the first focus change.
        engine => MainScene.Load(engine, new MainSceneOptions { Autopilot = Autopilot, PauseOnFocusLoss = Host.Frames == null, EnableChallenges = EnableChallenges }),
        // The game's first seconds played once headless while the scene is built and the window opens, so its first
        // frames are its own work and not the compiler's.
        rehearse: () => StageRehearsal.Start(ProgressStore.Get(ProgressStore.CurrentStage)));
}
