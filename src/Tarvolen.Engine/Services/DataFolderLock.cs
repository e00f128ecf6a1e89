namespace Tarvolen.Engine.Services;

/// <summary>
/// One game per data folder. Every file the game keeps is rewritten whole from what the run loaded, so two copies on
/// one folder would each overwrite what the other stored. The lock is an advisory one on <see cref="FILE_NAME"/> in the
/// folder, held open for the run: the system drops it when the process ends however it ends, so no stale marker is
/// ever left to clear by hand. Within one process the lock is shared: the host takes it before it opens the log, and
/// the services installed after it take it again.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "tarvolen.lock";
    public const string IN_USE_MESSAGE = "Tarvolen Drift is already running with this data folder";

    /// <summary>The exit code of a run refused because another one holds its data folder.</summary>
    public const int IN_USE_EXIT_CODE = 4;

    private static readonly Dictionary<string, Held> s_held = new(StringComparer.Ordinal);

    private Held? m_held;

    private DataFolderLock(Held held) => m_held = held;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Throws <see cref="DataFolderInUseException"/>
    /// when another process holds it. A folder where no lock file can be opened at all (read-only, say) is not locked:
    /// nothing can be saved there anyway, which the stores report on their own.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        lock (s_held)
        {
            if (!s_held.TryGetValue(path, out var held))
            {
                held = new Held(path, Open(path));
                s_held.Add(path, held);
            }

            held.Count++;
            return new DataFolderLock(held);
        }
    }

    private static FileStream? Open(string path)
    {
        try
        {
            // FileShare.None takes an exclusive advisory lock on the open file; a second opener is refused.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            // A folder the player may read but not write still holds the lock file another copy made there.
            return OpenReadOnly(path);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new DataFolderInUseException(path);
        }
        catch (DirectoryNotFoundException)
        {
            // No folder (or a file in its place): nothing can be saved there, which the stores report.
            return null;
        }
        catch (IOException e)
        {
            Log.Warning($"Could not lock the data folder with '{path}': {e.Message}");
            return null;
        }
    }

    private static FileStream? OpenReadOnly(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new DataFolderInUseException(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The error of an open refused by another holder's lock: EWOULDBLOCK on Linux and macOS, a sharing or lock
    // violation on Windows.
    private static bool IsLockConflict(IOException e) => OperatingSystem.IsWindows()
        ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    /// <summary>Gives the lock back; the last holder in the process closes the file, and with it the lock.</summary>
    public void Dispose()
    {
        var held = m_held;
        if (held == null) return;
        m_held = null;
        lock (s_held)
        {
            if (--held.Count > 0) return;
            s_held.Remove(held.Path);
            held.Stream?.Dispose();
        }
    }

    private sealed class Held(string path, FileStream? stream)
    {
        public string Path { get; } = path;
        public FileStream? Stream { get; } = stream;
        public int Count { get; set; }
    }
}

/// <summary>Another running copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException(string lockPath) : Exception(DataFolderLock.IN_USE_MESSAGE)
{
    /// <summary>The lock file the other copy holds.</summary>
    public string LockPath { get; } = lockPath;
}
