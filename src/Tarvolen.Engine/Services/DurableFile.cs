using System.Globalization;
using System.Text;

namespace Tarvolen.Engine.Services;

/// <summary>
/// Crash-safe whole-file writes and reads with recovery. A write goes to a temporary file in the same folder, is
/// flushed to disk and then renamed over the target, so the target is at every moment either the old or the new
/// file; the file it replaces is kept as <c>name.bak</c>, itself replaced by a rename so it never goes missing. A read
/// that finds the target unusable moves it aside and falls back to the backup; one it cannot read at all stays where it
/// is, and since a write first copies the current file to the backup, a file that cannot be read is never replaced.
/// </summary>
public static class DurableFile
{
    public const string BACKUP_SUFFIX = ".bak";
    public const string TEMP_SUFFIX = ".tmp";
    public const string CORRUPT_SUFFIX = ".corrupt-";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string BackupPathOf(string path) => path + BACKUP_SUFFIX;

    /// <summary>Replaces the whole file with <paramref name="text"/> (UTF-8, no byte-order mark). Throws on I/O failure.</summary>
    public static void WriteAllText(string path, string text)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + TEMP_SUFFIX;
        WriteFlushed(temp, s_utf8.GetBytes(text));

        if (File.Exists(full))
        {
            // The old file becomes the backup by a copy and a rename, so a kill at any point leaves a complete
            // backup (File.Replace on Unix deletes the old backup before linking the new one).
            string backupTemp = BackupPathOf(full) + TEMP_SUFFIX;
            WriteFlushed(backupTemp, File.ReadAllBytes(full));
            File.Move(backupTemp, BackupPathOf(full), overwrite: true);
        }

        // Without a current file (first write, or it was moved aside as corrupt) the last good backup stays as it is.
        File.Move(temp, full, overwrite: true);
    }

    private static void WriteFlushed(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Loads <paramref name="path"/> through <paramref name="parse"/> (which returns null for text it cannot use).
    /// An unusable file is renamed to <c>name.corrupt-yyyyMMddHHmmss</c> with a logged error and the backup is tried;
    /// a missing or unreadable file also falls back to the backup, since a crash right after moving a corrupt file
    /// aside leaves only the backup. Returns null when neither gives a value; never throws for bad or unreadable files.
    /// </summary>
    public static T? Load<T>(string path, Func<string, T?> parse) where T : class =>
        Load(path, text => parse(text) is { } value ? new Parsed<T>(value, false) : new Parsed<T>(null, true), (main, _) => main).Value;

    /// <summary>
    /// Loads <paramref name="path"/> through <paramref name="parse"/>, which may salvage part of a damaged text. A damaged
    /// file is moved aside (as in <see cref="Load{T}(string, Func{string, T}?)"/>) and what was read from it is
    /// combined with the backup's value by <paramref name="merge"/> (salvaged value first). A file that exists but
    /// cannot be read is left in place, since it may hold newer data than the backup, and the backup is used.
    /// Never throws for bad or unreadable files.
    /// </summary>
    public static DurableLoad<T> Load<T>(string path, Func<string, Parsed<T>> parse, Func<T, T, T> merge) where T : class
    {
        string full = Path.GetFullPath(path);
        DeleteStaleTemp(full);
        var status = DurableLoadStatus.Missing;
        T? salvaged = null;
        bool exists = TryReadText(full, out string? text);
        if (text != null)
        {
            var parsed = parse(text);
            if (!parsed.Damaged) return new DurableLoad<T>(parsed.Value, DurableLoadStatus.Intact);
            salvaged = parsed.Value;
            status = DurableLoadStatus.Recovered;
            MoveAside(full);
        }
        else if (exists)
        {
            status = DurableLoadStatus.Unreadable;
        }

        string backup = BackupPathOf(full);
        T? fromBackup = null;
        bool backupExists = TryReadText(backup, out string? backupText);
        if (backupText != null)
        {
            fromBackup = parse(backupText).Value;
            if (fromBackup == null) Log.Error($"The backup '{backup}' is unusable too.");
        }
        else if (backupExists)
        {
            Log.Error($"The backup '{backup}' is unreadable too.");
        }

        if (fromBackup != null) Log.Warning($"Loaded '{backup}' in place of '{full}'.");
        var value = salvaged != null && fromBackup != null ? merge(salvaged, fromBackup) : salvaged ?? fromBackup;
        return new DurableLoad<T>(value, status);
    }

    /// <summary>The name a corrupt <paramref name="path"/> is moved to: <c>name.corrupt-yyyyMMddHHmmss</c>, numbered when taken.</summary>
    public static string AsidePathOf(string path, Func<string, bool> exists)
    {
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = path + CORRUPT_SUFFIX + stamp;
        for (int n = 2; exists(aside); n++) aside = $"{path}{CORRUPT_SUFFIX}{stamp}-{n}";
        return aside;
    }

    // True when the file exists; text is null when it is missing or could not be read.
    private static bool TryReadText(string path, out string? text)
    {
        text = null;
        if (!File.Exists(path)) return false;
        try
        {
            text = File.ReadAllText(path, s_utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read '{path}': {e.Message}");
        }

        return true;
    }

    // A write killed before its rename leaves its temporary file; the next write would overwrite it anyway.
    private static void DeleteStaleTemp(string path)
    {
        try
        {
            File.Delete(path + TEMP_SUFFIX);
            File.Delete(BackupPathOf(path) + TEMP_SUFFIX);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void MoveAside(string path)
    {
        string aside = AsidePathOf(path, File.Exists);
        try
        {
            File.Move(path, aside);
            Log.Error($"'{path}' is corrupt; moved it to '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"'{path}' is corrupt and could not be moved aside: {e.Message}");
        }
    }
}

/// <summary>What a parser made of a file's text.</summary>
/// <param name="Value">What could be read; null when nothing could.</param>
/// <param name="Damaged">Whether part of the text was unusable; a damaged file is moved aside even when something was read.</param>
public readonly record struct Parsed<T>(T? Value, bool Damaged) where T : class;

/// <summary>What a recovering load found at the file's own path.</summary>
public enum DurableLoadStatus
{
    /// <summary>No file; the value, if any, is the backup's.</summary>
    Missing,

    /// <summary>The file parsed cleanly; the value is its own.</summary>
    Intact,

    /// <summary>The file was damaged and moved aside; the value combines what it held with the backup.</summary>
    Recovered,

    /// <summary>The file exists but could not be read and was left alone; the value, if any, is the backup's.</summary>
    Unreadable,
}

/// <summary>The value a recovering load produced (null when nothing usable was found) and how it was found.</summary>
public readonly record struct DurableLoad<T>(T? Value, DurableLoadStatus Status) where T : class;
