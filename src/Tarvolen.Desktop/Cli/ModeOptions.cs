using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// The arguments and options the modes share, each parsed in this one place: stage numbers, counts and data folders,
/// with the same wording for every mode's errors.
/// </summary>
internal static class ModeOptions
{
    public const string STAGE = "STAGE";
    public const string STAGE_NUMBER = "stage number";

    /// <summary>The stage argument: a whole number from 0 up, digits only.</summary>
    public static Argument<int> Stage(string description) => new(STAGE)
    {
        Description = description,
        CustomParser = r => ParseNumber(r, 0, int.MaxValue, STAGE_NUMBER),
    };

    /// <summary>An option holding a stage number (e.g. <c>--to LAST</c>).</summary>
    public static Option<int?> StageOption(string name, string helpName, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r => ParseNumber(r, 0, int.MaxValue, STAGE_NUMBER),
    };

    /// <summary>A count from <paramref name="min"/> to <paramref name="max"/>; absent, the option's value is null.</summary>
    public static Option<int?> Count(string name, string helpName, int min, int max, string what, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r => ParseNumber(r, min, max, what),
    };

    /// <summary><c>--data-dir DIR</c>, where the mode reads and stores the player's data (created when missing).</summary>
    public static Option<string?> DataDir(string description) => new(DATA_DIR)
    {
        Description = description,
        HelpName = "DIR",
        CustomParser = r => ParseFolder(r),
    };

    /// <summary><c>--data-dir DIR</c> for a mode that only reads the player's data: the folder must exist.</summary>
    public static Option<string?> StoredDataDir(string description)
    {
        var option = DataDir(description);
        option.Validators.Add(r =>
        {
            if (TryRead(r.GetValueOrDefault<string?>, out var folder) && folder != null && !Directory.Exists(folder))
            {
                r.AddError($"{DATA_DIR}: there is no folder '{folder}' to read player data from.");
            }
        });
        return option;
    }

    public const string DATA_DIR = "--data-dir";

    /// <summary>
    /// Reads a value in a validator: false when the value's own parser refused it, which throws on reading; that
    /// refusal is already the line the user will see.
    /// </summary>
    public static bool TryRead<T>(Func<T> read, out T value)
    {
        try
        {
            value = read();
            return true;
        }
        catch (InvalidOperationException)
        {
            value = default!;
            return false;
        }
    }

    /// <summary>
    /// A whole number of digits only, so "-1", "+1", " 1" and "1.5" are all refused; the error names what was
    /// expected. The parsers only run for a value that was given.
    /// </summary>
    public static int ParseNumber(ArgumentResult result, int min, int max, string what)
    {
        string text = result.Tokens[0].Value;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max) return value;
        result.AddError($"'{text}' is not a {what} from {min} to {max}.");
        return min;
    }

    /// <summary>
    /// <c>--screenshot FILE</c>: refused here, before any window opens, unless a PNG file can be written there now: an
    /// empty or malformed name, another kind of file, a folder, a folder that does not exist, a path through a file or
    /// a folder that takes no files are each refused with their reason, so no run plays to its end for nothing.
    /// </summary>
    public static string? ParseScreenshot(ArgumentResult result) => ParsePngFile(result, SCREENSHOT);

    public const string SCREENSHOT = "--screenshot";

    /// <summary>A PNG file to be written later (a screenshot, the icon), checked now by the same rules as a screenshot.</summary>
    public static string? ParsePngFile(ArgumentResult result, string option)
    {
        string text = result.Tokens[0].Value;
        string? problem = LooksLikeOption(text) ? $"needs a file name, not the option '{text}'." : PngFileProblem(text);
        if (problem == null) return text;
        result.AddError($"{option}: {problem}");
        return null;
    }

    private static string? PngFileProblem(string text)
    {
        if (text.Length == 0) return "needs a file name.";
        string full;
        try
        {
            full = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{text}' is not a file name.";
        }

        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(text)) return $"'{text}' is a folder, not a file name.";
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase)) return $"'{text}' is not a PNG file name (one ending in .png).";
        // The nearest part of the path that exists must be a folder, or the file can never be made.
        for (string? folder = Path.GetDirectoryName(full); folder != null; folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder)) return $"'{folder}' is a file, so '{text}' cannot be written.";
            if (!Directory.Exists(folder)) continue;
            // The game makes no folders for a picture: a mistyped path would otherwise grow folders anywhere.
            if (folder != Path.GetDirectoryName(full)) return $"there is no folder '{Path.GetDirectoryName(full)}' to write '{text}' in.";
            return WriteProblem(full, text);
        }

        return $"'{text}' has no folder to be written in.";
    }

    // Tried now rather than after the run: a folder that takes no files (read-only, or a system one) says so at once.
    // An existing file is opened without being changed; a new one is made and removed again.
    private static string? WriteProblem(string full, string text)
    {
        try
        {
            bool existed = File.Exists(full);
            using (new FileStream(full, existed ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{text}' cannot be written: {e.Message}";
        }
    }

    /// <summary>
    /// Whether an option's value is in fact the next option (<c>--data-dir --frames</c>), which would otherwise be
    /// taken for a name. A file or folder whose name starts with a dash is still reached as <c>./-name</c>.
    /// </summary>
    private static bool LooksLikeOption(string text) => text.Length > 1 && text[0] == '-';

    private static string? ParseFolder(ArgumentResult result)
    {
        string text = result.Tokens[0].Value;
        if (text.Length > 0 && !LooksLikeOption(text)) return text;
        result.AddError(text.Length == 0 ? $"{DATA_DIR} needs a folder." : $"{DATA_DIR} needs a folder, not the option '{text}'.");
        return null;
    }
}
