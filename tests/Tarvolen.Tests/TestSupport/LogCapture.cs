using Tarvolen.Engine.Services;

namespace Tarvolen.Tests;

/// <summary>Captures log lines for the length of a test and silences the console meanwhile.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.SetSinks(Sink);

    public CaptureLogSink Sink { get; } = new();

    public int Errors => Sink.Count(LogLevel.Error);

    public int Warnings => Sink.Count(LogLevel.Warning);

    /// <summary>How many times exactly this message was logged at this level.</summary>
    public int CountOf(LogLevel level, string message) => Sink.Lines.Count(l => l.Level == level && l.Message == message);

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());
}
