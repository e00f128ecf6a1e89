using System.CommandLine;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>
/// <c>--write-icon FILE</c>: writes the window's icon as a PNG (the Linux build's desktop entry shows it). Needs no
/// window or display.
/// </summary>
internal sealed record WriteIconMode(string File) : Mode
{
    public const string NAME = "--write-icon";

    public static Command CreateCommand(Action<Mode> choose)
    {
        // Checked before anything is drawn: an empty name, a path through a file, a folder or a missing folder is
        // refused with its reason and the usage exit code.
        var file = new Argument<string>("FILE") { Description = "the PNG file to write", CustomParser = r => ModeOptions.ParsePngFile(r, NAME) };
        var command = new Command(NAME, "write the game's icon as a PNG file") { file };
        command.SetAction(r => choose(new WriteIconMode(r.GetValue(file)!)));
        return command;
    }

    public override int Run()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (WindowIcon.Save(File)) return 0;
        Console.Error.WriteLine($"Could not write the icon to '{File}'.");
        return 1;
    }
}
