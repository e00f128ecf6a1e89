/*
 * Start-up is checked at three levels: the window retry loop with plain delegates, a session with
 * and without a data folder, and the whole program as a child process. The session tests look at
 * the static Platform services and at the files a session leaves. The process tests go through
 * RunProgram, which lets the caller change the child's environment before it starts, to take away
 * the display or spoil the OpenGL library.
 */
using System.Diagnostics;
using Tarvolen.Desktop.Cli;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Desktop.Hosting;

public class HostingTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(WindowStart.TRIES - 1, true)]
    [InlineData(WindowStart.TRIES, false)]
    public void AFailedWindowIsClosedAndTriedAgainAfterAWait(int failures, bool opens)
    {
        int tries = 0, closes = 0;
        var waits = new List<TimeSpan>();
        // The open delegate first succeeds on try failures + 1. With 2 failures there are 3 tries,
        // 2 closes and 2 waits. When all TRIES fail, each is closed but no wait follows the last,
        // so waits stay one below tries.
        bool opened = WindowStart.TryOpen(() => ++tries > failures, () => closes++, waits.Add);

        Assert.Equal(opens, opened);
        Assert.Equal(Math.Min(failures + 1, WindowStart.TRIES), tries);
        Assert.Equal(Math.Min(failures, WindowStart.TRIES), closes);
        Assert.Equal(tries - 1, waits.Count);
    }

    [Fact]
    public void ASessionWithoutAFolderKeepsEverythingInMemory()
    {
        using var session = new DesktopSession(new HostOptions());
        Assert.Null(session.DataFolder);
        Assert.IsType<InMemoryPreferenceStore>(Platform.Preferences);
    }

    [Fact]
    public void ASessionWithAFolderKeepsThePlayersDataAndLogThere()
    {
        var dir = Directory.CreateTempSubdirectory("tarvolen-session");
        try
        {
            string data = Path.Combine(dir.FullName, "data");
            // The block ends the session before the files are read, so what it writes on disposal
            // is on disk by then.
            using (var session = new DesktopSession(new HostOptions { DataDir = data }))
            {
                Assert.Equal(data, session.DataFolder);
                Platform.Preferences.SetInt("Probe", 7);
            }

            Assert.Contains("\"Probe\": 7", File.ReadAllText(Path.Combine(data, FilePreferenceStore.FILE_NAME)));
            Assert.True(File.Exists(Path.Combine(data, Log.PLAYER_LOG)));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysSoInOneLine()
    {
        // Only the child loses DISPLAY; the test process keeps its own, so tests that need a
        // window are unaffected.
        var (code, output, error) = RunProgram(environment => environment.Remove("DISPLAY"), "--frames", "1");
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal(DisplayProbe.NO_DISPLAY_MESSAGE + "\n", error);
    }

    [DisplayFact]
    public void ABrokenOpenGlLibraryIsNamedNotTakenForAMissingDisplay()
    {
        var dir = Directory.CreateTempSubdirectory("tarvolen-gl");
        try
        {
            // The loader searches LD_LIBRARY_PATH before the system folders, so it meets this text
            // file under the library's name and fails on it.
            File.WriteAllText(Path.Combine(dir.FullName, DisplayProbe.GL_LIBRARY), "not a library");
            var (code, _, error) = RunProgram(environment => environment["LD_LIBRARY_PATH"] = dir.FullName, "--frames", "1");
            Assert.Equal(1, code);
            Assert.StartsWith($"cannot open a window: OpenGL ({DisplayProbe.GL_LIBRARY}) could not be loaded: ", error);
            Assert.Contains(dir.FullName, error);
            Assert.Single(error.TrimEnd('\n').Split('\n'));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>Runs the built program in a process of its own, with a changed environment.</summary>
    private static (int Code, string Out, string Error) RunProgram(Action<IDictionary<string, string?>> environment, params string[] args)
    {
        // When the tests themselves run under dotnet, the same executable is reused; under another
        // test host the name is looked up on the PATH.
        string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        environment(start.Environment);
        using var process = Process.Start(start)!;
        // Standard output is drained in the background while the error stream is read to its end,
        // so a full pipe cannot block the child.
        var output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error);
    }
}
