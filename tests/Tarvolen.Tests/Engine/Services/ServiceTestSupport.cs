using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarvolen-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Captures log lines for the length of a test and silences the console meanwhile.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.SetSinks(Sink);

    public CaptureLogSink Sink { get; } = new();

    public int Errors => Sink.Count(LogLevel.Error);

    public int Warnings => Sink.Count(LogLevel.Warning);

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());
}
