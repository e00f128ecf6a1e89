using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Tarvolen.Engine.Services;

namespace TARVOLEN.PlatformServices;

/// <summary>
/// Appends each event as one JSON line to <c>analytics.jsonl</c> in the data folder. The calls only queue the event;
/// a background task writes the lines, so a slow disk never holds up a frame (while the queue is full, new events are
/// dropped, with one warning). Past <see cref="MaxFileBytes"/> the file becomes <c>analytics.jsonl.1</c>, replacing
/// the older one, and a new file starts. <see cref="Dispose"/> writes out what is queued. A file that cannot be
/// written, or a symbolic link in its place, turns the service off with one warning; analytics never stops the game.
/// </summary>
public sealed class FileAnalyticsService : AnalyticsServiceBase, IDisposable
{
    public const string FILE_NAME = "analytics.jsonl";
    public const string OLD_FILE_SUFFIX = ".1";
    public const long DEFAULT_MAX_FILE_BYTES = 4L * 1024 * 1024;
    public const int DEFAULT_QUEUE_CAPACITY = 4096;

    // Long enough for any healthy disk to take the queue at exit; a stalled one must not keep the game from closing.
    private static readonly TimeSpan s_disposeWait = TimeSpan.FromSeconds(5);

    private static readonly JsonEncodedText s_time = JsonEncodedText.Encode("time");
    private static readonly JsonEncodedText s_kind = JsonEncodedText.Encode("kind");
    private static readonly JsonEncodedText s_name = JsonEncodedText.Encode("name");
    private static readonly JsonEncodedText s_value = JsonEncodedText.Encode("value");
    private static readonly JsonEncodedText s_status = JsonEncodedText.Encode("status");
    private static readonly JsonEncodedText s_level = JsonEncodedText.Encode("level");
    private static readonly JsonEncodedText s_score = JsonEncodedText.Encode("score");
    private static readonly JsonEncodedText s_flow = JsonEncodedText.Encode("flow");
    private static readonly JsonEncodedText s_currency = JsonEncodedText.Encode("currency");
    private static readonly JsonEncodedText s_amount = JsonEncodedText.Encode("amount");
    private static readonly JsonEncodedText s_itemType = JsonEncodedText.Encode("itemType");
    private static readonly JsonEncodedText s_itemId = JsonEncodedText.Encode("itemId");

    // Used by the writer task only: a line is written into the same buffer every time, so writing allocates nothing.
    private readonly ArrayBufferWriter<byte> m_line = new(512);
    private readonly Utf8JsonWriter m_json;

    private readonly Func<DateTime> m_utcNow;
    private readonly Func<string, Stream> m_open;
    private readonly Channel<(DateTime Time, AnalyticsEvent Event)> m_queue;
    private readonly Task m_writer;
    private volatile bool m_failed;
    private int m_droppedWarned;

    // Used by the writer task only.
    private Stream? m_file;
    private long m_fileLength;

    /// <param name="folder">The data folder.</param>
    /// <param name="utcNow">The clock that stamps each event when it is reported; the system clock by default.</param>
    /// <param name="maxFileBytes">The size past which the file is rotated.</param>
    public FileAnalyticsService(string folder, Func<DateTime>? utcNow = null, long maxFileBytes = DEFAULT_MAX_FILE_BYTES)
        : this(folder, utcNow, maxFileBytes, DEFAULT_QUEUE_CAPACITY, null)
    {
    }

    /// <summary>With a queue size and a way to open the file, so tests can stand in a slow disk.</summary>
    internal FileAnalyticsService(string folder, Func<DateTime>? utcNow, long maxFileBytes, int queueCapacity, Func<string, Stream>? open)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        FilePath = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        MaxFileBytes = maxFileBytes;
        m_utcNow = utcNow ?? (() => DateTime.UtcNow);
        m_open = open ?? OpenFile;
        m_json = new Utf8JsonWriter(m_line);
        m_queue = Channel.CreateBounded<(DateTime, AnalyticsEvent)>(
            new BoundedChannelOptions(queueCapacity) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true },
            _ => OnDropped());
        m_writer = Task.Run(WriteQueueAsync);
    }

    public string FilePath { get; }

    /// <summary>The rotated older file.</summary>
    public string OldFilePath => FilePath + OLD_FILE_SUFFIX;

    public long MaxFileBytes { get; }

    protected override void Record(AnalyticsEvent analyticsEvent)
    {
        if (!m_failed) m_queue.Writer.TryWrite((m_utcNow(), analyticsEvent));
    }

    /// <summary>Writes out every queued event (waiting a few seconds at most) and closes the file.</summary>
    public void Dispose()
    {
        if (!m_queue.Writer.TryComplete()) return;
        if (!m_writer.Wait(s_disposeWait)) Log.Warning($"Analytics: the disk did not take the last events in time; '{FilePath}' may miss them.");
    }

    private async Task WriteQueueAsync()
    {
        var reader = m_queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // Take whatever piled up, then flush once.
                while (reader.TryRead(out var item))
                {
                    if (!m_failed) Guard(() => WriteLine(item.Time, item.Event));
                }

                if (!m_failed && m_file != null) Guard(m_file.Flush);
            }
        }
        finally
        {
            Close();
        }
    }

    // Any fault of the writer turns analytics off; none may reach the game or end the task with events still queued.
    private void Guard(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>
    /// One line: the time, then the event's fields that apply, in the order they are declared, names in camel case,
    /// enums as camel-case strings and a non-finite number as its name in a string.
    /// </summary>
    internal static void WriteEvent(Utf8JsonWriter json, DateTime time, AnalyticsEvent e)
    {
        Span<char> stamp = stackalloc char[40];
        time.TryFormat(stamp, out int length, "O", CultureInfo.InvariantCulture);
        json.WriteStartObject();
        json.WriteString(s_time, stamp[..length]);
        json.WriteString(s_kind, Camel(e.Kind));
        if (e.Name != null) json.WriteString(s_name, e.Name);
        if (e.Value is { } value) WriteNumber(json, s_value, value);
        if (e.Status is { } status) json.WriteString(s_status, status == ProgressionStatus.Start ? "start" : "complete");
        if (e.Level != null) json.WriteString(s_level, e.Level);
        if (e.Score is { } score) json.WriteNumber(s_score, score);
        if (e.Flow is { } flow) json.WriteString(s_flow, flow == ResourceFlow.Source ? "source" : "sink");
        if (e.Currency != null) json.WriteString(s_currency, e.Currency);
        if (e.Amount is { } amount) WriteNumber(json, s_amount, amount);
        if (e.ItemType != null) json.WriteString(s_itemType, e.ItemType);
        if (e.ItemId != null) json.WriteString(s_itemId, e.ItemId);
        json.WriteEndObject();
        json.Flush();
    }

    private static string Camel(AnalyticsEventKind kind) => kind switch
    {
        AnalyticsEventKind.Design => "design",
        AnalyticsEventKind.Progression => "progression",
        _ => "resource",
    };

    private static void WriteNumber(Utf8JsonWriter json, JsonEncodedText name, float value)
    {
        if (float.IsFinite(value)) json.WriteNumber(name, value);
        else json.WriteString(name, float.IsNaN(value) ? "NaN" : value > 0f ? "Infinity" : "-Infinity");
    }

    private void WriteLine(DateTime time, AnalyticsEvent analyticsEvent)
    {
        m_line.ResetWrittenCount();
        m_json.Reset();
        WriteEvent(m_json, time, analyticsEvent);
        m_line.GetSpan(1)[0] = (byte)'\n';
        m_line.Advance(1);
        var bytes = m_line.WrittenSpan;

        if (m_file != null && m_fileLength >= MaxFileBytes) Rotate();
        if (m_file == null)
        {
            m_file = m_open(FilePath);
            m_fileLength = m_file.CanSeek ? m_file.Length : 0;
            if (m_fileLength >= MaxFileBytes) Rotate();
        }

        m_file!.Write(bytes);
        m_fileLength += bytes.Length;
    }

    private void Rotate()
    {
        Close();
        File.Move(FilePath, OldFilePath, overwrite: true);
        m_file = m_open(FilePath);
        m_fileLength = 0;
    }

    // Never through a link planted under the name: the data folder may be one others can write to.
    private static Stream OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return SafeFile.OpenAppend(path);
    }

    private void Close()
    {
        var file = m_file;
        m_file = null;
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // Closing a stream that already failed may fail again; nothing is left to save.
        }
    }

    private void OnDropped()
    {
        if (Interlocked.Exchange(ref m_droppedWarned, 1) == 0)
            Log.Warning($"Analytics: the disk is not keeping up with '{FilePath}'; events are dropped until it does.");
    }

    private void Fail(Exception e)
    {
        m_failed = true;
        Close();
        Log.Warning($"Analytics are off: could not write '{FilePath}': {e.Message}");
    }
}
