/*
 * Opens the log once at initialization, or at the first event if that comes sooner, and keeps the
 * stream for later events. Recording and initialization both go through the same open step, which
 * hands back the live writer or null. The first I/O failure, on opening or writing, sets a flag
 * that is never cleared, so later events are dropped without another attempt.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvolen.Engine.Services;

/// <summary>
/// Appends each event as one JSON line to <c>analytics.log</c> in the data folder. A file that cannot be written
/// turns the service off with one warning; analytics never stops the game.
/// </summary>
public sealed class FileAnalyticsService : AnalyticsServiceBase, IDisposable
{
    public const string FILE_NAME = "analytics.log";

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    private readonly Func<DateTime> m_utcNow;
    private StreamWriter? m_writer;
    private bool m_failed;

    public FileAnalyticsService(string folder, Func<DateTime>? utcNow = null)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        m_utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath { get; }

    public override void Initialize()
    {
        base.Initialize();
        Open();
    }

    protected override void Record(AnalyticsEvent analyticsEvent)
    {
        var writer = Open();
        if (writer == null) return;
        var line = JsonSerializer.SerializeToNode(analyticsEvent, s_options)!.AsObject();
        // Inserted at index 0 so each line starts with its time.
        line.Insert(0, "time", m_utcNow().ToString("O"));
        try
        {
            writer.WriteLine(line.ToJsonString());
        }
        catch (IOException e)
        {
            Fail(e);
        }
    }

    public void Dispose()
    {
        m_writer?.Dispose();
        m_writer = null;
    }

    private StreamWriter? Open()
    {
        // After a failure the writer is null, so this returns null and Record skips the event.
        if (m_writer != null || m_failed) return m_writer;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // Others may read the log while it is open, but a second writer is refused.
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            // Flushing at each line makes a write error surface inside Record's try.
            m_writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }

        return m_writer;
    }

    private void Fail(Exception e)
    {
        m_failed = true;
        try
        {
            m_writer?.Dispose();
        }
        catch (IOException)
        {
            // Closing a stream that already failed may fail again; nothing is left to save.
        }

        m_writer = null;
        Log.Warning($"Analytics are off: could not write '{FilePath}': {e.Message}");
    }
}
