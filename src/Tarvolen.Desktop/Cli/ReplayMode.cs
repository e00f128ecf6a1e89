using System.CommandLine;
using Tarvolen.Desktop.Hosting;
using TARVOLEN.Content;
using TARVOLEN.Tapes;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// <c>--replay FILE [window options]</c>: plays a race tape in the window with the race camera. The replay runs on a
/// store of its own in memory: the player's progress, records and ghosts are never touched.
/// </summary>
internal sealed record ReplayMode(HostOptions Host, string File) : Mode
{
    public const string NAME = "--replay";

    public static Command CreateCommand(Action<Mode> choose)
    {
        var file = new Argument<string>("FILE") { Description = "the race tape to play (a saved replay, or a ghost)" };
        var command = new Command(NAME, "play a race tape in the window, as it was raced") { file };
        var window = new WindowOptions(command);
        command.SetAction(r => choose(new ReplayMode(window.Read(r), r.GetValue(file)!)));
        return command;
    }

    public override int Run()
    {
        RaceTape tape;
        try
        {
            tape = RaceTape.ReadFile(File);
        }
        catch (RaceTapeException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The race tape {File} cannot be read: {e.Message}");
            return 1;
        }

        return DesktopHost.Run(Host, engine =>
        {
            tape.StoreSetUp();
            var parts = MainScene.Load(engine, new MainSceneOptions { PauseOnFocusLoss = false, Ghosts = false });
            parts.Game!.PlayTape(tape);
        });
    }
}
