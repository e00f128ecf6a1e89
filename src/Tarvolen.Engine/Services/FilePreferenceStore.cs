using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvolen.Engine.Services;

/// <summary>
/// Preferences in <c>prefs.json</c> (a JSON object of key to integer) in the data folder. Every change rewrites the
/// file through <see cref="DurableFile"/>, so a crash or power cut loses at most the write in progress. A file that
/// does not parse, holds a value that is not an integer, or is larger than <see cref="MAX_FILE_BYTES"/> is moved aside
/// before anything is written over it; its integer values are kept, a value that was unusable takes the backup's, and
/// the other keys keep theirs. A file that exists but cannot be read is never written over: the backup is loaded and
/// nothing is saved this run. Whenever saving does not work, <see cref="PreferenceStoreBase.SaveProblem"/> says why.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStoreBase
{
    public const string FILE_NAME = "prefs.json";

    /// <summary>The largest file that is read. The game's own keys take well under a kilobyte.</summary>
    public const int MAX_FILE_BYTES = 256 * 1024;

    // The file is there but could not be read: it may hold newer progress than the backup, so it is never replaced.
    private readonly bool m_keepOffFile;

    public FilePreferenceStore(string folder)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        var loaded = DurableFile.Load(FilePath, ParseText, Merge, MAX_FILE_BYTES);
        if (loaded.Value != null) ReplaceAll(loaded.Value.Values);
        if (loaded.Status == DurableLoadStatus.Unreadable)
        {
            m_keepOffFile = true;
            string problem = $"{loaded.Problem} It is left as it is.";
            Log.Error($"{problem} Progress is not saved this run.");
            ReportSaveProblem(problem);
            return;
        }

        if (loaded.Status == DurableLoadStatus.Recovered)
        {
            // What was kept from the file moved aside is stored at once; the next start would see only the backup.
            OnChanged();
            return;
        }

        // A read-only or vanished folder is told at start-up, not after the first race.
        try
        {
            DurableFile.CheckWritable(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"Cannot save in '{Path.GetDirectoryName(FilePath)}': {e.Message}");
        }
    }

    public string FilePath { get; }

    protected override void OnChanged()
    {
        if (m_keepOffFile) return;
        try
        {
            DurableFile.WriteAllText(FilePath, JsonSerializer.Serialize(Values, PreferencesJson.Default.IReadOnlyDictionaryStringInt32) + "\n");
            ReportSaveProblem(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the next successful write stores it.
            Fail($"Could not save preferences to '{FilePath}': {e.Message}");
        }
    }

    // Logged once while the same failure repeats.
    private void Fail(string problem)
    {
        if (problem != SaveProblem) Log.Error(problem);
        ReportSaveProblem(problem);
    }

    /// <summary>What a preferences text held: its integer values, and the keys whose values were not integers.</summary>
    private sealed record Loaded(Dictionary<string, int> Values, HashSet<string> Unusable);

    private static Parsed<Loaded> ParseText(string text)
    {
        var unusable = new HashSet<string>(StringComparer.Ordinal);
        var values = Parse(text, unusable);
        return values == null ? new Parsed<Loaded>(null, true) : new Parsed<Loaded>(new Loaded(values, unusable), unusable.Count > 0);
    }

    // Only a value the damaged file could not give is taken from the backup; a key it no longer had stays deleted.
    private static Loaded Merge(Loaded salvaged, Loaded backup)
    {
        foreach (string key in salvaged.Unusable)
        {
            if (backup.Values.TryGetValue(key, out int value)) salvaged.Values.TryAdd(key, value);
        }

        return salvaged;
    }

    /// <summary>The values of a preferences text, or null when it is not a JSON object.</summary>
    internal static Dictionary<string, int>? Parse(string text) => Parse(text, null);

    private static Dictionary<string, int>? Parse(string text, HashSet<string>? unusable)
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
                    unusable?.Add(property.Name);
                    string raw = property.Value.GetRawText();
                    if (raw.Length > 40) raw = raw[..40] + "…";
                    Log.Warning($"Preference '{property.Name}' holds {raw}, not an integer.");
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

/// <summary>The file's writer, generated at build time: indented, one key a line.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(IReadOnlyDictionary<string, int>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
