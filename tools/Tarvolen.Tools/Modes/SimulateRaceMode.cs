using System.CommandLine;
using Tarvolen.Desktop.Hosting;
using TARVOLEN;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>
/// <c>--simulate-race STAGE [--data-dir DIR]</c>: plays one whole race of the stage headless through the real game, the
/// automatic policy pressing and releasing the drift area, stores the outcome and prints it, with the score and the
/// stored records, as one JSON line. With DIR the race reads and stores the player data there (the stage is selected,
/// and unlocked when it was not); without, everything stays in memory.
/// </summary>
internal sealed record SimulateRaceMode(int Stage, string? DataDir) : Mode
{
    public const string NAME = "--simulate-race";

    public static Command CreateCommand(Action<Mode> choose)
    {
        var stage = ModeOptions.Stage("the stage to race");
        var data = ModeOptions.DataDir("read and store the player's progress, coins and records in DIR (default: in memory)");
        var command = new Command(NAME, "one race of a stage through the whole game, headless, printed as a JSON line") { stage, data };
        command.SetAction(r => choose(new SimulateRaceMode(r.GetValue(stage), r.GetValue(data))));
        return command;
    }

    public override int Run()
    {
        Tarvolen.Engine.Services.Log.SetSinks();
        GameSimulationResult result;
        try
        {
            result = GameSimulation.Run(Stage, DataDir);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The race of stage {Stage} could not be played: {e.Message}");
            return 1;
        }

        Console.Out.WriteLine(result.ToJson());
        return ProgressNotSaved.ExitCode(0, result.SaveProblem);
    }
}
