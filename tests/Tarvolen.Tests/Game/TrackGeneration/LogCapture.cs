using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Game.TrackGeneration;

/// <summary>Routes the log into memory for one test and puts the console sink back afterwards.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.SetSinks(Sink);

    public CaptureLogSink Sink { get; } = new();

    public int CountOf(LogLevel level, string message) => Sink.Lines.Count(l => l.Level == level && l.Message == message);

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());
}
