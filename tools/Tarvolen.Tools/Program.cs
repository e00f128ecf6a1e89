/*
 * Entry point that picks a harness by the first argument and returns that harness's exit code as
 * the process's own. The whole argument array is handed on, so a command finds its own first
 * argument at index 1, not 0. A missing or unknown command prints the usage to standard error and
 * gives 2, while asking for help prints it to standard output and gives 0.
 */
namespace Tarvolen.Tools;

/// <summary>Test and CI harnesses: <c>pref-stress DIR</c>, <c>records-stress DIR</c>, <c>check-png FILE WIDTH HEIGHT</c>, <c>race-time [STAGE]</c>, <c>sweep-time [FIRST] [LAST]</c>.</summary>
public static class Program
{
    /// <summary>
    /// Written by hand, apart from the switch in Main: a new command needs both a case there and a
    /// line here. The closing quotes set how much indentation is stripped from every line.
    /// </summary>
    public const string USAGE = """
        Usage: Tarvolen.Tools COMMAND [ARGS]
          pref-stress DIR               write ever larger values to the preference store in DIR until killed
          records-stress DIR            add score records with ever larger scores in DIR until killed
          check-png FILE WIDTH HEIGHT   succeed when FILE is a PNG of that size showing more than one colour
          race-stress DIR               play headless races on the player data in DIR until killed
          purchase-stress DIR           buy upgrades through the upgrade screen on the player data in DIR until killed
          stage-build-frames [STAGE] [--log FILE]
                                        the game's work per frame headless: start-up, three stage changes, a restart
          race-time [STAGE] [RACES] [WARMUP]  time headless races of a stage: set-up, racing, both (medians, best)
          sweep-time [FIRST] [LAST]     time the sweep of stages FIRST to LAST (0 to 500) on every core and on one
          --simulate-career --player exact|good|casual [--seed N] [--races N] [--plot FILE.png]
                                        a career from a fresh install through the real scenes, a JSON line a race
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        // Matching is exact and case-sensitive, so "Race-Time" falls through to the unknown
        // command branch.
        switch (args[0])
        {
            case "pref-stress": return PrefStressCommand.Run(args);
            case "records-stress": return RecordsStressCommand.Run(args);
            case "race-stress": return RaceStressCommand.Run(args);
            case "purchase-stress": return PurchaseStressCommand.Run(args);
            case "stage-build-frames": return StageBuildFramesCommand.Run(args);
            case "race-time": return RaceTimeCommand.Run(args);
            case "sweep-time": return SweepTimeCommand.Run(args);
            // The name is a constant of the command's class, which keeps the label and the command
            // in step; it must differ from the other labels or the switch does not compile.
            case Career.CareerCommand.NAME: return Career.CareerCommand.Run(args);
            case "check-png": return CheckPngCommand.Run(args, 1);
            case "--help" or "-h":
                Console.WriteLine(USAGE);
                return 0;
            default:
                Console.Error.WriteLine($"Unknown command '{args[0]}'.");
                Console.Error.WriteLine(USAGE);
                return 2;
        }
    }
}
