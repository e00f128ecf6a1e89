using System.CommandLine;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>
/// <c>--watch STAGE [--player MODEL] [--data-dir DIR] [window options]</c>: the simulator's four-car race in the window.
/// The overview, the zoom-in, then the follow camera behind the player's car on the automatic drift policy (or a player
/// model timing it); holding the mouse button, a touch, Space or Enter hands the drift to the viewer for the rest of
/// the race. With DIR the player's car has the upgrade levels stored there (read only).
/// </summary>
internal sealed record WatchMode(int Stage, HostOptions Host, string? UpgradesFrom, PlayerModel? Player = null) : Mode
{
    public const string NAME = "--watch";

    /// <summary>Game seconds of overview before the countdown starts.</summary>
    public const float OVERVIEW_SECONDS = 1.5f;

    public static Command CreateCommand(Action<Mode> choose)
    {
        var stage = ModeOptions.Stage("the stage to race");
        var data = ModeOptions.StoredDataDir("race with the upgrade levels stored in DIR (read only)");
        var player = ToolOptions.Player();
        var command = new Command(NAME, "the four-car race of a stage on the drift policy, in the window; hold to take over") { stage, player, data };
        var window = new ToolWindowOptions(command);
        command.SetAction(r => choose(new WatchMode(r.GetValue(stage), window.Read(r), r.GetValue(data), r.GetValue(player))));
        return command;
    }

    public override int Run()
    {
        var options = StoredUpgrades.Apply(new DriveSimulationOptions { BuildTrack = true, CarLooks = true, NameTags = true, Player = Player ?? PlayerModel.Exact }, UpgradesFrom);
        return DesktopHost.Run(Host, _ =>
        {
            var race = StageLayout.Build(Stage, () => new RaceHarness(Stage, options));
            new SceneObject("WatchDirector").AddComponent<WatchDirector>().Race = race;
        });
    }
}
