/*
 * Feeds command lines to the desktop program's parser and checks four things together: the chosen
 * mode, the exit code, standard output and standard error. Cases that choose or refuse a mode go
 * through ConsoleCapture.Parse, which starts no game, while the help and version cases go through
 * ConsoleCapture.Run. Both swap the process-wide console writers during the call, so these tests
 * depend on the assembly running its tests one at a time.
 */
using Tarvolen.Desktop.Cli;
using Tarvolen.Desktop.Hosting;

namespace Tarvolen.Tests.Desktop.Cli;

public class CommandLineTests
{
    /// <summary>The developer modes, which live in the tools and are no part of the player's program.</summary>
    private static readonly string[] s_developerModes =
        ["--watch", "--preview", "--print-map", "--simulate-drive", "--simulate-race", "--headless", "--ui-preview", "--coins-demo", "--write-icon", "--record-frames"];

    /// <summary>
    /// The options expected when nothing is typed, from which the accepted rows derive theirs.
    /// UseDefaultDataFolder stays true even in rows that give --data-dir, so a parser that cleared
    /// it there would fail them.
    /// </summary>
    private static readonly HostOptions s_player = new() { UseDefaultDataFolder = true };

    /// <summary>Command lines as a player, the README and the CI type them, and the play each asks for.</summary>
    public static TheoryData<string, object> Accepted => new()
    {
        { "", new PlayMode(s_player, false) },
        { "--play", new PlayMode(s_player, false) },
        { "--frames 240 --screenshot F.png --data-dir D", new PlayMode(s_player with { Frames = 240, ScreenshotPath = "F.png", DataDir = "D" }, false) },
        { "--play --autopilot --frames 4800 --screenshot F.png --data-dir D", new PlayMode(s_player with { Frames = 4800, ScreenshotPath = "F.png", DataDir = "D" }, true) },
        { "--autopilot --data-dir=D --stats", new PlayMode(s_player with { DataDir = "D", Stats = true }, true) },
        { "--play --autopilot --bench --frames 2400 --data-dir D", new PlayMode(s_player with { Bench = true, Frames = 2400, DataDir = "D" }, true) },
        { "--play --enable-challenges --frames 90 --screenshot F.png", new PlayMode(s_player with { Frames = 90, ScreenshotPath = "F.png" }, false, true) },
        { "--enable-challenges --autopilot", new PlayMode(s_player, true, true) },
        { "--leaderboard-url https://boards.example.org/", new PlayMode(s_player with { LeaderboardUrl = "https://boards.example.org/" }, false) },
    };

    /// <summary>
    /// Expected modes are built separately from the parsed ones, so the comparison rests on
    /// PlayMode and HostOptions having value equality. An option added to either must take part in
    /// that equality, or these rows will not notice a wrong value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void ACommandLineChoosesItsMode(string line, object expected)
    {
        // The string overload drops empty pieces, so the row "" becomes no arguments at all and
        // shows that play is the default mode.
        var (mode, code, output, error) = ConsoleCapture.Parse(line);
        Assert.Equal("", error);
        Assert.Equal("", output);
        Assert.Equal(0, code);
        Assert.Equal(expected, mode);
    }

    /// <summary>
    /// The expected texts are matched as parts of the error, so a row may give only its beginning.
    /// The exact wording up to that point is fixed, including the pointer to --help where a row
    /// quotes it.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "Unrecognized command or argument '--fullscreen'. See 'Tarvolen.Desktop --help'.")]
    [InlineData("--data-dir", "Required argument missing for option: '--data-dir'.")]
    [InlineData("--frames 3 --version", "Unrecognized command or argument '--version'.")]
    [InlineData("--watch 5", "Unrecognized command or argument '--watch'. See 'Tarvolen.Desktop --help'.")]
    [InlineData("--print-map 5", "Unrecognized command or argument '--print-map'.")]
    [InlineData("--play --record-frames f.rec", "Unrecognized command or argument '--record-frames'.")]
    [InlineData("--leaderboard-url ftp://boards.example.org/", "--leaderboard-url: 'ftp://boards.example.org/' is not a leaderboard server's address")]
    [InlineData("--leaderboard-url http://boards.example.org/", "--leaderboard-url: The leaderboard server 'http://boards.example.org/' must be reached over https")]
    public void ABadCommandLineIsRefusedWithOneLine(string line, string problem)
    {
        var (mode, code, output, error) = ConsoleCapture.Parse(line);
        Assert.Null(mode);
        Assert.Equal(CommandLine.USAGE_ERROR, code);
        Assert.Equal("", output);
        Assert.Contains(problem, error);
        // Only the final line breaks are trimmed, so a second message or a usage listing after the
        // problem would split into more pieces and fail. In "--watch 5" a stray word follows the
        // unknown option, and still one line must come out.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    /// <summary>Arguments a shell can pass but a line split at spaces cannot: empty ones, and ones with spaces.</summary>
    public static TheoryData<string[], string> RefusedAsGiven => new()
    {
        // Every number is read by one rule: digits only.
        { ["--frames", " 5"], "' 5' is not a number of frames" },
        { ["--frames", "+5"], "'+5' is not a number of frames" },
        { ["--frames", "5 "], "'5 ' is not a number of frames" },
        { ["--frames", "\u0665"], "is not a number of frames" },
        { ["--screenshot", ""], "--screenshot: needs a file name." },
        { ["--play", "--screenshot", "/etc/passwd/x.png"], "--screenshot: '/etc/passwd' is a file, so '/etc/passwd/x.png' cannot be written." },
        // A value that is the next option is refused, not taken for a name.
        { ["--data-dir", "--frames"], "--data-dir needs a value, not the option '--frames'." },
        { ["--screenshot", "--frames", "5"], "--screenshot needs a value, not the option '--frames'." },
        { ["--screenshot", "-x.png"], "--screenshot: needs a file name, not the option '-x.png'." },
        { ["--version", "x"], "--version takes nothing after it; 'x' was given." },
        // A screenshot that could not be written at the end of the run is refused before it starts.
        { ["--screenshot", "x.txt"], "--screenshot: 'x.txt' is not a PNG file name (one ending in .png)." },
        { ["--screenshot", "/nonexistent/dir/x.png"], "--screenshot: there is no folder '/nonexistent/dir' to write '/nonexistent/dir/x.png' in." },
        { ["--screenshot", "/proc/x.png"], "--screenshot: '/proc/x.png' cannot be written: " },
    };

    [Theory]
    [MemberData(nameof(RefusedAsGiven))]
    public void ArgumentsAreRefusedAsGivenWithOneLine(string[] args, string problem)
    {
        // Passing the array keeps each argument whole; as a single line, " 5" would arrive as "5"
        // and be accepted.
        var (mode, code, output, error) = ConsoleCapture.Parse(args);
        Assert.Null(mode);
        Assert.Equal(CommandLine.USAGE_ERROR, code);
        Assert.Equal("", output);
        Assert.Contains(problem, error);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void PlayHasItsOwnHelp()
    {
        var (code, output, error) = ConsoleCapture.Run("--play", "--help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // Line endings are normalised first, so the match across two lines also holds where the
        // console writes a carriage return.
        Assert.Contains($"Usage:\n  {CommandLine.PROGRAM} --play", output.ReplaceLineEndings("\n"));
        Assert.Contains("--autopilot", output);
        Assert.DoesNotContain("--laps", output);
    }

    [Fact]
    public void TheProgramsHelpListsWhatAPlayerUsesAndNoDeveloperMode()
    {
        var (code, output, error) = ConsoleCapture.Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The line break and two spaces match an entry in the option list, not a mention of --play
        // inside a sentence.
        Assert.Contains("\n  --play ", output.ReplaceLineEndings("\n"));
        Assert.Contains(CommandLine.VERSION, output);
        Assert.Contains(ModeOptions.DATA_DIR, output);
        // This is a substring check, so a player option whose name merely begins with a developer
        // mode's, such as --watch, would fail it too.
        Assert.All(s_developerModes, mode => Assert.DoesNotContain(mode, output));
    }

    [Fact]
    public void VersionPrintsTheInformationalVersion()
    {
        var (code, output, _) = ConsoleCapture.Run("--version");
        Assert.Equal(0, code);
        // Exact equality, with one line break at the end, means that nothing else may be printed
        // beside the version.
        Assert.Equal(CommandLine.InformationalVersion + "\n", output.ReplaceLineEndings("\n"));
        Assert.StartsWith(typeof(CommandLine).Assembly.GetName().Version!.ToString(3), output);
    }
}
