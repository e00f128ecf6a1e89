namespace Tarvolen.Desktop.Cli;

/// <summary>Parses the command line and runs the chosen mode. No arguments plays the game.</summary>
public static class CommandLine
{
    public const string USAGE = """
        Usage: Tarvolen.Desktop [options]
          (no options)              play
          --help                    show this text
          --version                 print the version
          --print-map N             print stage N's map and its loop of pieces
          --simulate-drive S [--laps N]  drive stage S headless and print the race as JSON
        """;

    public static int Run(string[] args)
    {
        if (args.Length == 0) return Play();
        switch (args[0])
        {
            case "--help":
            case "-h":
                Console.WriteLine(USAGE);
                return 0;
            case "--version":
                Console.WriteLine(typeof(CommandLine).Assembly.GetName().Version?.ToString(3));
                return 0;
            case "--print-map": return PrintMapCommand.Run(args);
            case "--ui-preview": return UiPreviewCommand.Run(args);
            case "--pref-stress": return PrefStressCommand.Run(args);
            case "--simulate-drive": return SimulateDriveCommand.Run(args);
            // Each mode is one line here; its parsing lives in its own file.
            default:
                Console.Error.WriteLine($"Unknown option '{args[0]}'.");
                Console.Error.WriteLine(USAGE);
                return 2;
        }
    }

    private static int Play()
    {
        Console.WriteLine("Tarvolen Drift");
        return 0;
    }
}
