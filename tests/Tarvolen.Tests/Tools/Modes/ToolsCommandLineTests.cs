/*
 * Checks how the tools program reads its command line: which mode object a line turns into, which
 * lines are refused and with what message, and what the help lists. ConsoleCapture.ParseTools
 * gives the mode without running it, while RunTools runs the program and gives its exit code and
 * both outputs. A refusal has the same shape throughout: no mode, the usage error code, nothing on
 * the standard output and one line on the error output.
 */
using Tarvolen.Desktop.Cli;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Tools;
using Tarvolen.Tools.Modes;

namespace Tarvolen.Tests.Tools.Modes;

public class ToolsCommandLineTests
{
    /// <summary>
    /// The help tests go through this list, so a mode missing here is not checked by them.
    /// </summary>
    private static readonly string[] s_modes =
        ["--watch", "--preview", "--print-map", "--simulate-drive", "--simulate-race", "--headless", "--ui-preview", "--coins-demo", "--write-icon"];

    /// <summary>
    /// The window options when none are given. The rows below change copies of it using "with", so
    /// each row shows only what its command line alters.
    /// </summary>
    private static readonly HostOptions s_window = new();

    /// <summary>Command lines as a developer types them (the README's among them), and the mode each asks for.</summary>
    public static TheoryData<string, object> Accepted => new()
    {
        { "--watch 5", new WatchMode(5, s_window, null) },
        { "--watch 45828 --bench --frames 2400", new WatchMode(45828, s_window with { Bench = true, Frames = 2400 }, null) },
        { "--frames 120 --watch 1 --screenshot F.png", new WatchMode(1, s_window with { Frames = 120, ScreenshotPath = "F.png" }, null) },
        { "--watch --frames=7 3", new WatchMode(3, s_window with { Frames = 7 }, null) },
        { "--watch 2 --bench", new WatchMode(2, s_window with { Bench = true, Frames = WindowOptions.BENCH_FRAMES }, null) },
        { "--watch 2 --screenshot @shot.png", new WatchMode(2, s_window with { Frames = 1, ScreenshotPath = "@shot.png" }, null) },
        { "--watch 0 --data-dir .", new WatchMode(0, s_window, ".") },
        { "--watch 8 --player casual --frames 900", new WatchMode(8, s_window with { Frames = 900 }, null, PlayerModel.Casual) },
        { "--preview 123", new PreviewMode(123, s_window) },
        { "--preview 7 --stats --frames 3", new PreviewMode(7, s_window with { Stats = true, Frames = 3 }) },
        { "--print-map 12", new PrintMapMode(12) },
        { "--print-map 2147483647", new PrintMapMode(int.MaxValue) },
        { "--simulate-drive 3", new SimulateDriveMode(3, SimulateDriveMode.DEFAULT_LAPS, null, null) },
        { "--simulate-drive 0 --to 500", new SimulateDriveMode(0, SimulateDriveMode.DEFAULT_LAPS, 500, null) },
        { "--laps 4 --simulate-drive 3 --to 3 --data-dir .", new SimulateDriveMode(3, 4, 3, ".") },
        { "--simulate-drive 1 --to 50 --player good", new SimulateDriveMode(1, SimulateDriveMode.DEFAULT_LAPS, 50, null, PlayerModel.Good) },
        { "--simulate-drive 0 --player CASUAL --seed 7", new SimulateDriveMode(0, SimulateDriveMode.DEFAULT_LAPS, null, null, PlayerModel.Casual, 7) },
        { "--player exact --simulate-drive 2147483647 --to 2147483647", new SimulateDriveMode(int.MaxValue, SimulateDriveMode.DEFAULT_LAPS, int.MaxValue, null, PlayerModel.Exact) },
        { "--headless", new HeadlessMode(HeadlessMode.DEFAULT_FRAMES, null) },
        { "--headless --frames 30 --data-dir D", new HeadlessMode(30, "D") },
        { "--ui-preview", new UiPreviewMode(s_window, false) },
        { "--ui-preview --measure", new UiPreviewMode(s_window with { Bench = true, Frames = 600 }, true) },
        { "--ui-preview end-stats", new UiPreviewMode(s_window, false, PreviewScreen.EndStats) },
        { "--ui-preview Upgrade --frames 3", new UiPreviewMode(s_window with { Frames = 3 }, false, PreviewScreen.Upgrade) },
        { "--ui-preview menu-new-map --window-size 960x540", new UiPreviewMode(s_window with { Width = 960, Height = 540 }, false, PreviewScreen.MenuNewMap) },
        { "--coins-demo --screenshot F.png", new CoinsDemoMode(s_window with { Frames = CoinsDemoMode.SCREENSHOT_FRAME, ScreenshotPath = "F.png" }) },
    };

    /// <summary>
    /// The expected mode is typed as object because each mode has its own type, and Assert.Equal
    /// compares the values inside. Some rows pin settings that follow from others: --screenshot
    /// alone means one frame, --bench alone means BENCH_FRAMES, and --ui-preview --measure means a
    /// bench of 600 frames. A given --frames wins, as in "--bench --frames 2400". Other rows show
    /// that the order of the options is free, that --frames=7 works like --frames 7, and that the
    /// names of players and screens ignore case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void ACommandLineChoosesItsMode(string line, object expected)
    {
        var (mode, code, output, error) = ConsoleCapture.ParseTools(line);
        Assert.Equal("", error);
        Assert.Equal("", output);
        Assert.Equal(0, code);
        Assert.Equal(expected, mode);
    }

    /// <summary>
    /// The rows go from arguments that are missing, malformed or out of range to options that the
    /// mode cannot use. 2147483648 is one more than int.MaxValue, so it tests overflow, where
    /// 2147483647 is accepted above. A number of laps is tested just outside both ends, at 0 and
    /// 101. A shared option gets a message with the reason it does not apply, while an option of
    /// another mode, such as --laps for --watch, is simply unrecognized.
    /// </summary>
    [Theory]
    [InlineData("--print-map", "Required argument 'STAGE' missing")]
    [InlineData("--print-map -1", "'-1' is not a stage number from 0 to 2147483647.")]
    [InlineData("--print-map +1", "'+1' is not a stage number")]
    [InlineData("--print-map seven", "'seven' is not a stage number")]
    [InlineData("--print-map 2147483648", "'2147483648' is not a stage number")]
    [InlineData("--print-map 1.5", "'1.5' is not a stage number")]
    [InlineData("--print-map 1 x", "Unrecognized command or argument 'x'.")]
    [InlineData("--watch", "Required argument 'STAGE' missing for command: '--watch'.")]
    [InlineData("--preview x", "'x' is not a stage number")]
    [InlineData("--simulate-drive", "Required argument 'STAGE' missing")]
    [InlineData("--simulate-drive -1", "is not a stage number")]
    [InlineData("--simulate-drive 3 --laps", "Required argument missing for option: '--laps'.")]
    [InlineData("--simulate-drive 3 --laps 0", "'0' is not a number of laps from 1 to 100.")]
    [InlineData("--simulate-drive 3 --laps 101", "'101' is not a number of laps")]
    [InlineData("--simulate-drive 3 --lap 2", "Unrecognized command or argument '--lap'.")]
    [InlineData("--simulate-drive 3 --to 1", "--to needs a last stage no lower than the first.")]
    [InlineData("--simulate-drive 3 --to -5", "'-5' is not a stage number from 0 to 2147483647.")]
    [InlineData("--simulate-drive 3 --to 2147483648", "'2147483648' is not a stage number")]
    [InlineData("--simulate-drive 1 --to 20 --player fast", "'fast' is not a player model; choose one of exact, good, casual, first-session.")]
    [InlineData("--simulate-drive 1 --player", "Required argument missing for option: '--player'.")]
    [InlineData("--simulate-drive 1 --seed -1", "'-1' is not a seed from 0 to 2147483647.")]
    [InlineData("--watch 1 --player slow", "'slow' is not a player model; choose one of exact, good, casual, first-session.")]
    [InlineData("--watch 2 --frames 0", "'0' is not a number of frames")]
    [InlineData("--watch 2 --frames -3", "'-3' is not a number of frames")]
    [InlineData("--watch 2 --laps 3", "Unrecognized command or argument '--laps'. See 'Tarvolen.Tools --watch --help'.")]
    [InlineData("--watch 2 --data-dir /nonexistent/tarvolen", "there is no folder '/nonexistent/tarvolen'")]
    [InlineData("--watch 4 --preview 3", "One mode at a time: both --watch and --preview were given.")]
    // Shared options where the mode has no use for them.
    [InlineData("--print-map 3 --frames 3", "--print-map does not take --frames: it opens no window.")]
    [InlineData("--frames 3 --print-map 3", "--print-map does not take --frames: it opens no window.")]
    [InlineData("--simulate-drive 3 --screenshot a.png", "--simulate-drive does not take --screenshot: it opens no window.")]
    [InlineData("--headless --bench", "--headless does not take --bench: it opens no window.")]
    [InlineData("--preview 3 --data-dir D", "--preview does not take --data-dir: it keeps no player data.")]
    [InlineData("--coins-demo --data-dir=D", "--coins-demo does not take --data-dir: it keeps no player data.")]
    [InlineData("--print-map 3 --data-dir D", "--print-map does not take --data-dir")]
    [InlineData("--play", "Required command was not provided. See 'Tarvolen.Tools --help'.")]
    [InlineData("--ui-preview menu --window-size 960", "'960' is not a window size such as 960x540.")]
    [InlineData("--preview 1 --window-size 0x0", "'0x0' is not a window size such as 960x540.")]
    public void ABadCommandLineIsRefusedWithOneLine(string line, string problem)
    {
        var (mode, code, output, error) = ConsoleCapture.ParseTools(line);
        Assert.Null(mode);
        Assert.Equal(ToolsCommandLine.USAGE_ERROR, code);
        Assert.Equal("", output);
        // Many rows give only a part of the message, so this looks for the text inside it. The
        // next check makes sure that no usage text or second problem follows on further lines.
        Assert.Contains(problem, error);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    /// <summary>Arguments a shell can pass but a line split at spaces cannot: empty ones, and ones with spaces.</summary>
    public static TheoryData<string[], string> RefusedAsGiven => new()
    {
        // Every number is read by one rule: digits only.
        { ["--headless", "--frames", " 5"], "' 5' is not a number of frames" },
        { ["--print-map", " 5"], "' 5' is not a stage number" },
        { ["--simulate-drive", "3", "--laps", "+2"], "'+2' is not a number of laps" },
        { ["--simulate-drive", "3", "--data-dir", ""], "--data-dir needs a folder." },
        { ["--watch", "3", "--data-dir", ""], "--data-dir needs a folder." },
        // A screenshot that could never be written is refused before any window opens, in every windowed mode.
        { ["--watch", "1", "--screenshot", "/etc/passwd/deeper/x.png"], "'/etc/passwd' is a file" },
        { ["--preview", "1", "--screenshot", "/tmp"], "--screenshot: '/tmp' is a folder, not a file name." },
        { ["--ui-preview", "--screenshot", "shots/"], "is a folder, not a file name." },
        { ["--ui-preview", "garage"], "'garage' is not a screen; choose one of hud, pause, end-placings, end-stats, upgrade, menu, settings, controls, tutorial-keys, tutorial-pad, menu-pad, menu-new-map." },
        { ["--coins-demo", "--screenshot", "bad\0name.png"], "is not a file name." },
        // A value that is the next option is refused, not taken for a name.
        { ["--headless", "--data-dir", "--frames", "5"], "--data-dir needs a value, not the option '--frames'." },
        { ["--data-dir", "--headless"], "--data-dir needs a value, not the option '--headless'." },
        { ["--simulate-race", "1", "--data-dir=--frames"], "--data-dir needs a folder, not the option '--frames'." },
        { ["--watch", "1", "--screenshot", "shots/new/x.png"], "there is no folder" },
        // The icon's file is checked by the same rules before anything is drawn.
        { ["--write-icon", ""], "--write-icon: needs a file name." },
        { ["--write-icon", "/etc/passwd/x.png"], "--write-icon: '/etc/passwd' is a file, so '/etc/passwd/x.png' cannot be written." },
        { ["--write-icon", "/tmp"], "--write-icon: '/tmp' is a folder, not a file name." },
        { ["--write-icon", "icon.txt"], "--write-icon: 'icon.txt' is not a PNG file name (one ending in .png)." },
    };

    /// <summary>
    /// The file rows need a system where /etc/passwd is a file and /tmp is a folder. "shots/" is
    /// refused as a folder because of its closing slash, while "shots/new/x.png" is refused because
    /// its folder does not exist, so the tests' working folder must not hold a shots/new.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedAsGiven))]
    public void ArgumentsAreRefusedAsGivenWithOneLine(string[] args, string problem)
    {
        var (mode, code, output, error) = ConsoleCapture.ParseTools(args);
        Assert.Null(mode);
        Assert.Equal(ToolsCommandLine.USAGE_ERROR, code);
        Assert.Equal("", output);
        Assert.Contains(problem, error);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    /// <summary>
    /// A bare name means the working folder, and the ending may be in capitals.
    /// </summary>
    [Theory]
    [InlineData("x.png")]
    [InlineData("X.PNG")]
    public void AScreenshotInAnExistingFolderIsAcceptedAndNothingIsLeftThere(string path)
    {
        var (mode, code, _, error) = ConsoleCapture.ParseTools(["--watch", "1", "--screenshot", path]);
        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.Equal(new WatchMode(1, s_window with { Frames = 1, ScreenshotPath = path }, null), mode);
        // Checking that the path can be written must not leave an empty file behind when the mode
        // has not run.
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// Each row names a mode, something its help must show and an option it must not show because
    /// the mode does not take it. --print-map, for example, shows its &lt;STAGE&gt; argument but
    /// not --frames, as it opens no window.
    /// </summary>
    [Theory]
    [InlineData("--watch", "--frames", "--autopilot")]
    [InlineData("--preview", "--screenshot", "--data-dir")]
    [InlineData("--print-map", "<STAGE>", "--frames")]
    [InlineData("--simulate-drive", "--laps", "--bench")]
    [InlineData("--headless", "--frames", "--screenshot")]
    [InlineData("--ui-preview", "--measure", "--data-dir")]
    [InlineData("--coins-demo", "--stats", "--data-dir")]
    public void EveryModeHasItsOwnHelp(string mode, string listed, string notListed)
    {
        var (code, output, error) = ConsoleCapture.RunTools(mode, "--help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The usage line must name the mode itself, which shows that this is the mode's own help
        // and not the program's.
        Assert.Contains($"Usage:\n  {ToolsCommandLine.PROGRAM} {mode}", output.ReplaceLineEndings("\n"));
        Assert.Contains(listed, output);
        Assert.DoesNotContain(notListed, output);
    }

    [Fact]
    public void TheProgramsHelpListsEveryMode()
    {
        var (code, output, error) = ConsoleCapture.RunTools("--help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The line break and two spaces in front tie the name to the start of an entry, so
        // --ui-preview cannot pass for --preview. The space after it keeps a longer name from
        // matching.
        Assert.All(s_modes, mode => Assert.Contains($"\n  {mode} ", output.ReplaceLineEndings("\n")));
        Assert.Contains(CommandLine.VERSION, output);
    }

    [Fact]
    public void TheProgramsHelpListsEveryOptionOfEveryMode()
    {
        string all = ConsoleCapture.RunTools("--help").Out.ReplaceLineEndings("\n");
        // The modes are also named earlier in the help, in the list of modes, so the search starts
        // at this heading. Without the heading IndexOf gives -1 and the slice throws, which fails
        // the test too.
        string perMode = all[all.IndexOf("Options of each mode:", StringComparison.Ordinal)..];
        foreach (string mode in s_modes)
        {
            int start = perMode.IndexOf($"\n  {mode}", StringComparison.Ordinal);
            Assert.True(start >= 0, $"{mode} is not in the list of modes' options");
            // A mode's section runs to the next line indented by exactly two spaces and starting
            // with dashes. The search starts one character further on, or it would find the
            // section's own first line again. The options are indented by six spaces, so they do
            // not end a section, and the last mode's section, with no line after it, runs to the
            // end of the text.
            int end = perMode.IndexOf("\n  --", start + 1, StringComparison.Ordinal);
            string section = end < 0 ? perMode[start..] : perMode[start..end];
            // Each option the mode's own help lists, but its --help.
            var options = ConsoleCapture.RunTools(mode, "--help").Out.ReplaceLineEndings("\n").Split('\n')
                .Where(line => line.StartsWith("  --", StringComparison.Ordinal))
                .Select(line => line.Trim().Split(' ')[0]);
            // The names come from each mode's own help, where the first word of an option's line
            // is its name, so an option added to a mode must show up in the program's help as
            // well.
            Assert.All(options, option => Assert.Contains($"      {option}", section));
        }
    }

    [Fact]
    public void TheProgramsHelpListsTheHarnessesTooAndABareLineIsAUsageError()
    {
        // Without arguments the list goes to the error output and the code is the usage error,
        // whereas --help prints to the standard output with code 0.
        var (code, output, error) = ConsoleCapture.RunTools();
        Assert.Equal(ToolsCommandLine.USAGE_ERROR, code);
        Assert.Equal("", output);
        // The harnesses are named without dashes, unlike the modes.
        Assert.All(["pref-stress", "records-stress", "check-png", "race-stress", "purchase-stress", "stage-build-frames", "race-time", "sweep-time"],
            name => Assert.Contains($"\n  {name} ", error.ReplaceLineEndings("\n")));
    }

    [Fact]
    public void AHarnessGetsItsArgumentsAsItAlwaysHas()
    {
        // The new GUID in the name makes sure that no such file exists.
        string missing = Path.Combine(Path.GetTempPath(), $"tarvolen-no-such-{Guid.NewGuid():N}.png");
        var (code, _, error) = ConsoleCapture.RunTools("check-png", missing, "1280", "720");
        // Code 1 means that the harness ran and its check failed. Arguments that a harness cannot
        // use give the usage error code and that harness's own usage text, as the second call
        // shows.
        Assert.Equal(1, code);
        Assert.Equal($"check failed: {missing}: no such file", error.TrimEnd('\n'));

        (code, _, error) = ConsoleCapture.RunTools("race-time", "x");
        Assert.Equal(ToolsCommandLine.USAGE_ERROR, code);
        Assert.StartsWith("Usage: Tarvolen.Tools race-time", error);
    }
}
