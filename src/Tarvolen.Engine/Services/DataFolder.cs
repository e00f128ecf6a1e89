namespace Tarvolen.Engine.Services;

/// <summary>The operating systems the desktop build knows folders and openers for.</summary>
public enum HostOs { Linux, Windows, MacOS }

/// <summary>
/// Where the player's data lives: one folder per user, overridable by <c>--data-dir</c> (wins) and the
/// <c>TARVOLEN_DATA_DIR</c> environment variable.
/// </summary>
public static class DataFolder
{
    public const string APP_FOLDER = "Tarvolen";
    public const string ARGUMENT = "--data-dir";
    public const string ENVIRONMENT_VARIABLE = "TARVOLEN_DATA_DIR";

    public static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    /// <summary>The folder for this process, from its arguments and environment.</summary>
    public static string Resolve(IReadOnlyList<string> args) =>
        Resolve(args, Environment.GetEnvironmentVariable, CurrentOs,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The folder for the given arguments, environment, system and home folder; relative overrides are taken from the
    /// working directory. Throws <see cref="ArgumentException"/> when <c>--data-dir</c> has no value.
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args, Func<string, string?> environment, HostOs os, string home)
    {
        string? chosen = FindArgument(args);
        if (string.IsNullOrEmpty(chosen)) chosen = environment(ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrEmpty(chosen)) return Path.GetFullPath(chosen);
        return Path.Combine(DefaultBase(environment, os, home), APP_FOLDER);
    }

    /// <summary>The value of <c>--data-dir DIR</c> or <c>--data-dir=DIR</c>, the last one given; null when absent.</summary>
    public static string? FindArgument(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == ARGUMENT)
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0) throw new ArgumentException($"{ARGUMENT} needs a folder.");
                found = args[++i];
            }
            else if (args[i].StartsWith(ARGUMENT + "=", StringComparison.Ordinal))
            {
                found = args[i][(ARGUMENT.Length + 1)..];
                if (found.Length == 0) throw new ArgumentException($"{ARGUMENT} needs a folder.");
            }
        }

        return found;
    }

    private static string DefaultBase(Func<string, string?> environment, HostOs os, string home)
    {
        switch (os)
        {
            case HostOs.Windows:
                string? local = environment("LOCALAPPDATA");
                return string.IsNullOrEmpty(local) ? Path.Combine(home, "AppData", "Local") : local;
            case HostOs.MacOS:
                return Path.Combine(home, "Library", "Application Support");
            default:
                // The base-directory convention says a relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = environment("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        }
    }
}
