using System.Text.Json;

namespace Tarvolen.Engine.Services;

/// <summary>
/// Preferences in <c>prefs.json</c> (a JSON object of key to integer) in the data folder. A change (a frame's changes
/// together, see <see cref="IPreferenceStore.HoldWrites"/>) is appended whole to <see cref="PreferenceJournal"/> on
/// the calling thread, one write without a flush to disk, and a writer thread then replaces prefs.json through
/// <see cref="DurableFile"/> and deletes the journal. The load reads the journal's last complete record over
/// prefs.json, so a change survives a kill from the moment the call returns, and a power cut from the moment the
/// writer has flushed the journal, a few milliseconds later. A file that does not parse, holds a value that is not an
/// integer, or is larger than <see cref="MAX_FILE_BYTES"/> is moved aside before anything is written over it; its
/// integer values are kept, a value that was unusable takes the backup's, and the other keys keep theirs. A file that
/// exists but cannot be read is never written over: the backup is loaded and nothing is saved this run. Whenever
/// saving does not work, <see cref="PreferenceStoreBase.SaveProblem"/> says why.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStoreBase
{
    public const string FILE_NAME = "prefs.json";

    /// <summary>The largest file that is read. The game's own keys take well under a kilobyte.</summary>
    public const int MAX_FILE_BYTES = 256 * 1024;

    private static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = true };

    // The file is there but could not be read: it may hold newer progress than the backup, so it is never replaced.
    private readonly bool m_keepOffFile;
    private readonly PreferenceJournal m_journal;
    private readonly BackgroundWriter m_writer = new();
    private readonly Action m_writeFile;
    private readonly object m_gate = new();

    // The newest text, for the writer, and the last journal record it makes obsolete.
    private string? m_latest;
    private long m_latestRecord;
    private string? m_journalProblem;

    public FilePreferenceStore(string folder)
    {
        string full = Path.GetFullPath(folder);
        FilePath = Path.Combine(full, FILE_NAME);
        m_journal = new PreferenceJournal(Path.Combine(full, PreferenceJournal.FILE_NAME));
        m_writeFile = WriteFile;
        // The journal before the file: a writer that folds the journal in meanwhile (another store on the folder)
        // replaces the file before it deletes the journal, so the pair read in this order is never older than either.
        string? journaled = PreferenceJournal.ReadLast(m_journal.FilePath, out bool journalPresent);
        var loaded = DurableFile.Load(FilePath, ParseText, Merge, MAX_FILE_BYTES);
        if (loaded.Value != null) ReplaceAll(loaded.Value.Values);
        // The journal's last record is a whole preferences text written after the file's: the newest state.
        bool fromJournal = journaled != null && ParseText(journaled) is { Damaged: false, Value: { } newer } && Replace(newer);
        if (loaded.Status == DurableLoadStatus.Unreadable)
        {
            m_keepOffFile = true;
            string problem = $"{loaded.Problem} It is left as it is.";
            Log.Error($"{problem} Progress is not saved this run.");
            ReportSaveProblem(problem);
            return;
        }

        if (fromJournal || loaded.Status == DurableLoadStatus.Recovered)
        {
            // Folded in now, before anything is played: what was kept from a file moved aside, or the journal left by
            // a kill, is in prefs.json from here on.
            m_latest = Serialize(Values);
            WriteFile();
            return;
        }

        // Only a record cut short by a kill: its save never returned.
        if (journalPresent) m_journal.DeleteUpTo(0);

        // The serializer works out the values' shape at its first use, tens of milliseconds the first save (a
        // finish frame, for a player whose start changes nothing) would otherwise pay: worked out beside the start.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Serialize(new SortedDictionary<string, int>(StringComparer.Ordinal)), (object?)null, preferLocal: false);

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

    /// <summary>How many times this store has saved the preferences: one per change, or per frame or batch holding changes.</summary>
    public int Saves { get; private set; }

    protected override void OnChanged()
    {
        if (m_keepOffFile) return;
        Saves++;
        string text = Serialize(Values);
        long record = m_journal.Append(text, out string? journalProblem);
        lock (m_gate)
        {
            m_latest = text;
            // Without a record of its own the text is still newer than every record: they all go with its write.
            m_latestRecord = record > 0 ? record : m_journal.Appended;
        }

        m_writer.Post(FilePath, m_writeFile);
        if (record > 0)
        {
            m_journalProblem = null;
            return;
        }

        // The journal could not take it (full while prefs.json keeps failing, or not writable): the change is only
        // safe once prefs.json holds it, so this waits for that write, as every save did before there was a journal.
        // Logged once while the same failure repeats.
        if (journalProblem != null && journalProblem != m_journalProblem) Log.Warning(journalProblem);
        m_journalProblem = journalProblem;
        m_writer.WaitForWrites();
    }

    /// <summary>Returns once prefs.json holds every change made so far (or the failure to write it is reported).</summary>
    public override void WaitForWrites() => m_writer.WaitForWrites();

    private static string Serialize(IReadOnlyDictionary<string, int> values) => JsonSerializer.Serialize(values, s_writeOptions) + "\n";

    private bool Replace(Loaded values)
    {
        ReplaceAll(values.Values);
        return true;
    }

    // On the writer thread (or at start): the newest text into prefs.json, and the journal gone once it holds nothing newer.
    private void WriteFile()
    {
        string text;
        long record;
        lock (m_gate)
        {
            text = m_latest!;
            record = m_latestRecord;
        }

        try
        {
            // prefs.json must never be newer than the journal on disk: a journal left over by a power cut would
            // otherwise be read over it and take the player back.
            m_journal.SyncToDisk();
            DurableFile.WriteAllText(FilePath, text);
            ReportSaveProblem(null);
            m_journal.DeleteUpTo(record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run (and in the journal, while it takes records); the next
            // successful write stores it.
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
