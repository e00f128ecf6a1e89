using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class PreferenceJournalTests
{
    private const string PREFS = FilePreferenceStore.FILE_NAME;

    /// <summary>
    /// What a kill leaves: prefs.json one save behind and the journal holding that save, maybe with a later one cut
    /// short at any byte. The start reads the newest complete save over prefs.json, folds it in and deletes the journal.
    /// </summary>
    [Fact]
    public void AJournalLeftByAKillIsReadOverThePreferencesUpToItsLastCompleteRecordAndFoldedIn()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllText(folder.File(PREFS), """{"MaxStage": 1}""");
        string journalPath = folder.File(PreferenceJournal.FILE_NAME);
        var journal = new PreferenceJournal(journalPath);
        const string FIRST = """{"MaxStage": 2, "AmountCoins": 50}""";
        Assert.Equal(1, journal.Append(FIRST, out _));
        Assert.Equal(2, journal.Append("""{"MaxStage": 3, "AmountCoins": 80}""", out _));
        Assert.True(journal.DeleteUpTo(0) == false, "a journal with records is only deleted up to the last one");
        byte[] whole = File.ReadAllBytes(journalPath);
        // The first record: its header (marker, length, checksum) and its text.
        int firstEnd = 12 + FIRST.Length;

        for (int length = firstEnd; length <= whole.Length; length++)
        {
            File.WriteAllText(folder.File(PREFS), """{"MaxStage": 1}""");
            File.WriteAllBytes(journalPath, whole[..length]);

            var values = new FilePreferenceStore(folder.Path).Values;

            var expected = length == whole.Length
                ? new Dictionary<string, int> { ["AmountCoins"] = 80, ["MaxStage"] = 3 }
                : new Dictionary<string, int> { ["AmountCoins"] = 50, ["MaxStage"] = 2 };
            Assert.Equal(expected, values);
            Assert.Equal(expected, FilePreferenceStore.Parse(File.ReadAllText(folder.File(PREFS))));
            Assert.False(File.Exists(journalPath), $"length {length}: the journal was not folded in");
        }

        // A record cut short is what a kill in the middle of a save leaves, whose call never returned: no warning.
        Assert.Equal(0, log.Errors + log.Warnings);
    }

    [Fact]
    public void ASaveIsInTheJournalWhenTheCallReturnsAndInThePreferencesFileOnceTheWriterIsDone()
    {
        using var folder = new TempFolder();
        var store = new FilePreferenceStore(folder.Path);
        using (store.BeginBatch())
        {
            store.SetInt("MaxStage", 4);
            store.SetInt("AmountCoins", 120);
        }

        // Read as the next start would, whether or not the writer got to prefs.json yet.
        string? journaled = PreferenceJournal.ReadLast(folder.File(PreferenceJournal.FILE_NAME), out _);
        var expected = new Dictionary<string, int> { ["AmountCoins"] = 120, ["MaxStage"] = 4 };
        Assert.True(journaled == null || expected.SequenceEqual(FilePreferenceStore.Parse(journaled)!), journaled);
        Assert.Equal(1, store.Saves);

        store.WaitForWrites();
        Assert.Equal(expected, FilePreferenceStore.Parse(File.ReadAllText(folder.File(PREFS))));
        Assert.False(File.Exists(folder.File(PreferenceJournal.FILE_NAME)));
        Assert.Equal(expected, new FilePreferenceStore(folder.Path).Values);
    }
}
