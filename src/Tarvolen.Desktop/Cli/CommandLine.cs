using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Reflection;
using Tarvolen.Engine.Services;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// Reads the command line and runs the chosen mode. Modes are named like options (<c>--watch 5</c>); no mode plays.
/// Each mode is a command of its own, so it has its own <c>--help</c> and refuses options that mean nothing to it.
/// </summary>
public static class CommandLine
{
    public const string PROGRAM = "Tarvolen.Desktop";
    public const string VERSION = "--version";
    public const int USAGE_ERROR = 2;

    /// <summary>
    /// Parses, then runs the mode; returns the process's exit code. A mode refused because another copy of the game
    /// holds its data folder ends with one line and <see cref="DataFolderLock.IN_USE_EXIT_CODE"/>.
    /// </summary>
    public static int Run(string[] args)
    {
        var mode = Parse(args, out int exitCode);
        if (mode == null) return exitCode;
        try
        {
            return mode.Run();
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return DataFolderLock.IN_USE_EXIT_CODE;
        }
    }

    /// <summary>
    /// The mode the command line asks for; null when there is nothing to run, after help, the version or a usage
    /// error (exit code 2) has been printed.
    /// </summary>
    internal static Mode? Parse(string[] args, out int exitCode)
    {
        Mode? chosen = null;
        var root = CreateRoot(mode => chosen = mode);
        var arranged = ModeArguments.Arrange(args, root, out string? problem);
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            exitCode = USAGE_ERROR;
            return null;
        }

        // A file name starting with '@' is a file name, not a list of more arguments.
        var result = root.Parse(arranged, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            // The first error is the one to fix; the rest often follow from it (an unknown option's value, say).
            // Play's help when play was named, the program's when it was only implied.
            var command = result.CommandResult.Command;
            bool named = command != root && Array.IndexOf(args, command.Name) >= 0;
            string help = named ? $"{PROGRAM} {command.Name} --help" : $"{PROGRAM} --help";
            Console.Error.WriteLine($"{result.Errors[0].Message} See '{help}'.");
            exitCode = USAGE_ERROR;
            return null;
        }

        exitCode = result.Invoke(new InvocationConfiguration { Output = Console.Out, Error = Console.Error });
        return chosen;
    }

    /// <summary>The program's informational version (the package version, and the source revision when the build knows it).</summary>
    public static string InformationalVersion =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    private static Command CreateRoot(Action<Mode> choose)
    {
        var root = new Command(PROGRAM,
            $"Tarvolen Drift. Name one mode, like an option ({WatchMode.NAME} 5); with none it plays, so {PROGRAM} --frames 240 plays for 240 frames. Each mode's --help lists its options.");
        var help = new HelpOption();
        help.Action = new ProgramHelpAction((SynchronousCommandLineAction)help.Action!, root);
        root.Options.Add(help);
        root.Options.Add(new Option<bool>(VERSION) { Description = "print the version", Action = new VersionAction() });
        root.Subcommands.Add(PlayMode.CreateCommand(choose));
        root.Subcommands.Add(WatchMode.CreateCommand(choose));
        root.Subcommands.Add(PreviewMode.CreateCommand(choose));
        root.Subcommands.Add(PrintMapMode.CreateCommand(choose));
        root.Subcommands.Add(SimulateDriveMode.CreateCommand(choose));
        root.Subcommands.Add(SimulateRaceMode.CreateCommand(choose));
        root.Subcommands.Add(HeadlessMode.CreateCommand(choose));
        root.Subcommands.Add(UiPreviewMode.CreateCommand(choose));
        root.Subcommands.Add(CoinsDemoMode.CreateCommand(choose));
        root.Subcommands.Add(WriteIconMode.CreateCommand(choose));
        return root;
    }

    /// <summary>
    /// The program's help also lists every mode's options, so one <c>--help</c> shows all there is; a mode's own help
    /// stays as it is.
    /// </summary>
    private sealed class ProgramHelpAction(SynchronousCommandLineAction standard, Command root) : SynchronousCommandLineAction
    {
        // Like the standard help: a missing stage does not stop a mode's help from showing.
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            int code = standard.Invoke(parseResult);
            if (parseResult.CommandResult.Command != root) return code;
            var output = parseResult.InvocationConfiguration.Output;
            output.WriteLine("Options of each mode:");
            foreach (var mode in root.Subcommands)
            {
                string arguments = string.Concat(mode.Arguments.Select(a => $" <{a.Name}>"));
                output.WriteLine($"  {mode.Name}{arguments}");
                foreach (var option in mode.Options.Where(o => o is not HelpOption && !o.Hidden))
                {
                    string name = option.HelpName is { } value ? $"{option.Name} <{value}>" : option.Name;
                    output.WriteLine($"      {name,-24} {option.Description}");
                }
            }

            return code;
        }
    }

    private sealed class VersionAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(InformationalVersion);
            return 0;
        }
    }
}
