/*
 * Checks how the platform services are put together and how the log file behaves. A headless host
 * installs fresh in-memory services, and the desktop set-up replaces them with ones that keep
 * their data in a given folder until it is disposed. The services and the log sinks are reached
 * through static members, so a test that changes them has to put them back. The remaining tests
 * cover moving the log aside between runs, symbolic links in the data folder, and a disk without
 * room.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN.PlatformServices;

namespace Tarvolen.Tests.Engine.Services;

public class PlatformTests
{
    [Fact]
    public void EachEngineStartsWithItsOwnInMemoryServices()
    {
        using (var first = new HeadlessHost())
        {
            Platform.Preferences.SetInt("AmountCoins", 10);
            Platform.Files.WriteAllText("records.dat", "{}");
            GamePlatform.Analytics.DesignEvent("UI:Restart");
        }

        // The first host is disposed by now. Its coins, file and event must not show up here, or
        // one test's state would leak into the next.
        using var second = new HeadlessHost();
        Assert.IsType<InMemoryPreferenceStore>(Platform.Preferences);
        Assert.False(Platform.Preferences.HasKey("AmountCoins"));
        Assert.False(Platform.Files.Exists("records.dat"));
        Assert.Empty(Assert.IsType<RecordingAnalyticsService>(GamePlatform.Analytics).Events);
        Assert.Equal(Platform.DEFAULT_TEST_TIME, Platform.Clock.Now);
        Assert.IsType<RecordingApplicationServices>(Platform.Application);
        Assert.IsType<TARVOLEN.PlatformServices.RecordingLeaderboardService>(TARVOLEN.PlatformServices.GamePlatform.Leaderboard);
    }

    [Fact]
    public void TheDesktopSetUpKeepsEverythingInTheDataFolder()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        // The files are checked after this block ends, so they show what is kept once the
        // installed services have been disposed.
        using (GamePlatform.InstallDesktop(folder.Path, "0.1.0"))
        {
            Platform.Preferences.SetInt("MaxStage", 2);
            Platform.Files.WriteAllText(Platform.Files.Combine("records.dat"), "{\"records\":[]}");
            GamePlatform.Analytics.Initialize();
            GamePlatform.Analytics.DesignEvent("UI:TrackSelected");
            Assert.IsType<SystemClock>(Platform.Clock);
            Assert.Equal("0.1.0", Platform.Application.Version);
        }

        Assert.Equal(2, new FilePreferenceStore(folder.Path).GetInt("MaxStage"));
        Assert.Equal("{\"records\":[]}", File.ReadAllText(folder.File("records.dat")));
        // Initialize writes no line, so the single line is the design event.
        Assert.Single(File.ReadAllLines(folder.File(FileAnalyticsService.FILE_NAME)));
    }

    [Fact]
    public void TheDesktopLogGoesToPlayerLogAndKeepsThePreviousRun()
    {
        using var folder = new TempFolder();
        try
        {
            using (Log.UseConsoleAndFile(folder.Path)) Log.Info("first run");
            // Opening the log for a second run moves the first run's file to the previous-log name
            // before a new one is started.
            using (Log.UseConsoleAndFile(folder.Path)) Log.Error("second run");
            // The file is closed here: this line must neither throw nor end up in it, which the
            // check for "second run" as the last text confirms.
            Log.Info("after the file was closed");
        }
        finally
        {
            // The sinks are shared by the whole process, so they are reset even when an assertion
            // or a write fails.
            Log.SetSinks(new ConsoleLogSink());
        }

        Assert.EndsWith("[info] first run", File.ReadAllText(folder.File(Log.PREVIOUS_PLAYER_LOG)).TrimEnd());
        Assert.EndsWith("[error] second run", File.ReadAllText(folder.File(Log.PLAYER_LOG)).TrimEnd());
    }

    [Theory]
    [InlineData(Log.PLAYER_LOG)]
    [InlineData(Log.PREVIOUS_PLAYER_LOG)]
    [InlineData(FileAnalyticsService.FILE_NAME)]
    [InlineData(FileAnalyticsService.FILE_NAME + FileAnalyticsService.OLD_FILE_SUFFIX)]
    public void ALinkPlantedInASharedDataFolderIsNeverWrittenThrough(string name)
    {
        using var folder = new TempFolder();
        using var elsewhere = new TempFolder();
        string victim = elsewhere.File("victim.txt");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(folder.File(name), victim);
        using var log = new LogCapture();

        // The second run meets the files the first one left, so the steps that move old files
        // aside are tried as well as the plain start.
        for (int run = 0; run < 2; run++)
        {
            using (Log.UseConsoleAndFile(folder.Path)) Log.Info("a run");
            // UseConsoleAndFile has put its own sinks in place; the capture must be set again for
            // the analytics warnings to be counted.
            Log.SetSinks(log.Sink);
            // With a limit of one byte the first event already fills the file, which brings the
            // old-file name into play.
            using var analytics = new FileAnalyticsService(folder.Path, maxFileBytes: 1);
            analytics.DesignEvent("UI:TrackSelected");
            analytics.DesignEvent("UI:Restart");
        }

        Assert.Equal("keep", File.ReadAllText(victim));
        // A link in the analytics file's own place turns analytics off, with a warning in each run; anywhere else the
        // files carry on beside it.
        Assert.Equal(name == FileAnalyticsService.FILE_NAME ? 2 : 0, log.Warnings);
        Assert.EndsWith("a run", File.ReadAllText(folder.File(Log.PLAYER_LOG)).TrimEnd());
    }

    /// <summary>A disk that fills up: writes fail, and so does the flush of what the writer still holds at closing.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        /// <summary>
        /// Both overloads fail, since the writer on top may reach the stream through either one.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");

        protected override void Dispose(bool disposing) => throw new IOException("No space left on device");
    }

    [Fact]
    public void TheLogFileNeverThrowsOnAFullDiskNotEvenAtClosing()
    {
        var sink = new FileLogSink(new FullDisk());
        sink.Write(LogLevel.Info, "a line the disk has no room for");
        sink.Dispose();
        // There is nothing to assert: an exception from a second Dispose, or from the write after
        // it, fails the test.
        sink.Dispose();
        sink.Write(LogLevel.Error, "a line after closing");
    }
}
