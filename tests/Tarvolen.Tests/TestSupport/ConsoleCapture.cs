/*
 * Runs a command line, or only parses it, while the console writes into strings, and returns the
 * exit code with the text of both streams. The public methods choose between the game and the
 * tools and end in the private Run or Parse, which share Capture. The console writers belong to
 * the whole process, so calls must not overlap, and what other threads print meanwhile is captured
 * too.
 */
using Tarvolen.Desktop.Cli;
using Tarvolen.Tools;

namespace Tarvolen.Tests;

/// <summary>Runs the game's command line, or the tools', with the console captured.</summary>
internal static class ConsoleCapture
{
    /// <summary>
    /// Func has no place for an out parameter, so the parsers need a delegate type of their own.
    /// </summary>
    private delegate object? ParseLine(string[] args, out int code);

    public static (int Code, string Out, string Error) Run(params string[] args) => Run(CommandLine.Run, args);

    public static (int Code, string Out, string Error) RunTools(params string[] args) => Run(ToolsCommandLine.Run, args);

    /// <summary>Parses a command line given as one string (split at spaces) without running the mode.</summary>
    public static (object? Mode, int Code, string Out, string Error) Parse(string line) => Parse(Split(line));

    /// <summary>Parses the arguments as given, without running the mode.</summary>
    public static (object? Mode, int Code, string Out, string Error) Parse(string[] args) => Parse(CommandLine.Parse, args);

    public static (object? Mode, int Code, string Out, string Error) ParseTools(string line) => ParseTools(Split(line));

    public static (object? Mode, int Code, string Out, string Error) ParseTools(string[] args) => Parse(ToolsCommandLine.Parse, args);

    /// <summary>
    /// Repeated spaces give no empty arguments. Quotes have no meaning here, so an argument with a
    /// space in it needs the array overload.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static (int Code, string Out, string Error) Run(Func<string[], int> run, string[] args)
    {
        // Needs a starting value, because the compiler does not count the assignment inside the
        // lambda.
        int code = 0;
        var (output, error) = Capture(() => code = run(args));
        return (code, output, error);
    }

    private static (object? Mode, int Code, string Out, string Error) Parse(ParseLine parse, string[] args)
    {
        object? mode = null;
        int code = 0;
        var (output, error) = Capture(() => mode = parse(args, out code));
        return (mode, code, output, error);
    }

    private static (string Out, string Error) Capture(Action action)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Keeps the writers in place now, which need not be the standard ones, so that exactly
        // these return afterwards.
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // An exception passes on to the caller once the console is restored; the captured text
            // is then lost.
            action();
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }

        return (stdout.ToString(), stderr.ToString());
    }
}
