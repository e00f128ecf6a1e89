using Tarvolen.Desktop.Play;

namespace Tarvolen.Desktop.Cli;

/// <summary>Parses the command line and runs the chosen mode. No arguments plays the game.</summary>
public static class CommandLine
{
    public const string USAGE = """
        Usage: Tarvolen.Desktop [options]
          (no options)              play (the same as --play)
          --play [--autopilot]      play; --autopilot leaves the drift to the automatic policy
          --data-dir DIR            keep the player's progress and coins in DIR
          --frames N                stop after N frames (with any windowed mode)
          --screenshot FILE         save the last frame as PNG (with any windowed mode)
          --demo                    the developer scene in a window; --bench measures frame times
          --headless [--frames N]   run the engine without a window
          --help                    show this text
          --version                 print the version
          --print-map N             print stage N's map and its loop of pieces
          --simulate-drive S [--laps N] [--to LAST]  race stage S (or S..LAST) headless, four cars, JSON
          --watch S                 the four-car race of stage S in the window
          --preview STAGE           show stage STAGE's built track from above (with --frames, --screenshot, --bench)
        """;

    public static int Run(string[] args)
    {
        if (args.Length == 0) return PlayCommand.Run(args, 0);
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
            case "--coins-demo": return CoinsDemoCommand.Run(args);
            case "--simulate-drive": return SimulateDriveCommand.Run(args);
            case "--watch": return WatchCommand.Run(args);
            // Each mode is one line here; its parsing lives in its own file.
            case "--frames" or "--screenshot" or "--data-dir" or PlayCommand.AUTOPILOT_OPTION: return PlayCommand.Run(args, 0);
            case "--play": return PlayCommand.Run(args, 1);
            case "--demo": return DemoMode.Run(args, 1);
            case "--headless": return HeadlessMode.Run(args, 1);
            case "--preview": return PreviewCommand.Run(args);
            default:
                Console.Error.WriteLine($"Unknown option '{args[0]}'.");
                Console.Error.WriteLine(USAGE);
                return 2;
        }
    }
}
