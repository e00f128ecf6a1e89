/*
 * Runs the command-line tools and a desktop session against data folders that are blocked in one
 * of two ways, and checks the exit code, the error text and the preference store that result.
 * DataFolder builds the obstacle inside the temporary folder each test instance owns, and the
 * tests pass the returned path on as the data directory. A run in an unblocked folder is the
 * counterpart that must end with 0.
 */
using Tarvolen.Desktop.Cli;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine.Services;
using Tarvolen.Tools;
using Tarvolen.Tools.Modes;

namespace Tarvolen.Tests.Tools.Modes;

/// <summary>Scripted runs whose player data cannot be saved end with their own exit code and say why.</summary>
public sealed class UnsavedProgressTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    /// <summary>A data folder that cannot be used at all, or one whose preferences file is something else.</summary>
    private string DataFolder(string obstacle)
    {
        // The path itself is an ordinary file, so no directory can be created there or below it.
        if (obstacle == "file in the folder's place")
        {
            File.WriteAllText(m_folder.File("taken"), "");
            return m_folder.File("taken");
        }

        // The data folder stays usable here; a directory holding the preferences file's name keeps
        // a file from being written under it.
        Directory.CreateDirectory(m_folder.File(FilePreferenceStore.FILE_NAME));
        return m_folder.Path;
    }

    [Theory]
    [InlineData("--headless", "file in the folder's place")]
    [InlineData("--headless", "folder in the file's place")]
    [InlineData("--simulate-race", "file in the folder's place")]
    [InlineData("--simulate-race", "folder in the file's place")]
    public void ARunThatCouldNotSaveSaysSoAndEndsWithItsOwnCode(string mode, string obstacle)
    {
        string data = DataFolder(obstacle);
        // The two modes take different arguments: headless needs a frame count, while the race
        // simulation takes its value directly after the switch.
        string[] args = mode == "--headless" ? [mode, "--frames", "30", "--data-dir", data] : [mode, "1", "--data-dir", data];

        var (code, output, error) = ConsoleCapture.RunTools(args);

        Assert.Equal(ProgressNotSaved.EXIT_CODE, code);
        // The run itself went through and reported as usual.
        Assert.NotEqual("", output);
        // Exactly one line may carry the message, so a run that reports the problem twice fails as
        // well.
        var line = Assert.Single(error.Split('\n'), l => l.StartsWith("Progress was not saved: "));
        Assert.Contains(obstacle == "file in the folder's place" ? "taken" : FilePreferenceStore.FILE_NAME, line);
    }

    [Fact]
    public void ARunThatSavedEndsWithSuccess()
    {
        var (code, _, error) = ConsoleCapture.RunTools("--headless", "--frames", "30", "--data-dir", m_folder.Path);
        Assert.Equal(0, code);
        Assert.DoesNotContain("Progress was not saved", error);
    }

    [Fact]
    public void ASessionWhoseFolderCannotBeMadeReportsWhyItDoesNotSave()
    {
        using var log = new LogCapture();
        // The extra "/sub" lies below a regular file, so creating the folder has to fail.
        using var session = new DesktopSession(new HostOptions { DataDir = DataFolder("file in the folder's place") + "/sub" });

        Assert.Null(session.DataFolder);
        var store = Assert.IsType<InMemoryPreferenceStore>(Platform.Preferences);
        Assert.Same(store, session.Preferences);
        Assert.StartsWith("Cannot use the player-data folder", store.SaveProblem);
        Assert.Equal(1, log.Errors);
    }
}
