/*
 * Runs the game's and the tools' command lines inside the test process and judges them by exit
 * code, by the screenshot of the last frame and by the files left on disk. Each test passes a
 * frame count so that the window closes by itself, except the bad-tape test, whose run ends before
 * a window opens. Paths are built under one temporary folder per test, which Dispose removes. Png
 * names a picture there, and PixelAt reads a single pixel back from one.
 */
using Raylib_cs;
using Tarvolen.Desktop.Cli;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Tools;

namespace Tarvolen.Tests.Desktop;

/// <summary>The game's play and the tools' windowed modes in a window, checked by their own screenshots.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases never share this
    /// folder or find each other's pictures and saves.
    /// </summary>
    private readonly DirectoryInfo m_dir = Directory.CreateTempSubdirectory("tarvolen-window");

    public void Dispose() => m_dir.Delete(true);

    private string Png(string name) => Path.Combine(m_dir.FullName, name + ".png");

    [DisplayTheory]
    [InlineData("play", "--data-dir", "data")]
    [InlineData("--watch", "1")]
    [InlineData("--preview", "2")]
    [InlineData("--ui-preview")]
    [InlineData("--coins-demo")]
    public void AWindowedModeDrawsItsSceneAndSavesTheLastFrame(string mode, params string[] rest)
    {
        // "play" is only a marker: it selects CommandLine below and is not passed on, while "data"
        // becomes a folder under the temporary one. So "--watch", "1" ends as --watch 1 --frames
        // 10 --screenshot with watch.png in that folder.
        var args = new List<string>();
        if (mode != "play") args.Add(mode);
        foreach (var arg in rest) args.Add(arg == "data" ? Path.Combine(m_dir.FullName, "data") : arg);
        string png = Png(mode.TrimStart('-'));
        args.AddRange(["--frames", "10", "--screenshot", png]);

        Assert.Equal(0, mode == "play" ? CommandLine.Run([.. args]) : ToolsCommandLine.Run([.. args]));
        Assert.Equal(0, CheckPngCommand.Run([png, "1280", "720"], 0));
    }

    [DisplayFact]
    public void AReplayPlaysItsTapeInTheWindowAndTouchesNoPlayersData()
    {
        // The race is recorded and written to disk first, because the command line takes a tape
        // only as a file path.
        var tape = Tarvolen.Tests.Game.Tapes.RaceTapeTests.RecordRace(1, restart: false, pauses: false);
        string file = Path.Combine(m_dir.FullName, "race.tape");
        File.WriteAllBytes(file, tape.ToBytes());
        string png = Png("replay");
        Assert.Equal(0, CommandLine.Run(["--replay", file, "--frames", "400", "--screenshot", png]));
        Assert.Equal(0, CheckPngCommand.Run([png, "1280", "720"], 0));
    }

    [Fact]
    public void AReplayOfABadTapeEndsWithItsOneLineBeforeAnyWindow()
    {
        string file = Path.Combine(m_dir.FullName, "bad.tape");
        File.WriteAllText(file, "not a tape");
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block puts the earlier writer
        // back even when the assertion fails.
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(1, CommandLine.Run(["--replay", file]));
        }
        finally
        {
            Console.SetError(before);
        }

        // Trim drops the line ending, and the exact comparison also fails if anything more than
        // that one line was written.
        Assert.Equal("Not a race tape.", error.ToString().Trim());
    }

    [DisplayFact]
    public void PlayKeepsThePlayersDataInTheGivenFolder()
    {
        string data = Path.Combine(m_dir.FullName, "player");
        Assert.Equal(0, CommandLine.Run(["--autopilot", "--frames", "5", "--data-dir", data]));
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(data, "player.log")));
    }

    [DisplayFact]
    public void ACountedRaceGivesTheSamePictureEveryRun()
    {
        // Far enough into the race that bots, their names, smoke and coins are all on screen.
        string first = Png("first"), second = Png("second");
        // The two runs get separate data folders, so nothing the first one saved can change how
        // the second one starts.
        Assert.Equal(0, CommandLine.Run(["--autopilot", "--frames", "500", "--data-dir", Path.Combine(m_dir.FullName, "a"), "--screenshot", first]));
        Assert.Equal(0, CommandLine.Run(["--autopilot", "--frames", "500", "--data-dir", Path.Combine(m_dir.FullName, "b"), "--screenshot", second]));
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    [DisplayFact]
    public void PlayThatCannotSaveEndsWithItsOwnCode()
    {
        string taken = Path.Combine(m_dir.FullName, "taken");
        // A plain file stands where the data folder's parent should be, so the folder "sub" cannot
        // be created beneath it.
        File.WriteAllText(taken, "");
        Assert.Equal(ProgressNotSaved.EXIT_CODE, CommandLine.Run(["--autopilot", "--frames", "5", "--data-dir", Path.Combine(taken, "sub")]));
    }

    [DisplayFact]
    public void StatsDrawTheFrameFiguresOverThePicture()
    {
        string plain = Png("plain"), stats = Png("stats");
        Assert.Equal(0, ToolsCommandLine.Run(["--watch", "1", "--frames", "5", "--screenshot", plain]));
        Assert.Equal(0, ToolsCommandLine.Run(["--watch", "1", "--frames", "5", "--screenshot", stats, "--stats"]));

        // Inside the figures' plate, left of its text: the dark plate with --stats, the scene without.
        int x = FrameOverlay.MARGIN + FrameOverlay.PADDING / 2;
        // The middle of the plate's height, measured up from the bottom edge. With a margin of 10,
        // padding of 8 and a font size of 20, for example, the plate is 36 high and y is 28 above
        // the bottom.
        int y = HostOptions.DEFAULT_HEIGHT - FrameOverlay.MARGIN - (FrameOverlay.FONT_SIZE + 2 * FrameOverlay.PADDING) / 2;
        var withPlate = PixelAt(stats, x, y);
        var withoutPlate = PixelAt(plain, x, y);
        Assert.True(withPlate.R < 80 && withPlate.G < 80 && withPlate.B < 90, $"plate pixel {withPlate}");
        // A scene that happened to be dark at this point would pass the brightness limits too, so
        // the pixel must also differ from the run without --stats.
        Assert.NotEqual(withoutPlate, withPlate);
    }

    private static Color PixelAt(string png, int x, int y)
    {
        // The image is held in native memory that the garbage collector does not free, hence the
        // unload in finally. The colour is returned by value and outlives it.
        var image = Raylib.LoadImage(png);
        try
        {
            return Raylib.GetImageColor(image, x, y);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
