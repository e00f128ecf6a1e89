namespace Tarvolen.Engine.Services;

/// <summary>
/// Whole-file text storage inside the data folder. Paths are names relative to the folder or full paths inside it
/// (as <see cref="Combine"/> returns); a path that leads outside the folder is refused.
/// </summary>
public interface IFileStore
{
    /// <summary>The full path of the data folder.</summary>
    string DataFolderPath { get; }

    /// <summary>The full path of a file inside the data folder.</summary>
    string Combine(params string[] parts);

    bool Exists(string path);

    /// <summary>The whole text of the file; throws <see cref="FileNotFoundException"/> when it does not exist.</summary>
    string ReadAllText(string path);

    /// <summary>
    /// Replaces the whole file atomically (old or new content, never a mix), keeping the old one as a backup. A write
    /// that fails throws and sets <see cref="SaveProblem"/> until a write of that file works again.
    /// </summary>
    void WriteAllText(string path, string text);

    /// <summary>
    /// Replaces the whole file as <see cref="WriteAllText"/> does, on a writer thread, and returns at once: for a file
    /// whose content is safe elsewhere until the write lands (a score record also pending in the preferences), or
    /// that a kill may cost its last change. Only the latest text waiting for a file is written; a failure is logged
    /// and sets <see cref="SaveProblem"/>.
    /// </summary>
    void WriteLater(string path, string text);

    /// <summary>Returns once every <see cref="WriteLater"/> so far has run: before the exit code is chosen, and at exit.</summary>
    void WaitForWrites();

    /// <summary>
    /// Reads the file through <paramref name="parse"/> with recovery: a damaged file, or one larger than
    /// <paramref name="maxBytes"/>, is moved aside and what it held is combined with its backup by
    /// <paramref name="merge"/>; an unreadable one is left alone and, since it is never written over, sets
    /// <see cref="SaveProblem"/> for the run. See
    /// <see cref="DurableFile.Load{T}(string, Func{string, Parsed{T}}, Func{T, T, T}, long)"/>. Never throws for bad files.
    /// </summary>
    DurableLoad<T> Load<T>(string path, Func<string, Parsed<T>> parse, Func<T, T, T> merge, long maxBytes) where T : class;

    /// <summary>
    /// Why a file kept here is not reaching the disk (the first such file's reason), as a sentence for the player;
    /// null while every write works.
    /// </summary>
    string? SaveProblem { get; }

    /// <summary>The whole of a binary file; throws <see cref="FileNotFoundException"/> when it does not exist.</summary>
    byte[] ReadAllBytes(string path);

    /// <summary>Replaces a binary file atomically; no backup.</summary>
    void WriteAllBytes(string path, byte[] bytes);

    /// <summary>Moves a file that cannot be used out of the way (<c>name.corrupt-yyyyMMddHHmmss</c>); returns where it went.</summary>
    string MoveAside(string path);
}

/// <summary>Path rules shared by the file stores.</summary>
public static class DataPath
{
    /// <summary>The full path of <paramref name="path"/> taken inside <paramref name="root"/>; throws when it escapes.</summary>
    public static string Resolve(string root, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Combine(rootFull, path));
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        // A root folder ("/", "C:\\") keeps its separator, so what follows it starts right after.
        int start = Path.EndsInDirectorySeparator(rootFull) ? rootFull.Length : rootFull.Length + 1;
        bool inside = full.Length > start
            && full.StartsWith(rootFull, comparison)
            && full[start - 1] == Path.DirectorySeparatorChar;
        if (!inside) throw new ArgumentException($"'{path}' is not a file inside the data folder.", nameof(path));
        return full;
    }
}

/// <summary>Files on disk in the data folder.</summary>
public sealed class FileStore : IFileStore
{
    public FileStore(string dataFolder) => DataFolderPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));

    public string DataFolderPath { get; }

    public string Combine(params string[] parts) => DataPath.Resolve(DataFolderPath, Path.Combine(parts));

    /// <summary>The most <see cref="ReadAllText"/> reads; the kept files' own loads have tighter limits.</summary>
    public const int MAX_READ_BYTES = 16 * 1024 * 1024;

    /// <summary>Whether a regular file is there: a folder, FIFO or device under the name is no file to read.</summary>
    public bool Exists(string path) => SafeFile.IsRegularFile(DataPath.Resolve(DataFolderPath, path));

    /// <summary>As the interface says; a file larger than <see cref="MAX_READ_BYTES"/> throws <see cref="IOException"/>.</summary>
    public string ReadAllText(string path)
    {
        string full = DataPath.Resolve(DataFolderPath, path);
        var bytes = SafeFile.ReadAll(full, MAX_READ_BYTES) ?? throw new IOException($"'{full}' is larger than {MAX_READ_BYTES} bytes.");
        using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public void WriteAllText(string path, string text)
    {
        string full = DataPath.Resolve(DataFolderPath, path);
        // After the writes handed to the writer thread, so an older text of the file never lands over this one.
        m_writer.WaitForWrites();
        Write(full, text);
    }

    private void Write(string full, string text)
    {
        try
        {
            DurableFile.WriteAllText(full, text);
            SetProblem(full, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetProblem(full, $"Could not save '{full}': {e.Message}");
            throw;
        }
    }

    public void WriteLater(string path, string text)
    {
        string full = DataPath.Resolve(DataFolderPath, path);
        ArgumentNullException.ThrowIfNull(text);
        m_writer.Post(full, () =>
        {
            try
            {
                Write(full, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save '{full}': {e.Message}");
            }
        });
    }

    public void WaitForWrites() => m_writer.WaitForWrites();

    private readonly BackgroundWriter m_writer = new();

    public DurableLoad<T> Load<T>(string path, Func<string, Parsed<T>> parse, Func<T, T, T> merge, long maxBytes) where T : class
    {
        string full = DataPath.Resolve(DataFolderPath, path);
        var loaded = DurableFile.Load(full, parse, merge, maxBytes);
        if (loaded.Status == DurableLoadStatus.Unreadable) SetProblem(full, $"{loaded.Problem} It is left as it is.");
        return loaded;
    }

    public string? SaveProblem
    {
        get
        {
            lock (m_problems) return m_problems.Count > 0 ? m_problems.Values[0] : null;
        }
    }

    // By file, so one file saving again does not hide another that still fails.
    private readonly SortedList<string, string> m_problems = new(StringComparer.Ordinal);

    private void SetProblem(string path, string? problem)
    {
        lock (m_problems)
        {
            if (problem == null) m_problems.Remove(path);
            else m_problems[path] = problem;
        }
    }

    /// <summary>The most <see cref="ReadAllBytes"/> reads: the binary files kept here are small.</summary>
    public const int MAX_BINARY_BYTES = 1024 * 1024;

    /// <summary>As the interface says; a file larger than <see cref="MAX_BINARY_BYTES"/> throws <see cref="IOException"/>.</summary>
    public byte[] ReadAllBytes(string path)
    {
        string full = DataPath.Resolve(DataFolderPath, path);
        if (!File.Exists(full)) throw new FileNotFoundException($"No file '{full}'.", full);
        return SafeFile.ReadAll(full, MAX_BINARY_BYTES) ?? throw new IOException($"'{full}' is larger than {MAX_BINARY_BYTES} bytes.");
    }

    public void WriteAllBytes(string path, byte[] bytes) => DurableFile.WriteAllBytes(DataPath.Resolve(DataFolderPath, path), bytes);

    public string MoveAside(string path)
    {
        string full = DataPath.Resolve(DataFolderPath, path);
        string aside = DurableFile.AsidePathOf(full, File.Exists);
        File.Move(full, aside);
        return aside;
    }
}

/// <summary>Files kept in memory under a folder that never touches the disk; the default in tests.</summary>
public sealed class InMemoryFileStore : IFileStore
{
    private readonly Dictionary<string, string> m_files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> m_binaries = new(StringComparer.Ordinal);

    public InMemoryFileStore(string? dataFolder = null) =>
        DataFolderPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder ?? Path.Combine(Path.GetTempPath(), "tarvolen-in-memory")));

    public string DataFolderPath { get; }

    /// <summary>Every file by full path.</summary>
    public IReadOnlyDictionary<string, string> Files => m_files;

    public string Combine(params string[] parts) => DataPath.Resolve(DataFolderPath, Path.Combine(parts));

    public bool Exists(string path)
    {
        string full = DataPath.Resolve(DataFolderPath, path);
        return m_files.ContainsKey(full) || m_binaries.ContainsKey(full);
    }

    public byte[] ReadAllBytes(string path)
    {
        string full = DataPath.Resolve(DataFolderPath, path);
        return m_binaries.TryGetValue(full, out var bytes) ? (byte[])bytes.Clone() : throw new FileNotFoundException($"No file '{full}'.", full);
    }

    public void WriteAllBytes(string path, byte[] bytes) => m_binaries[DataPath.Resolve(DataFolderPath, path)] = (byte[])bytes.Clone();

    public string MoveAside(string path)
    {
        string full = DataPath.Resolve(DataFolderPath, path);
        string aside = DurableFile.AsidePathOf(full, p => m_files.ContainsKey(p) || m_binaries.ContainsKey(p));
        if (m_binaries.Remove(full, out var bytes)) m_binaries[aside] = bytes;
        else if (m_files.Remove(full, out var text)) m_files[aside] = text;
        else throw new FileNotFoundException($"No file '{full}'.", full);
        return aside;
    }

    public string ReadAllText(string path)
    {
        string full = DataPath.Resolve(DataFolderPath, path);
        return m_files.TryGetValue(full, out var text) ? text : throw new FileNotFoundException($"No file '{full}'.", full);
    }

    public void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        m_files[DataPath.Resolve(DataFolderPath, path)] = text;
    }

    /// <summary>Memory takes it at once.</summary>
    public void WriteLater(string path, string text) => WriteAllText(path, text);

    public void WaitForWrites()
    {
    }

    /// <summary>Never set: memory always takes the write.</summary>
    public string? SaveProblem => null;

    /// <summary>
    /// As on disk, without backups: a damaged file is moved aside under the same name a disk file would get. Memory
    /// holds whatever was written, so there is no size to bound.
    /// </summary>
    public DurableLoad<T> Load<T>(string path, Func<string, Parsed<T>> parse, Func<T, T, T> merge, long maxBytes) where T : class
    {
        string full = DataPath.Resolve(DataFolderPath, path);
        if (!m_files.TryGetValue(full, out var text)) return new DurableLoad<T>(null, DurableLoadStatus.Missing);
        var parsed = parse(text);
        if (!parsed.Damaged) return new DurableLoad<T>(parsed.Value, DurableLoadStatus.Intact);

        string aside = DurableFile.AsidePathOf(full, m_files.ContainsKey);
        m_files.Remove(full);
        m_files[aside] = text;
        Log.Error($"'{full}' is corrupt; moved it to '{aside}'.");
        return new DurableLoad<T>(parsed.Value, DurableLoadStatus.Recovered);
    }
}
