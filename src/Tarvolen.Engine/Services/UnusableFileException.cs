namespace Tarvolen.Engine.Services;

/// <summary>Something other than a regular file stands where the game keeps one (a folder, a FIFO, a device, a link).</summary>
public sealed class UnusableFileException : IOException
{
    public UnusableFileException(string path, string what)
        : base($"'{path}' is {what}, not a regular file.")
    {
        Path = path;
    }

    private UnusableFileException(string path, string message, bool _)
        : base(message)
    {
        Path = path;
    }

    /// <summary>A symbolic link the game will neither read nor replace, since it leads to <paramref name="what"/>.</summary>
    public static UnusableFileException Link(string path, string target, string what) =>
        new(path, $"'{path}' is a symbolic link to '{target}', which is {what}; only a link to a regular file of yours is followed.", true);

    /// <summary>The name that does not lead to a regular file.</summary>
    public string Path { get; }
}
