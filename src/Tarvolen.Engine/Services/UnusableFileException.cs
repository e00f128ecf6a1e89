namespace Tarvolen.Engine.Services;

/// <summary>Something other than a regular file stands where the game keeps one (a folder, a FIFO, a device, a link).</summary>
public sealed class UnusableFileException : IOException
{
    public UnusableFileException(string path, string what)
        : base($"'{path}' is {what}, not a regular file.")
    {
        Path = path;
    }

    /// <summary>The name that does not lead to a regular file.</summary>
    public string Path { get; }
}
