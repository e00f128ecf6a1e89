using System.CommandLine;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Desktop.Play;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// <c>[--play] [--autopilot] [--data-dir DIR] [window options]</c>: the game, and the mode when none is named. The
/// player's progress and coins live in DIR, or in the player's own folder without it.
/// </summary>
internal sealed record PlayMode(HostOptions Host, bool Autopilot) : Mode
{
    public const string NAME = "--play";
    public const string AUTOPILOT = "--autopilot";

    public static Command CreateCommand(Action<Mode> choose)
    {
        var autopilot = new Option<bool>(AUTOPILOT) { Description = "leave the drift to the automatic policy (screenshots of a whole race)" };
        var data = ModeOptions.DataDir("keep the player's progress and coins in DIR (default: TARVOLEN_DATA_DIR, else the per-user folder)");
        var command = new Command(NAME, "play: races on the stored stage, one after another (the mode when none is given)") { autopilot, data };
        var window = new WindowOptions(command);
        command.SetAction(r => choose(new PlayMode(
            window.Read(r) with { DataDir = r.GetValue(data), UseDefaultDataFolder = true },
            r.GetValue(autopilot))));
        return command;
    }

    public override int Run() => PlayCommand.Run(Host, Autopilot);
}
