/*
 * Frame recordings are made through the tools command line, run inside the test process, and then
 * loaded and replayed by Replayer. The window tests check the number of frames written and the
 * exit code when the target cannot be created. The last test needs no window and loads a text file
 * instead. All of them work in one temporary directory per test, which Dispose deletes.
 */
using Tarvolen.Replay;
using Tarvolen.Tools;

namespace Tarvolen.Tests.Desktop.Hosting;

public sealed class FrameRecordingTests : IDisposable
{
    private readonly DirectoryInfo m_dir = Directory.CreateTempSubdirectory("tarvolen-recording");

    public void Dispose() => m_dir.Delete(true);

    [DisplayTheory]
    [InlineData("--watch", "1")]
    [InlineData("--preview", "2")]
    public void WhatAWindowRecordsTheBareReplayDrawsFrameForFrame(string mode, string stage)
    {
        string recording = Path.Combine(m_dir.FullName, "frames.rec");
        string times = Path.Combine(m_dir.FullName, "times.txt");
        const int FRAMES = 40;

        Assert.Equal(0, ToolsCommandLine.Run([mode, stage, "--bench", "--frames", $"{FRAMES}", "--record-frames", recording, "--frame-times", times]));
        // The times file holds one line per frame, which shows the window ran all 40 before the
        // replay is counted.
        Assert.Equal(FRAMES, File.ReadAllLines(times).Length);

        // Every operation written must be one the replay reads; an unknown one or a misread length throws.
        var replayer = Replayer.Load(recording, out string? problem);
        Assert.Null(problem);
        var replayed = replayer!.Run();
        Assert.Equal(FRAMES, replayed?.Count);
        Assert.True(replayer.LastDrawCalls > 0);
    }

    [DisplayFact]
    public void ARecordingThatCannotBeWrittenEndsTheRunWithAnError()
    {
        // This path is a file, so nothing can be created beneath it.
        string blocked = Path.Combine(m_dir.FullName, "file");
        File.WriteAllText(blocked, "");

        Assert.Equal(1, ToolsCommandLine.Run(["--preview", "2", "--frames", "5", "--record-frames", Path.Combine(blocked, "frames.rec")]));
    }

    [Fact]
    public void AFileThatIsNoRecordingIsRefused()
    {
        string path = Path.Combine(m_dir.FullName, "other.rec");
        File.WriteAllText(path, "not a recording of frames at all");

        // Refusal comes back as null with a reason in the out parameter, not as an exception.
        Assert.Null(Replayer.Load(path, out string? problem));
        Assert.Contains("not a frame recording", problem);
    }
}
