using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarvolen.Engine.Services;

/// <summary>
/// Opens the data folder's files without being led astray by whatever stands under their names. Only a regular file
/// is read or appended to: opening a FIFO blocks until some writer comes and a device may never end, so anything else
/// is refused before a byte is read. Appends never follow a symbolic link, since in a folder others can write to a
/// link planted under a log's name would make the game write into any file the player owns.
/// On Linux the file is opened without blocking and its type checked on the open file itself (no gap between check
/// and open); elsewhere the name is checked just before a plain open.
/// </summary>
public static class SafeFile
{
    private const int O_WRONLY = 0x1;
    private const int O_CREAT = 0x40;
    private const int O_APPEND = 0x400;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;
    private const int F_GETFL = 3;
    private const int F_SETFL = 4;
    private const int LOCK_SH = 1;
    private const int LOCK_NB = 4;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_UID = 0x8;
    private const int STATX_UID_OFFSET = 20;
    private const int AT_FDCWD = -100;
    private const int STATX_MODE_OFFSET = 28;
    private const int STATX_SIZE = 256;
    private const int FILE_TYPE_MASK = 0xF000;
    private const int REGULAR_FILE = 0x8000;
    private const int EWOULDBLOCK = 11;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int EACCES = 13;
    private const int EPERM = 1;
    private const int ENXIO = 6;
    private const int EISDIR = 21;
    private const int ELOOP = 40;

    // Read and write for everyone less the umask, as .NET creates its files.
    private const int NEW_FILE_MODE = 0x1B6;

    // The one open flag that differs between the Linux ports this build runs on.
    private static readonly int s_noFollow = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;

    private static bool s_native = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>
    /// The whole content of the regular file at <paramref name="path"/> (links followed), or null when it holds more
    /// than <paramref name="maxBytes"/>. Throws <see cref="FileNotFoundException"/> when nothing is there,
    /// <see cref="UnusableFileException"/> for anything but a regular file, and the usual I/O exceptions otherwise.
    /// </summary>
    public static byte[]? ReadAll(string path, long maxBytes)
    {
        using var handle = OpenRead(path);
        if (RandomAccess.GetLength(handle) > maxBytes) return null;

        // Read to the end rather than to the length seen at the start, stopping past the limit: a file that keeps
        // growing while it is read is refused, not followed to the end of memory.
        using var content = new MemoryStream();
        var chunk = new byte[64 * 1024];
        long offset = 0;
        while (true)
        {
            int read = RandomAccess.Read(handle, chunk, offset);
            if (read == 0) return content.ToArray();
            offset += read;
            if (offset > maxBytes) return null;
            content.Write(chunk, 0, read);
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it when missing; a symbolic link, a FIFO or a device in
    /// its place is refused with <see cref="UnusableFileException"/>.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (s_native)
        {
            var handle = OpenNative(path, O_WRONLY | O_CREAT | O_APPEND | s_noFollow, lockShared: false);
            if (handle != null)
            {
                try
                {
                    // Writes block as usual once the file is known to be a regular one.
                    Fcntl(handle, F_SETFL, Fcntl(handle, F_GETFL, 0) & ~O_NONBLOCK);
                    var stream = new FileStream(handle, FileAccess.Write);
                    stream.Seek(0, SeekOrigin.End);
                    return stream;
                }
                catch
                {
                    handle.Dispose();
                    throw;
                }
            }
        }

        if (IsLink(path)) throw new UnusableFileException(path, "a symbolic link");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    /// <summary>
    /// Null when <paramref name="path"/> (links followed) is a regular file the user running the game owns; else what
    /// it is instead, as the end of a sentence ("a folder", "owned by someone else").
    /// </summary>
    public static string? OwnedRegularFileProblem(string path) => RegularFileProblem(path, requireOwner: true);

    /// <summary>Whether a regular file stands at <paramref name="path"/> (links followed): not a folder, FIFO or device.</summary>
    public static bool IsRegularFile(string path) => RegularFileProblem(path, requireOwner: false) == null;

    private static string? RegularFileProblem(string path, bool requireOwner)
    {
        if (s_native)
        {
            try
            {
                var status = new byte[STATX_SIZE];
                if (StatX(AT_FDCWD, path, 0, STATX_TYPE | STATX_UID, status) != 0)
                    return Marshal.GetLastPInvokeError() == ENOENT ? "missing" : "not readable";
                int type = BitConverter.ToUInt16(status, STATX_MODE_OFFSET) & FILE_TYPE_MASK;
                if (type != REGULAR_FILE) return TypeName(type);
                if (!requireOwner) return null;
                return BitConverter.ToUInt32(status, STATX_UID_OFFSET) == GetEffectiveUserId() ? null : "owned by someone else";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_native = false;
            }
        }

        if (Directory.Exists(path)) return "a folder";
        return File.Exists(path) ? null : "missing";
    }

    private static SafeFileHandle OpenRead(string path)
    {
        if (s_native && OpenNative(path, 0, lockShared: true) is { } handle) return handle;
        if (Directory.Exists(path)) throw new UnusableFileException(path, "a folder");
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    // Null when the native calls are missing (an old C library), after which the portable path serves for good.
    private static SafeFileHandle? OpenNative(string path, int flags, bool lockShared)
    {
        SafeFileHandle handle;
        try
        {
            int fd = Open(path, flags | O_NONBLOCK | O_CLOEXEC, NEW_FILE_MODE);
            if (fd < 0) throw ErrorFor(path, Marshal.GetLastPInvokeError(), flags);
            handle = new SafeFileHandle(fd, ownsHandle: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_native = false;
            return null;
        }

        try
        {
            var status = new byte[STATX_SIZE];
            int result;
            try
            {
                result = StatX((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_TYPE, status);
            }
            catch (EntryPointNotFoundException)
            {
                s_native = false;
                handle.Dispose();
                return null;
            }

            if (result != 0) throw ErrorFor(path, Marshal.GetLastPInvokeError(), flags);
            int type = BitConverter.ToUInt16(status, STATX_MODE_OFFSET) & FILE_TYPE_MASK;
            if (type != REGULAR_FILE) throw new UnusableFileException(path, TypeName(type));

            // The same advisory lock .NET takes, so a file another program holds exclusively is not read half-written.
            if (lockShared && Flock((int)handle.DangerousGetHandle(), LOCK_SH | LOCK_NB) != 0 && Marshal.GetLastPInvokeError() == EWOULDBLOCK)
                throw new IOException($"'{path}' is locked by another program.");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static Exception ErrorFor(string path, int errno, int flags) => errno switch
    {
        ENOENT => new FileNotFoundException($"Could not find '{path}'.", path),
        ENOTDIR => new DirectoryNotFoundException($"A part of '{path}' is not a folder."),
        EACCES or EPERM => new UnauthorizedAccessException($"Access to '{path}' is denied."),
        ELOOP when (flags & s_noFollow) != 0 => new UnusableFileException(path, "a symbolic link"),
        // Opening a FIFO for writing without a reader; with one, the type check refuses it.
        ENXIO => new UnusableFileException(path, "a FIFO or a device"),
        EISDIR => new UnusableFileException(path, "a folder"),
        _ => new IOException($"Could not open '{path}': {Marshal.GetPInvokeErrorMessage(errno)}"),
    };

    private static string TypeName(int type) => type switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xA000 => "a symbolic link",
        0xC000 => "a socket",
        _ => "not a regular file",
    };

    private static int Fcntl(SafeFileHandle handle, int command, int argument)
    {
        int result = FcntlNative((int)handle.DangerousGetHandle(), command, argument);
        if (result < 0) throw new IOException($"fcntl failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return result;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatX(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] status);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    /// <summary>
    /// Flushes the data of the open file to the disk, from any thread: the stream's own flush is not safe beside a
    /// write on another thread, the system call is.
    /// </summary>
    public static void SyncData(FileStream stream)
    {
        if (s_native)
        {
            try
            {
                if (FdataSync((int)stream.SafeFileHandle.DangerousGetHandle()) == 0) return;
                throw new IOException($"Could not flush '{stream.Name}' to disk: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_native = false;
            }
        }

        lock (stream) stream.Flush(flushToDisk: true);
    }

    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static extern int FdataSync(int fd);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int FcntlNative(int fd, int command, int argument);
}
