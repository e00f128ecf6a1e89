using System.Globalization;

namespace Tarvolen.Engine.Services;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>A destination for log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// Writes lines to standard output (warnings and errors to standard error), from <see cref="MinimumLevel"/> up. A
/// player who starts the game from a terminal sees only what needs attention, so by default that is warnings.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <param name="minimumLevel">The least severe line shown; below it lines are left to the other sinks.</param>
    public ConsoleLogSink(LogLevel minimumLevel = LogLevel.Warning) => MinimumLevel = minimumLevel;

    public LogLevel MinimumLevel { get; }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(m_line.Compose(default, level, message));
    }

    private readonly LogLine m_line = new();

    internal static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>
/// Writes lines to a new text file, replacing whatever had the name. Nothing it does throws: a full disk or a file
/// taken away costs log lines, never the game, not even when the file is closed at exit with lines still buffered.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? m_writer;
    private readonly LogLine m_line = new();

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            m_writer = new StreamWriter(CreateFresh(path)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_writer = null;
        }
    }

    /// <summary>Writes to <paramref name="stream"/>, which the sink owns from now on.</summary>
    internal FileLogSink(Stream stream) => m_writer = new StreamWriter(stream) { AutoFlush = true };

    // The name is removed and the file created exclusively, so in a folder others can write to, a link planted under
    // the name is never followed into a file of the player's.
    private static FileStream CreateFresh(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }

        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
    }

    public void Write(LogLevel level, string message)
    {
        try
        {
            m_writer?.WriteLine(m_line.Compose(DateTime.Now, level, message));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // A full disk or a line logged after shutdown closed the file must not take the game down.
        }
    }

    public void Dispose()
    {
        var writer = m_writer;
        m_writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // The writer flushes what it still holds on closing; on a full disk that fails once more. The lines are
            // lost either way, and the file handle is released by the stream regardless.
        }
    }
}

/// <summary>
/// A sink's line composed in a buffer it keeps ("12:34:56.789 [info] message", the time stamp when one is given), so
/// logging a line builds no string. <see cref="Log"/> calls the sinks one at a time.
/// </summary>
internal sealed class LogLine
{
    private char[] m_buffer = new char[256];

    public ReadOnlySpan<char> Compose(DateTime? stamp, LogLevel level, string message)
    {
        string levelText = ConsoleLogSink.LevelText(level);
        int needed = 16 + levelText.Length + 3 + message.Length;
        if (needed > m_buffer.Length) m_buffer = new char[System.Math.Max(needed, m_buffer.Length * 2)];
        var line = m_buffer.AsSpan();
        int n = 0;
        if (stamp is { } time && time.TryFormat(line, out int written, "HH:mm:ss.fff", CultureInfo.InvariantCulture))
        {
            n = written;
            line[n++] = ' ';
        }

        line[n++] = '[';
        levelText.CopyTo(line[n..]);
        n += levelText.Length;
        line[n++] = ']';
        line[n++] = ' ';
        message.CopyTo(line[n..]);
        return line[..(n + message.Length)];
    }
}

/// <summary>Keeps every line in memory; tests assert on it.</summary>
public sealed class CaptureLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public bool Contains(LogLevel level, string message) => Lines.Contains((level, message));

    public int Count(LogLevel level) => Lines.Count(l => l.Level == level);
}

/// <summary>The game's log. Lines go to every registered sink.</summary>
public static class Log
{
    public const string PLAYER_LOG = "player.log";
    public const string PREVIOUS_PLAYER_LOG = "player-prev.log";

    private static readonly List<ILogSink> s_sinks = new() { new ConsoleLogSink() };
    private static readonly object s_lock = new();

    // A thread whose lines nobody should read: a rehearsal on a throwaway engine would otherwise log a race that
    // never happened into the player's log.
    [ThreadStatic] private static bool s_silent;

    /// <summary>Drops (true) or writes again (false) every line written on the calling thread.</summary>
    public static void SilenceCurrentThread(bool silent) => s_silent = silent;

    /// <summary>Whether lines written on the calling thread are dropped.</summary>
    public static bool CurrentThreadSilent => s_silent;

    /// <summary>Replaces all sinks.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_lock)
        {
            s_sinks.Clear();
            s_sinks.AddRange(sinks);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks.Remove(sink);
    }

    /// <summary>
    /// The desktop set-up: every line in <c>player.log</c> in the data folder (the previous run's log is kept as
    /// <c>player-prev.log</c>, so a crash report survives the restart; a rename moves a link, never what it points
    /// at), warnings and errors on the console too, so a player who starts the game from a terminal sees only what
    /// needs attention. Dispose the returned sink at exit.
    /// </summary>
    public static FileLogSink UseConsoleAndFile(string dataFolder)
    {
        string path = Path.Combine(Path.GetFullPath(dataFolder), PLAYER_LOG);
        try
        {
            if (File.Exists(path)) File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, PREVIOUS_PLAYER_LOG), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Losing the previous log is no reason not to start; the new one overwrites it.
        }

        var file = new FileLogSink(path);
        SetSinks(new ConsoleLogSink(), file);
        return file;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (s_silent) return;
        lock (s_lock)
        {
            foreach (var sink in s_sinks) sink.Write(level, message);
        }
    }
}
