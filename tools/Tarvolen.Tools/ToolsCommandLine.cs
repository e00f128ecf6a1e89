using System.CommandLine;
using Tarvolen.Desktop.Cli;
using Tarvolen.Tools.Modes;

namespace Tarvolen.Tools;

/// <summary>
/// The workshop's command line, read the way the game reads its own: the developer modes, named like options
/// (<c>--watch 5</c>), and the harnesses of the tests, CI and benchmarks, named as words (<c>race-time</c>).
/// </summary>
public static class ToolsCommandLine
{
    public const string PROGRAM = "Tarvolen.Tools";
    public const int USAGE_ERROR = ModeCommandLine.USAGE_ERROR;

    private static readonly ModeCommandLine s_tools = new(PROGRAM,
        $"Tarvolen Drift's developer modes and harnesses. Name one, like {WatchMode.NAME} 5 or race-time 45828; each one's --help lists its options.",
        null,
        WatchMode.CreateCommand,
        PreviewMode.CreateCommand,
        PrintMapMode.CreateCommand,
        SimulateDriveMode.CreateCommand,
        SimulateRaceMode.CreateCommand,
        HeadlessMode.CreateCommand,
        UiPreviewMode.CreateCommand,
        CoinsDemoMode.CreateCommand,
        WriteIconMode.CreateCommand,
        VerifyMode.CreateCommand,
        Harness("pref-stress", "DIR", "write ever larger values to the preference store in DIR until killed", PrefStressCommand.Run),
        Harness("records-stress", "DIR", "add score records with ever larger scores in DIR until killed", RecordsStressCommand.Run),
        Harness("check-png", "FILE WIDTH HEIGHT", "succeed when FILE is a PNG of that size showing more than one colour", args => CheckPngCommand.Run(args, 1)),
        Harness("race-stress", "DIR", "play headless races on the player data in DIR until killed", RaceStressCommand.Run),
        Harness("purchase-stress", "DIR", "buy upgrades through the upgrade screen on the player data in DIR until killed", PurchaseStressCommand.Run),
        Harness("stage-build-frames", "[STAGE] [--log FILE]", "the game's work per frame headless: start-up, three stage changes, a restart", StageBuildFramesCommand.Run),
        Harness("race-time", "[STAGE] [RACES] [WARMUP]", "time headless races of a stage: set-up, racing, both (medians, best)", RaceTimeCommand.Run),
        Harness("verify-time", "FILE [RACES]", "replay a race tape RACES times on one core and on every core and print verified races per second per core", VerifyTimeCommand.Run),
        Harness("sweep-time", "[FIRST] [LAST]", "time the sweep of stages FIRST to LAST (0 to 500) on every core and on one", SweepTimeCommand.Run),
        Harness(Career.CareerCommand.NAME, "--player exact|good|casual [--seed N] [--races N] [--plot FILE.png]",
            "a career from a fresh install through the real scenes, a JSON line a race", Career.CareerCommand.Run));

    /// <summary>Parses, then runs the mode or harness; returns the process's exit code.</summary>
    public static int Run(string[] args) => s_tools.Run(args);

    /// <inheritdoc cref="ModeCommandLine.Parse"/>
    internal static Mode? Parse(string[] args, out int exitCode) => s_tools.Parse(args, out exitCode);

    /// <summary>
    /// A harness reads its own arguments (the whole command line, its name first), as the scripts that call it
    /// have always given them.
    /// </summary>
    private static Func<Action<Mode>, Command> Harness(string name, string arguments, string description, Func<string[], int> run) => choose =>
    {
        // The arguments are the harness's to read; the help shows them in the description, as the harness names them.
        var rest = new Argument<string[]>("ARGS") { Arity = ArgumentArity.ZeroOrMore, Hidden = true };
        var command = new Command(name, $"{arguments}: {description}") { rest };
        command.TreatUnmatchedTokensAsErrors = false;
        // The parse's tokens start with the harness's own name, as its arguments always have.
        command.SetAction(r => choose(new HarnessMode(run, [.. r.Tokens.Select(t => t.Value)])));
        return command;
    };

    private sealed record HarnessMode(Func<string[], int> Body, string[] Args) : Mode
    {
        public override int Run() => Body(Args);
    }
}
