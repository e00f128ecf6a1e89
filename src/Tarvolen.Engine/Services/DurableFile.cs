using System.Globalization;
using System.Text;

namespace Tarvolen.Engine.Services;

/// <summary>
/// Crash-safe whole-file writes and reads with recovery. A write goes to a temporary file in the same folder, is
/// flushed to disk and then renamed over the target, so the target is at every moment either the old or the new
/// file; the file it replaces is kept as <c>name.bak</c>, itself replaced by a rename so it never goes missing. A read that finds the target unusable moves it aside and
/// falls back to the backup.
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
    /// a missing file also falls back to the backup, since a crash right after moving a corrupt file aside leaves
    /// only the backup. Returns null when neither gives a value; never throws for bad or unreadable files.
    /// </summary>
    public static T? Load<T>(string path, Func<string, T?> parse) where T : class
    {
        string full = Path.GetFullPath(path);
        DeleteStaleTemp(full);
        var value = TryRead(full, parse, out bool exists);
        if (value != null) return value;
        if (exists) MoveAside(full);

        string backup = BackupPathOf(full);
        value = TryRead(backup, parse, out bool backupExists);
        if (value != null)
        {
            Log.Warning($"Loaded '{backup}' in place of '{full}'.");
            return value;
        }

        if (backupExists) Log.Error($"The backup '{backup}' is unusable too; starting from defaults.");
        return null;
    }

    private static T? TryRead<T>(string path, Func<string, T?> parse, out bool exists) where T : class
    {
        exists = File.Exists(path);
        if (!exists) return null;
        try
        {
            return parse(File.ReadAllText(path, s_utf8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read '{path}': {e.Message}");
            return null;
        }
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
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = path + CORRUPT_SUFFIX + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}{CORRUPT_SUFFIX}{stamp}-{n}";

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
