using Tarvolen.Desktop.Cli;

namespace Tarvolen.Tests.Desktop.Cli;

/// <summary>Runs the command line with the console captured.</summary>
internal static class ConsoleCapture
{
    public static (int Code, string Out, string Error) Run(params string[] args)
    {
        int code = 0;
        var (output, error) = Capture(() => code = CommandLine.Run(args));
        return (code, output, error);
    }

    /// <summary>Parses a command line given as one string (split at spaces) without running the mode.</summary>
    public static (object? Mode, int Code, string Out, string Error) Parse(string line) =>
        Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>Parses the arguments as given, without running the mode.</summary>
    public static (object? Mode, int Code, string Out, string Error) Parse(string[] args)
    {
        object? mode = null;
        int code = 0;
        var (output, error) = Capture(() => mode = CommandLine.Parse(args, out code));
        return (mode, code, output, error);
    }

    private static (string Out, string Error) Capture(Action action)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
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
