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

    // Files whose last backup failed, so a backup that keeps failing is logged once, not at every save.
    private static readonly HashSet<string> s_failedBackups = new(StringComparer.Ordinal);

    public static string BackupPathOf(string path) => path + BACKUP_SUFFIX;

    /// <summary>
    /// Replaces the whole file with <paramref name="text"/> (UTF-8, no byte-order mark). Throws on I/O failure, and
    /// when the current file exists but cannot be read (it may hold what the caller never saw). A backup that cannot
    /// be kept is logged once and does not stop the write.
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllText(path, text, ownerOnly: false);

    /// <summary>
    /// As <see cref="WriteAllText(string, string)"/>; with <paramref name="ownerOnly"/> the file and its backup are
    /// created readable and writable by the user alone (0600 on Unix), for what other accounts on the computer must not
    /// read. Every write makes new files, so a file once readable by others is replaced, not widened.
    /// </summary>
    public static void WriteAllText(string path, string text, bool ownerOnly)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string destination = Destination(full);
        string temp = WriteTemporary(destination + TEMP_SUFFIX, s_utf8.GetBytes(text), ownerOnly);
        try
        {
            KeepBackup(full, ownerOnly);
            // Without a current file (first write, or it was moved aside as corrupt) the last good backup stays as it is.
            File.Move(temp, destination, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Replaces a small binary file atomically (old or new content, never a mix), without a backup.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string destination = Destination(full);
        string temp = WriteTemporary(destination + TEMP_SUFFIX, bytes, ownerOnly: false);
        try
        {
            File.Move(temp, destination, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Throws when nothing can be created beside <paramref name="path"/> (a read-only or missing folder), or when it is
    /// a symbolic link that is not followed.
    /// </summary>
    public static void CheckWritable(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        TryDelete(WriteTemporary(Destination(full) + TEMP_SUFFIX, [], ownerOnly: false));
    }

    /// <summary>
    /// The file a write of <paramref name="full"/> replaces: the path itself, or, for a symbolic link the player made
    /// (to keep the file in a synced folder, say), the regular file of theirs it leads to, written beside its target
    /// so the link stays. A link to anything else throws <see cref="UnusableFileException"/>: replacing it would
    /// silently cut what the player set up, and following it could write where the player never meant.
    /// </summary>
    private static string Destination(string full) => LinkTarget(full, out string? problem) is { } target
        ? problem == null ? target : throw UnusableFileException.Link(full, target, problem)
        : full;

    // The final target of a link at the path (null for anything else), and why it is not followed (null when it is).
    private static string? LinkTarget(string full, out string? problem)
    {
        problem = null;
        try
        {
            if (new FileInfo(full).LinkTarget == null) return null;
            string target = File.ResolveLinkTarget(full, returnFinalTarget: true)!.FullName;
            problem = SafeFile.OwnedRegularFileProblem(target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop of links, or one through a folder the player cannot read.
            problem = $"not reachable ({e.Message})";
            return full;
        }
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
    /// file, or one larger than <paramref name="maxBytes"/>, is moved aside (as in
    /// <see cref="Load{T}(string, Func{string, T}?)"/>) and what was read from it is combined with the backup's value by
    /// <paramref name="merge"/> (salvaged value first). Anything at the path that cannot be read (no permission, a lock,
    /// a folder or a FIFO in its place) is left alone, since it may hold newer data than the backup, and the backup is
    /// used; the load's <see cref="DurableLoad{T}.Problem"/> says why, unlogged, for the caller to report.
    /// Never throws for bad or unreadable files.
    /// </summary>
    public static DurableLoad<T> Load<T>(string path, Func<string, Parsed<T>> parse, Func<T, T, T> merge, long maxBytes = long.MaxValue)
        where T : class
    {
        string full = Path.GetFullPath(path);
        DeleteStaleTemporaries(full);
        var status = DurableLoadStatus.Missing;
        string? problem = null;
        T? salvaged = null;
        // A link that would not be followed for writing is not read either: it is left exactly as the player made it.
        var main = LinkTarget(full, out string? linkProblem) is { } target && linkProblem != null
            ? new FileRead(null, false, UnusableFileException.Link(full, target, linkProblem).Message)
            : Read(full, maxBytes);
        if (main.Text != null)
        {
            var parsed = parse(main.Text);
            if (!parsed.Damaged) return new DurableLoad<T>(parsed.Value, DurableLoadStatus.Intact);
            salvaged = parsed.Value;
            status = DurableLoadStatus.Recovered;
            MoveAside(full, LogLevel.Error, "is corrupt");
        }
        else if (main.TooLarge)
        {
            // Nothing the game writes comes near the limit; reading and rewriting such a file would stall every save.
            status = DurableLoadStatus.Recovered;
            MoveAside(full, LogLevel.Warning, $"is larger than {maxBytes} bytes");
        }
        else if (main.Problem != null)
        {
            status = DurableLoadStatus.Unreadable;
            problem = main.Problem;
        }

        string backup = BackupPathOf(full);
        T? fromBackup = null;
        var backupRead = Read(backup, maxBytes);
        if (backupRead.Text != null)
        {
            fromBackup = parse(backupRead.Text).Value;
            if (fromBackup == null) Log.Error($"The backup '{backup}' is unusable too.");
        }
        else if (backupRead.TooLarge)
        {
            Log.Error($"The backup '{backup}' is unusable too: it is larger than {maxBytes} bytes.");
        }
        else if (backupRead.Problem != null)
        {
            Log.Error($"The backup '{backup}' is unreadable too: {backupRead.Problem}");
        }

        if (fromBackup != null) Log.Warning($"Loaded '{backup}' in place of '{full}'.");
        var value = salvaged != null && fromBackup != null ? merge(salvaged, fromBackup) : salvaged ?? fromBackup;
        return new DurableLoad<T>(value, status, problem);
    }

    /// <summary>The name a corrupt <paramref name="path"/> is moved to: <c>name.corrupt-yyyyMMddHHmmss</c>, numbered when taken.</summary>
    public static string AsidePathOf(string path, Func<string, bool> exists)
    {
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = path + CORRUPT_SUFFIX + stamp;
        for (int n = 2; exists(aside); n++) aside = $"{path}{CORRUPT_SUFFIX}{stamp}-{n}";
        return aside;
    }

    // What reading a file gave: its text; or that it is too large; or why it could not be read. All null: no file.
    private readonly record struct FileRead(string? Text, bool TooLarge, string? Problem);

    private static FileRead Read(string path, long maxBytes)
    {
        try
        {
            var bytes = SafeFile.ReadAll(path, maxBytes);
            if (bytes == null) return new FileRead(null, true, null);
            using var reader = new StreamReader(new MemoryStream(bytes), s_utf8, detectEncodingFromByteOrderMarks: true);
            return new FileRead(reader.ReadToEnd(), false, null);
        }
        catch (FileNotFoundException)
        {
            return default;
        }
        catch (DirectoryNotFoundException)
        {
            return default;
        }
        catch (UnusableFileException e)
        {
            return new FileRead(null, false, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileRead(null, false, $"Could not read '{path}': {e.Message}");
        }
    }

    // The current file becomes the backup by a copy and a rename, so a kill at any point leaves a complete backup
    // (File.Replace on Unix deletes the old backup before linking the new one).
    private static void KeepBackup(string full, bool ownerOnly)
    {
        byte[]? current;
        try
        {
            current = SafeFile.ReadAll(full, long.MaxValue);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }

        string backup = BackupPathOf(full);
        try
        {
            string temp = WriteTemporary(backup + TEMP_SUFFIX, current!, ownerOnly);
            try
            {
                File.Move(temp, backup, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }

            lock (s_failedBackups) s_failedBackups.Remove(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new file is complete without it; only the copy of the one before is missing.
            bool first;
            lock (s_failedBackups) first = s_failedBackups.Add(full);
            if (first) Log.Error($"Could not keep the backup '{backup}': {e.Message}. Saving without one until it works again.");
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new file named <paramref name="prefix"/> with this process and write made
    /// unique after it, and flushes them to disk. Two writers of one file (two threads, or a second copy of the game
    /// on a folder it could not lock) never share a temporary file. Returns the path used; a write that fails leaves
    /// no file behind.
    /// </summary>
    private static string WriteTemporary(string prefix, byte[] bytes, bool ownerOnly)
    {
        string path = $"{prefix}-{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            // Created exclusively, so a link planted under the name is never followed.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var stream = new FileStream(path, options);
            try
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                stream.Dispose();
                return path;
            }
            catch
            {
                DisposeQuietly(stream);
                TryDelete(path);
                throw;
            }
        }
        // The error names the stable prefix, not this write's own name: a failure that repeats reads the same each
        // time, so it is reported once.
        catch (UnauthorizedAccessException e)
        {
            throw new UnauthorizedAccessException(e.Message.Replace(path, prefix, StringComparison.Ordinal), e);
        }
        catch (IOException e) when (e.GetType() == typeof(IOException))
        {
            throw new IOException(e.Message.Replace(path, prefix, StringComparison.Ordinal), e) { HResult = e.HResult };
        }
    }

    // Closing a stream whose last write failed (a full disk) may fail again; the error that counts is already thrown.
    private static void DisposeQuietly(Stream stream)
    {
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // A write killed before its rename leaves its temporary file (an older build used the bare names).
    private static void DeleteStaleTemporaries(string path)
    {
        TryDelete(path + TEMP_SUFFIX);
        TryDelete(BackupPathOf(path) + TEMP_SUFFIX);
        try
        {
            string folder = Path.GetDirectoryName(path)!;
            string name = Path.GetFileName(path);
            foreach (string numbered in Directory.EnumerateFiles(folder, name + "*" + TEMP_SUFFIX + "-*"))
            {
                TryDelete(numbered);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void MoveAside(string path, LogLevel level, string reason)
    {
        string aside = AsidePathOf(path, p => File.Exists(p) || Directory.Exists(p));
        try
        {
            File.Move(path, aside);
            Log.Write(level, $"'{path}' {reason}; moved it to '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"'{path}' {reason} and could not be moved aside: {e.Message}");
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

    /// <summary>
    /// Something stands at the path that could not be read (no permission, a lock, a folder or a FIFO) and was left
    /// alone; the value, if any, is the backup's.
    /// </summary>
    Unreadable,
}

/// <summary>The value a recovering load produced (null when nothing usable was found) and how it was found.</summary>
/// <param name="Value">What was loaded.</param>
/// <param name="Status">What was found at the file's own path.</param>
/// <param name="Problem">Why the file at the path could not be read, for <see cref="DurableLoadStatus.Unreadable"/>.</param>
public readonly record struct DurableLoad<T>(T? Value, DurableLoadStatus Status, string? Problem = null) where T : class;
