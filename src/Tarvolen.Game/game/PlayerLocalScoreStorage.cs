using System.Text;
using System.Text.Json;
using Tarvolen.Engine;
using Tarvolen.Engine.Services;

/// <summary>
/// The best score and the best placing the player reached on each finished stage, kept in <c>records.dat</c> in the
/// data folder as compact JSON. The records are read once per engine, at the first use, from the engine's file store;
/// every <see cref="AddRecord"/> rewrites the file before it returns, through the store's crash-safe write.
/// A damaged file is moved aside and whatever it still held is kept, together with its backup; a file that cannot be
/// read at all is left untouched and the records of this run stay in memory.
/// </summary>
public static class PlayerLocalScoreStorage
{
    public const string FILE_NAME = "records.dat";

    /// <summary>
    /// The largest file that is read; a larger one is moved aside and the backup loaded. A record takes about 40
    /// bytes, so this holds tens of thousands of stages.
    /// </summary>
    public const int MAX_FILE_BYTES = 1024 * 1024;

    private static readonly EngineLocal<Storage?> s_storage = new(() => null);

    /// <summary>One finished stage.</summary>
    public sealed class ScoreRecord
    {
        /// <summary>The stage, which is also the seed of its track.</summary>
        public int Seed;

        /// <summary>The best score reached on the stage.</summary>
        public int Score;

        /// <summary>The best placing, 0-based; -1 until one is known.</summary>
        public int Rank = -1;
    }

    /// <summary>The file's content: every record, in the order the stages were first finished.</summary>
    public sealed class ScoreRecordList
    {
        public List<ScoreRecord> records = new();
    }

    /// <summary>The file in the data folder of the current engine's file store.</summary>
    public static string FilePath => Platform.Files.Combine(FILE_NAME);

    /// <summary>(Re)reads the records from the file; the first use of the class does it on its own.</summary>
    public static void LoadRecords() => s_storage.Value = Storage.Load(Platform.Files);

    /// <summary>Writes every record over the whole file; a failure is logged and the records stay in memory.</summary>
    public static void SaveRecords() => Current.Save();

    /// <summary>The sum of the best scores of all stages; 0 without records.</summary>
    public static int GetTotalScore()
    {
        long total = 0;
        foreach (var record in Current.Records.records) total += record.Score;
        // Only a hand-edited file can get here, but a wrapped negative total would be reported to the leaderboard.
        return (int)Math.Min(total, int.MaxValue);
    }

    /// <summary>The stage's best score; null when the stage was never finished.</summary>
    public static int? GetLevelScore(int seed) => Current.Find(seed)?.Score;

    public static bool HasScore(int seed) => Current.Find(seed) != null;

    /// <summary>The stage's best placing (0-based); null when the stage was never finished.</summary>
    public static int? GetLevelRank(int seed) => Current.Find(seed)?.Rank;

    /// <summary>
    /// Records a finished race: the stage keeps the better of its score and of its placing (each on its own), and the
    /// file holds the result when this returns. Values no stored file may hold (a negative stage or score) are refused.
    /// </summary>
    public static void AddRecord(int seed, int score, int rank)
    {
        if (!IsValid(seed, score, rank))
        {
            Log.Error($"Refused the score record (stage {seed}, score {score}, placing {rank}): not a valid record.");
            return;
        }

        var storage = Current;
        storage.Add(seed, score, rank);
        storage.Save();
    }


    /// <summary>
    /// Records a finished race in memory at once and leaves the file to <see cref="SaveDeferred"/>, for a record that
    /// is already safe elsewhere (the race outcome's pending entry in prefs.json), so the finish frame pays for one
    /// save only.
    /// </summary>
    public static void AddRecordDeferred(int seed, int score, int rank)
    {
        if (!IsValid(seed, score, rank))
        {
            Log.Error($"Refused the score record (stage {seed}, score {score}, placing {rank}): not a valid record.");
            return;
        }

        var storage = Current;
        storage.Add(seed, score, rank);
        storage.SaveDue = true;
    }

    /// <summary>
    /// Stores the records added by <see cref="AddRecordDeferred"/>, if any wait, on the file store's writer thread:
    /// they are safe in the pending entry until the write lands.
    /// </summary>
    public static void SaveDeferred()
    {
        var storage = s_storage.Value;
        if (storage is { SaveDue: true } && ReferenceEquals(storage.Files, Platform.Files)) storage.SaveLater();
    }

    private static bool IsValid(int seed, int score, int rank) => seed >= 0 && score >= 0 && rank >= -1;

    // The records of the current engine; loaded again when the engine's file store was replaced since.
    private static Storage Current
    {
        get
        {
            var files = Platform.Files;
            var storage = s_storage.Value;
            if (storage == null || !ReferenceEquals(storage.Files, files)) s_storage.Value = storage = Storage.Load(files);
            return storage;
        }
    }

    /// <summary>The records with their index by stage; also used to gather the records of a file being read.</summary>
    private sealed class Storage
    {
        private readonly ScoreRecordList m_records = new();
        private readonly Dictionary<int, ScoreRecord> m_recordsBySeed = new();
        private readonly bool m_canSave;

        private Storage(IFileStore? files, bool canSave)
        {
            Files = files;
            m_canSave = canSave;
        }

        public IFileStore? Files { get; }

        public ScoreRecordList Records => m_records;

        /// <summary>A deferred record waits for its write.</summary>
        public bool SaveDue { get; set; }

        public static Storage Load(IFileStore files)
        {
            string path = files.Combine(FILE_NAME);
            var loaded = files.Load(path, Parse, Merge, MAX_FILE_BYTES);
            var storage = new Storage(files, loaded.Status != DurableLoadStatus.Unreadable);
            if (loaded.Value != null) storage.AddAll(loaded.Value);

            switch (loaded.Status)
            {
                case DurableLoadStatus.Unreadable:
                    Log.Error($"{loaded.Problem} Score records of this session cannot be saved.");
                    break;
                case DurableLoadStatus.Recovered:
                    // Store what was kept at once, so the next start finds a good file.
                    storage.Save();
                    break;
                case DurableLoadStatus.Missing when loaded.Value != null:
                    storage.Save();
                    break;
                case DurableLoadStatus.Missing:
                    storage.Write(path, "");
                    break;
            }

            // The serializer works out the records' shape at their first write, which would be a race's finish
            // frame (about 100 KB of garbage there): worked out here, as the records are read before any race.
            _ = Json.ToJson(storage.m_records);
            return storage;
        }

        public ScoreRecord? Find(int seed) => m_recordsBySeed.GetValueOrDefault(seed);

        /// <summary>Adds the stage's record or improves the one it has; false when it had one.</summary>
        public bool Add(int seed, int score, int rank)
        {
            if (m_recordsBySeed.TryGetValue(seed, out var record))
            {
                record.Score = Math.Max(record.Score, score);
                // -1 is "no placing known"; it never replaces a known one.
                if (rank >= 0 && (record.Rank < 0 || rank < record.Rank)) record.Rank = rank;
                return false;
            }

            record = new ScoreRecord { Seed = seed, Score = score, Rank = rank };
            m_records.records.Add(record);
            m_recordsBySeed.Add(seed, record);
            return true;
        }

        public void Save()
        {
            SaveDue = false;
            if (m_canSave && Files != null) Write(Files.Combine(FILE_NAME), Json.ToJson(m_records));
        }

        public void SaveLater()
        {
            SaveDue = false;
            if (m_canSave && Files != null) Files.WriteLater(Files.Combine(FILE_NAME), Json.ToJson(m_records));
        }

        private void Write(string path, string text)
        {
            try
            {
                Files!.WriteAllText(path, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save score records to '{path}': {e.Message}");
            }
        }

        private void AddAll(ScoreRecordList list)
        {
            foreach (var record in list.records) Add(record.Seed, record.Score, record.Rank);
        }

        // Records only ever improve, so the best of each stage over both lists is never better than the truth.
        private static ScoreRecordList Merge(ScoreRecordList salvaged, ScoreRecordList backup)
        {
            var merged = new Storage(null, false);
            merged.AddAll(salvaged);
            merged.AddAll(backup);
            return merged.m_records;
        }

        /// <summary>
        /// The records a file's text holds. Damaged: the text is not the expected form, or a record was dropped (not
        /// readable, or holding values no record can have), or a stage appears twice (its best values are kept).
        /// </summary>
        private static Parsed<ScoreRecordList> Parse(string text)
        {
            var into = new Storage(null, false);
            if (text.Length == 0) return new Parsed<ScoreRecordList>(into.m_records, false);
            bool wellFormed;
            try
            {
                var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
                wellFormed = ReadList(ref reader, into);
            }
            catch (JsonException e)
            {
                // Everything read before the fault is kept: a cut-off file still gives its complete records.
                Log.Error($"Score records are damaged: {e.Message}");
                wellFormed = false;
            }

            return new Parsed<ScoreRecordList>(into.m_records, !wellFormed);
        }

        private static bool ReadList(ref Utf8JsonReader reader, Storage into)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            bool wellFormed = true;
            bool sawRecords = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (!reader.ValueTextEquals("records"))
                {
                    reader.Skip();
                    continue;
                }

                reader.Read();
                if (reader.TokenType != JsonTokenType.StartArray) return false;
                sawRecords = true;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType == JsonTokenType.StartObject)
                    {
                        wellFormed &= ReadRecord(ref reader, into);
                    }
                    else
                    {
                        reader.Skip();
                        wellFormed = false;
                    }
                }
            }

            // Trailing text after the object makes the reader throw here.
            while (reader.Read())
            {
            }

            return wellFormed && sawRecords;
        }

        private static bool ReadRecord(ref Utf8JsonReader reader, Storage into)
        {
            int? seed = null, score = null, rank = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                int? value = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int number) ? number : null;
                reader.Skip();
                switch (name)
                {
                    case nameof(ScoreRecord.Seed): seed = value; break;
                    case nameof(ScoreRecord.Score): score = value; break;
                    case nameof(ScoreRecord.Rank): rank = value; break;
                }
            }

            if (seed is not { } s || score is not { } sc || rank is not { } r || !IsValid(s, sc, r))
            {
                Log.Error($"Dropped an unusable score record (stage {Show(seed)}, score {Show(score)}, placing {Show(rank)}).");
                return false;
            }

            if (into.Add(s, sc, r)) return true;
            Log.Error($"Stage {s} has more than one score record; kept its best score and best placing.");
            return false;
        }

        private static string Show(int? value) => value?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?";
    }
}
