using Tarvolen.Engine.Services;
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Reflection;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// Reads a program's command line and runs the chosen mode. Modes are named like options (<c>--play</c>); the implied
/// mode runs when none is named. Each mode is a command of its own, so it has its own <c>--help</c> and refuses
/// options that mean nothing to it. The game and the tools each make one, with their own modes.
/// </summary>
internal sealed class ModeCommandLine
{
    public const string VERSION = "--version";
    public const int USAGE_ERROR = 2;

    private readonly string m_description;
    private readonly string? m_implied;
    private readonly Func<Action<Mode>, Command>[] m_modes;

    /// <param name="program">The executable's name, as help and errors show it.</param>
    /// <param name="implied">The mode run when none is named; without one, a bare command line gets the help and a usage error.</param>
    public ModeCommandLine(string program, string description, string? implied, params Func<Action<Mode>, Command>[] modes)
    {
        Program = program;
        m_description = description;
        m_implied = implied;
        m_modes = modes;
    }

    public string Program { get; }

    /// <summary>Parses, then runs the mode; returns the process's exit code.</summary>
    public int Run(string[] args)
    {
        var mode = Parse(args, out int exitCode);
        if (mode == null) return exitCode;
        try
        {
            return mode.Run();
        }
        catch (DataFolderInUseException e)
        {
            // Another copy of the game holds the data folder: one line, and its own exit code.
            Console.Error.WriteLine(e.Message);
            return DataFolderLock.IN_USE_EXIT_CODE;
        }
    }

    /// <summary>
    /// The mode the command line asks for; null when there is nothing to run, after help, the version or a usage
    /// error (exit code 2) has been printed.
    /// </summary>
    public Mode? Parse(string[] args, out int exitCode)
    {
        Mode? chosen = null;
        var root = CreateRoot(mode => chosen = mode);
        if (args.Length == 0 && m_implied == null)
        {
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Error, Error = Console.Error });
            exitCode = USAGE_ERROR;
            return null;
        }

        var arranged = ModeArguments.Arrange(args, root, Program, m_implied, out string? problem);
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
            // The mode's help when a mode was named, the program's when it was only implied.
            var command = result.CommandResult.Command;
            bool named = command != root && Array.IndexOf(args, command.Name) >= 0;
            string help = named ? $"{Program} {command.Name} --help" : $"{Program} --help";
            Console.Error.WriteLine($"{result.Errors[0].Message} See '{help}'.");
            exitCode = USAGE_ERROR;
            return null;
        }

        exitCode = result.Invoke(new InvocationConfiguration { Output = Console.Out, Error = Console.Error });
        return chosen;
    }

    /// <summary>The program's informational version (the package version, and the source revision when the build knows it).</summary>
    public static string InformationalVersion =>
        typeof(ModeCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ModeCommandLine).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    private Command CreateRoot(Action<Mode> choose)
    {
        var root = new Command(Program, m_description);
        var help = new HelpOption();
        help.Action = new ProgramHelpAction((SynchronousCommandLineAction)help.Action!, root);
        root.Options.Add(help);
        root.Options.Add(new Option<bool>(VERSION) { Description = "print the version", Action = new VersionAction() });
        foreach (var mode in m_modes) root.Subcommands.Add(mode(choose));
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
                // A harness that reads its own arguments has nothing to add to its line above.
                if (mode.Arguments.All(a => a.Hidden) && mode.Options.All(o => o is HelpOption || o.Hidden)) continue;
                string arguments = string.Concat(mode.Arguments.Where(a => !a.Hidden).Select(a => $" <{a.Name}>"));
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
