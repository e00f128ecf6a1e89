using System.Text.Json;

namespace Tarvolen.Engine.Services;

/// <summary>
/// Preferences in <c>prefs.json</c> (a JSON object of key to integer) in the data folder. Every change rewrites the
/// file through <see cref="DurableFile"/>, so a crash or power cut loses at most the write in progress. A file that
/// does not parse is moved aside and the backup is used; a value that is not an integer is dropped with a warning
/// and the other keys keep theirs.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStoreBase
{
    public const string FILE_NAME = "prefs.json";

    private static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = true };

    public FilePreferenceStore(string folder)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        var loaded = DurableFile.Load(FilePath, Parse);
        if (loaded != null) ReplaceAll(loaded);
    }

    public string FilePath { get; }

    protected override void OnChanged()
    {
        try
        {
            DurableFile.WriteAllText(FilePath, JsonSerializer.Serialize(Values, s_writeOptions) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the next successful write stores it.
            Log.Error($"Could not save preferences to '{FilePath}': {e.Message}");
        }
    }

    /// <summary>The values of a preferences text, or null when it is not a JSON object.</summary>
    internal static Dictionary<string, int>? Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int value))
                {
                    values[property.Name] = value;
                }
                else
                {
                    values.Remove(property.Name);
                    string raw = property.Value.GetRawText();
                    if (raw.Length > 40) raw = raw[..40] + "…";
                    Log.Warning($"Preference '{property.Name}' holds {raw}, not an integer; it counts as absent.");
                }
            }

            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
