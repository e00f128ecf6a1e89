using System.Diagnostics;
using System.Text.Json;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Desktop.Cli;

/// <summary>
/// What a player can do to the data folder from outside the game: start a second copy on it, put something the game
/// cannot write under a kept file's name, make a file huge, or name an odd folder. Every run says what it could not do.
/// </summary>
public sealed class DataFolderGuardTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    private static FileStream HoldLock(string folder) =>
        new(Path.Combine(folder, DataFolderLock.FILE_NAME), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    [Theory]
    [InlineData("--headless", "--frames", "5")]
    [InlineData("--simulate-race", "1")]
    public void ASecondCopyOnTheSameFolderIsRefusedBeforeItTouchesAnything(params string[] mode)
    {
        File.WriteAllText(m_folder.File(Log.PLAYER_LOG), "the first copy's log\n");
        using (HoldLock(m_folder.Path))
        {
            var (code, output, error) = ConsoleCapture.RunTools([.. mode, "--data-dir", m_folder.Path]);

            Assert.Equal(DataFolderLock.IN_USE_EXIT_CODE, code);
            Assert.Equal("", output);
            Assert.Equal("Tarvolen Drift is already running with this data folder", error.Trim());
        }

        // The first copy's log is neither moved aside nor replaced, and no store was created.
        Assert.Equal([Log.PLAYER_LOG, DataFolderLock.FILE_NAME], Directory.GetFiles(m_folder.Path).Select(Path.GetFileName).Order());
        Assert.Equal("the first copy's log\n", File.ReadAllText(m_folder.File(Log.PLAYER_LOG)));
    }

    [Fact]
    public void TheLockIsGivenBackAtTheEndOfARunAndSharedWithinOne()
    {
        Assert.Equal(0, ConsoleCapture.RunTools("--headless", "--frames", "5", "--data-dir", m_folder.Path).Code);
        using (var first = DataFolderLock.Acquire(m_folder.Path))
        using (var again = DataFolderLock.Acquire(m_folder.Path))
        {
            Assert.Throws<IOException>(() => HoldLock(m_folder.Path).Dispose());
        }

        HoldLock(m_folder.Path).Dispose();
    }

    /// <summary>Something standing under a kept file's name that the game cannot write.</summary>
    public static TheoryData<string, string> Obstacles => new()
    {
        { PlayerLocalScoreStorage.FILE_NAME, "folder" },
        { PlayerLocalScoreStorage.FILE_NAME, "fifo" },
        { TARVOLEN.PlatformServices.OfflineLeaderboardService.FILE_NAME, "folder" },
        { TARVOLEN.PlatformServices.OfflineLeaderboardService.FILE_NAME, "fifo" },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void AKeptFileThatCannotBeWrittenEndsTheRunWithTheNotSavedCode(string name, string obstacle)
    {
        string path = m_folder.File(name);
        if (obstacle == "folder") Directory.CreateDirectory(path);
        else MakeFifo(path);

        var (code, output, error) = ConsoleCapture.RunTools("--simulate-race", "1", "--data-dir", m_folder.Path);

        Assert.Equal(ProgressNotSaved.EXIT_CODE, code);
        Assert.StartsWith("{\"stage\":1", output);
        var line = Assert.Single(error.Split('\n'), l => l.StartsWith("Progress was not saved: "));
        Assert.Contains(name, line);
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void AStoreWhoseWriteFailsReportsItUntilAWriteWorksAgain()
    {
        var files = new FileStore(m_folder.Path);
        Directory.CreateDirectory(m_folder.File("a.txt"));
        Assert.ThrowsAny<IOException>(() => files.WriteAllText("a.txt", "x"));
        Assert.Contains("a.txt", files.SaveProblem);

        Directory.Delete(m_folder.File("a.txt"));
        files.WriteAllText("a.txt", "x");
        Assert.Null(files.SaveProblem);
    }

    /// <summary>Spellings of a data folder, and a name inside it that each must accept.</summary>
    [Theory]
    [InlineData("/")]
    [InlineData("//")]
    [InlineData("/tmp/")]
    [InlineData("/tmp//")]
    [InlineData("/tmp/./")]
    [InlineData("/tmp/../tmp")]
    [InlineData(".")]
    [InlineData("./")]
    [InlineData("relative")]
    [InlineData("relative/")]
    [InlineData("relative/../other")]
    public void EverySpellingOfAFolderKeepsItsFilesInsideAndOthersOut(string folder)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string inside = DataPath.Resolve(folder, "prefs.json");
        Assert.Equal(Path.Combine(root, "prefs.json"), inside);
        Assert.Equal(Path.Combine(root, "sub", "x"), DataPath.Resolve(folder, "sub/x"));

        foreach (string outside in new[] { "", ".", "../prefs.json", "/etc/passwd", "sub/../../x" })
        {
            // Everything is inside "/", whose parent is itself: only the folder itself is refused there.
            if (root == "/" && outside is not ("" or ".")) continue;
            Assert.Throws<ArgumentException>(() => DataPath.Resolve(folder, outside));
        }
    }

    /// <summary>A kept file far larger than the game ever writes, over an intact backup.</summary>
    [Theory]
    [InlineData(PlayerLocalScoreStorage.FILE_NAME)]
    [InlineData(TARVOLEN.PlatformServices.OfflineLeaderboardService.FILE_NAME)]
    public void AnOversizeKeptFileIsSetAsideAndItsBackupLoaded(string name)
    {
        Assert.Equal(0, ConsoleCapture.RunTools("--simulate-race", "2", "--data-dir", m_folder.Path).Code);
        string path = m_folder.File(name);
        File.Copy(path, path + DurableFile.BACKUP_SUFFIX, overwrite: true);
        using (var huge = File.OpenWrite(path)) huge.SetLength(64L * 1024 * 1024);

        var (code, output, _) = ConsoleCapture.RunTools("--simulate-race", "3", "--data-dir", m_folder.Path);

        Assert.Equal(0, code);
        Assert.Single(Directory.GetFiles(m_folder.Path, name + DurableFile.CORRUPT_SUFFIX + "*"));
        Assert.True(new FileInfo(path).Length < 64 * 1024);
        if (name == PlayerLocalScoreStorage.FILE_NAME)
        {
            // The backup's record of stage 2 came through with the new one.
            var seeds = JsonDocument.Parse(output).RootElement.GetProperty("records").GetProperty("records").EnumerateArray()
                .Select(r => r.GetProperty("Seed").GetInt32());
            Assert.Equal([2, 3], seeds.Order());
        }
    }

    [Fact]
    public void ARunWithoutAUsableFolderStillReportsTheBuildsVersion()
    {
        File.WriteAllText(m_folder.File("taken"), "");
        using var log = new LogCapture();
        using var session = new DesktopSession(new HostOptions { DataDir = m_folder.File("taken") });

        Assert.IsType<DesktopApplicationServices>(Platform.Application);
        Assert.Equal(ApplicationServicesBase.VersionOf(typeof(DesktopSession).Assembly), Platform.Application.Version);
        Assert.DoesNotContain("test", Platform.Application.Version);
    }
}
