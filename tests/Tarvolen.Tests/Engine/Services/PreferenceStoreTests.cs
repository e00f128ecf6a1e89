/*
 * Pins down how preferences survive on disk: what is loaded when the file is damaged, missing, too
 * large or unreadable, and what a failed save leaves behind. Most tests lay out prefs.json and its
 * backup by hand, start a store on the folder, then look at the loaded values, the files left and
 * the number of log messages. SetInt hands the file write to a background writer, so tests that
 * look at the files call WaitForWrites first. A second store on the same folder stands for the
 * next run of the game, because it can only know what was saved.
 */
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class PreferenceStoreTests
{
    private const string PREFS = FilePreferenceStore.FILE_NAME;
    /// <summary>
    /// Built from constants so that it can also be used in the InlineData attributes below.
    /// </summary>
    private const string BACKUP = FilePreferenceStore.FILE_NAME + DurableFile.BACKUP_SUFFIX;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StoresReadWriteTestAndDeleteKeys(bool onDisk)
    {
        using var folder = new TempFolder();
        IPreferenceStore store = onDisk ? new FilePreferenceStore(folder.Path) : new InMemoryPreferenceStore();

        Assert.Equal(-1, store.GetInt("LastDailyChallengeDay", -1));
        Assert.False(store.HasKey("LastDailyChallengeDay"));

        // Zero is a stored value like any other: GetInt must return it rather than the default of
        // -1.
        store.SetInt("LastDailyChallengeDay", 0);
        store.SetInt("AmountCoins", 250);
        store.SetInt("AmountCoins", int.MinValue);
        Assert.True(store.HasKey("LastDailyChallengeDay"));
        Assert.Equal(0, store.GetInt("LastDailyChallengeDay", -1));
        Assert.Equal(int.MinValue, store.GetInt("AmountCoins"));

        store.DeleteKey("AmountCoins");
        // Deleting a key that was never set does nothing and must not throw.
        store.DeleteKey("NeverSet");
        Assert.False(store.HasKey("AmountCoins"));
        Assert.Equal(7, store.GetInt("AmountCoins", 7));
    }

    [Fact]
    public void EveryWriteIsOnDiskWithThePreviousFileAsBackup()
    {
        using var folder = new TempFolder();
        var store = new FilePreferenceStore(folder.Path);
        store.SetInt("MaxStage", 3);
        // Saves that follow each other faster than the disk are folded into the newest; these two both land.
        store.WaitForWrites();
        store.SetInt("MaxStage", 4);
        store.WaitForWrites();

        Assert.Equal(4, new FilePreferenceStore(folder.Path).GetInt("MaxStage"));
        // The backup is one save behind: 3 while the file holds 4.
        Assert.Equal(new Dictionary<string, int> { ["MaxStage"] = 3 }, FilePreferenceStore.Parse(File.ReadAllText(folder.File(BACKUP))));
        // The exact list also shows that no journal and no temporary file is left once the writer
        // is done.
        Assert.Equal(new[] { PREFS, BACKUP }, Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AFileWithValuesThatAreNotIntsIsKeptAsideBeforeAnySaveDropsThem()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // Only a and g are ints. The others are a string, a fraction, a number beyond the int
        // range, null and an object.
        const string TEXT = """{"a": 1, "b": "7", "c": 1.5, "d": 99999999999, "e": null, "f": {"x": 1}, "g": -2}""";
        // Here b fills the gap left by the string "7", while h must not come back: the file does
        // not mention it, so it is not a value the file failed to give.
        File.WriteAllText(folder.File(BACKUP), """{"a": 5, "b": 3, "g": 9, "h": 4}""");
        File.WriteAllText(folder.File(PREFS), TEXT);

        var store = new FilePreferenceStore(folder.Path);

        // The file's own integers win; only a value it could not give is taken from the backup.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 3, ["g"] = -2 }, store.Values);
        Assert.Equal(TEXT, File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, PREFS + DurableFile.CORRUPT_SUFFIX + "*"))));
        Assert.Null(store.SaveProblem);

        // Later runs save as usual and the original stays aside.
        for (int run = 0; run < 3; run++)
        {
            // The first load stored the repaired values, so these runs read a file of plain ints
            // and have no reason to set another copy aside.
            var later = new FilePreferenceStore(folder.Path);
            later.SetInt("MaxStage", run);
            // A run ends with its saves in the file, as the game's exit waits for them.
            later.WaitForWrites();
        }
        Assert.Single(Directory.GetFiles(folder.Path, PREFS + DurableFile.CORRUPT_SUFFIX + "*"));
        // The last of the runs 0, 1 and 2 wrote MaxStage, and the values rescued at the start are
        // still there.
        Assert.Equal(new Dictionary<string, int> { ["MaxStage"] = 2, ["a"] = 1, ["b"] = 3, ["g"] = -2 }, new FilePreferenceStore(folder.Path).Values);
    }

    /// <summary>
    /// The limit itself is still allowed; one byte more is too large.
    /// </summary>
    [Theory]
    [InlineData(FilePreferenceStore.MAX_FILE_BYTES, true)]
    [InlineData(FilePreferenceStore.MAX_FILE_BYTES + 1, false)]
    public void AFileOverTheSizeLimitIsKeptAsideWithAWarningAndTheBackupLoaded(int size, bool loads)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllText(folder.File(BACKUP), """{"MaxStage": 2}""");
        // Spaces pad the object to the exact size.
        string text = """{"MaxStage": 7}""";
        // The text is plain ASCII and written without a byte order mark, so its 15 characters plus
        // the padding come to exactly size bytes.
        File.WriteAllText(folder.File(PREFS), text + new string(' ', size - text.Length));

        var store = new FilePreferenceStore(folder.Path);

        Assert.Equal(loads ? 7 : 2, store.GetInt("MaxStage"));
        // The sum is 0 when nothing was set aside and size when the whole file was kept uncut.
        Assert.Equal(loads ? 0 : size, Directory.GetFiles(folder.Path, PREFS + DurableFile.CORRUPT_SUFFIX + "*").Sum(f => new FileInfo(f).Length));
        Assert.Equal(loads ? 0 : 1, log.Sink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("larger than")));
        Assert.Equal(0, log.Errors);
    }

    /// <summary>
    /// Valid JSON that is not an object, such as [1, 2] or null, counts as corrupt too, and so does
    /// a good object with text after it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"MaxStage\":5")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("\0\0\0\0")]
    [InlineData("{\"MaxStage\":5}} trailing")]
    public void ACorruptFileIsMovedAsideAndTheBackupLoaded(string corrupt)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllText(folder.File(BACKUP), """{"MaxStage": 2}""");
        File.WriteAllText(folder.File(PREFS), corrupt);

        var store = new FilePreferenceStore(folder.Path);

        Assert.Equal(2, store.GetInt("MaxStage"));
        // What was kept is stored again at once, with the backup left as it was.
        Assert.Equal(store.Values, FilePreferenceStore.Parse(File.ReadAllText(folder.File(PREFS))));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, PREFS + DurableFile.CORRUPT_SUFFIX + "*"));
        Assert.Matches(@"\.corrupt-\d{14}$", aside);
        Assert.Equal(corrupt, File.ReadAllText(aside));
        Assert.True(log.Errors >= 1);

        // The repair must not push the corrupt text into the backup, which is the only good copy
        // at that moment.
        Assert.Equal(2, FilePreferenceStore.Parse(File.ReadAllText(folder.File(BACKUP)))!["MaxStage"]);
        store.SetInt("MaxStage", 6);
        // No wait is needed here: a save is in the journal when SetInt returns, and a new store
        // reads the journal over prefs.json.
        Assert.Equal(6, new FilePreferenceStore(folder.Path).GetInt("MaxStage"));
    }

    public static TheoryData<string> Unreadable => new() { "locked", "fifo", "folder", "device" };

    /// <summary>Puts something that cannot be read as preferences in the file's place; disposing releases a lock.</summary>
    private static IDisposable? Obstruct(string kind, string path) => kind switch
    {
        "locked" => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None),
        "fifo" => MakeFifo(path),
        "folder" => Replace(path, () => Directory.CreateDirectory(path)),
        _ => Replace(path, () => File.CreateSymbolicLink(path, "/dev/zero")),
    };

    /// <summary>
    /// The old file has to go first, as the folder, link or FIFO takes its name. Null is returned
    /// because there is nothing to release, and a using statement accepts null.
    /// </summary>
    private static IDisposable? Replace(string path, Action make)
    {
        File.Delete(path);
        make();
        return null;
    }

    private static IDisposable? MakeFifo(string path) => Replace(path, () =>
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
    });

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task WhatCannotBeReadIsLeftInPlaceNeverWrittenOverAndReportedOnce(string kind)
    {
        // It may hold newer values than the backup; moving it aside or writing over it would lose them.
        using var folder = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllText(folder.File(BACKUP), """{"MaxStage": 2}""");
        File.WriteAllText(folder.File(PREFS), """{"MaxStage": 3}""");

        FilePreferenceStore? store = null;
        // Leaving this block frees only the lock. The FIFO, folder or device link stays in place
        // for the rest of the test.
        using (Obstruct(kind, folder.File(PREFS)))
        {
            // A FIFO must be refused, not opened: opening one blocks until a writer comes.
            store = await Task.Run(() => new FilePreferenceStore(folder.Path)).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(2, store.GetInt("MaxStage"));
            // This save cannot go to the file, but the value must still count for the current run.
            store.SetInt("AmountCoins", 5);
        }

        // Even once the file can be read again, this run never replaces it.
        store.SetInt("AmountCoins", 6);
        Assert.Equal(6, store.GetInt("AmountCoins"));
        Assert.NotNull(store.SaveProblem);
        Assert.Contains(PREFS, store.SaveProblem);
        // Only the locked file still exists with its text; for the other kinds Obstruct itself
        // deleted it.
        if (kind == "locked") Assert.Equal("""{"MaxStage": 3}""", File.ReadAllText(folder.File(PREFS)));
        Assert.Equal("""{"MaxStage": 2}""", File.ReadAllText(folder.File(BACKUP)));
        Assert.Empty(Directory.GetFiles(folder.Path, PREFS + DurableFile.CORRUPT_SUFFIX + "*"));
        // There was one failed load and two SetInt calls, yet only a single error may be logged.
        var error = Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(kind == "locked" ? "locked" : kind == "fifo" ? "a FIFO" : kind == "folder" ? "a folder" : "a character device", error.Message);
        Assert.Contains("not saved", error.Message);
    }

    [Fact]
    public void AMissingFileWithABackupLoadsTheBackup()
    {
        // A crash between moving a corrupt file aside and the next write leaves just the backup.
        using var folder = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllText(folder.File(BACKUP), """{"AmountCoins": 900}""");

        Assert.Equal(900, new FilePreferenceStore(folder.Path).GetInt("AmountCoins"));
    }

    [Fact]
    public void NoFilesOrOnlyBadOnesMeanDefaults()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // A folder that does not exist yet is a normal first start, so it gives no values and no
        // error.
        Assert.Empty(new FilePreferenceStore(folder.File("not-yet-created")).Values);
        Assert.Equal(0, log.Errors);

        File.WriteAllText(folder.File(PREFS), "{oops");
        File.WriteAllText(folder.File(BACKUP), "");
        Assert.Empty(new FilePreferenceStore(folder.Path).Values);
        // One error for the damaged file and one for its empty backup.
        Assert.Equal(2, log.Errors);
    }

    [Fact]
    public void AFileTruncatedAtAnyByteRecoversTheBackupOrDefaults()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var writer = new FilePreferenceStore(folder.Path);
        writer.SetInt("CurrentStage", 4);
        writer.SetInt("MaxStage", 9);
        // Waiting here makes the first two values one finished state. The save of AmountCoins then
        // moves that state into the backup, so the two files hold different known values.
        writer.WaitForWrites();
        writer.SetInt("AmountCoins", 12345);
        writer.WaitForWrites();
        byte[] good = File.ReadAllBytes(folder.File(PREFS));
        byte[] backup = File.ReadAllBytes(folder.File(BACKUP));
        var newValues = new Dictionary<string, int>(writer.Values);
        var oldValues = FilePreferenceStore.Parse(File.ReadAllText(folder.File(BACKUP)))!;
        // If both states were equal, the loop could not tell which file a load came from.
        Assert.NotEqual(newValues, oldValues);

        for (int length = 0; length < good.Length; length++)
        {
            // Loading sets damaged files aside and rewrites prefs.json, so each round clears the
            // copies and lays out both files afresh.
            foreach (string aside in Directory.GetFiles(folder.Path, "*" + DurableFile.CORRUPT_SUFFIX + "*")) File.Delete(aside);
            File.WriteAllBytes(folder.File(BACKUP), backup);
            File.WriteAllBytes(folder.File(PREFS), good[..length]);

            var values = new FilePreferenceStore(folder.Path).Values;
            // Only the trailing line break can go without losing the JSON object.
            Assert.True(values.SequenceEqual(length == good.Length - 1 ? newValues : oldValues), $"length {length}");

            // With the backup cut short as well, whatever loads is one of the good states or the defaults.
            File.WriteAllBytes(folder.File(PREFS), good[..length]);
            // The remainder keeps the cut within the backup, which is shorter than the file. At
            // length == backup.Length it is 0, so an empty backup is tried as well.
            File.WriteAllBytes(folder.File(BACKUP), backup[..(length % backup.Length)]);
            values = new FilePreferenceStore(folder.Path).Values;
            Assert.True(values.Count == 0 || values.SequenceEqual(newValues) || values.SequenceEqual(oldValues), $"both cut at {length}");
        }
    }

    [Theory]
    [InlineData(BACKUP)]
    [InlineData(BACKUP + DurableFile.TEMP_SUFFIX)]
    [InlineData(PREFS + DurableFile.TEMP_SUFFIX)]
    public void AFolderInTheWayOfABackupOrATemporaryFileNeverBlocksTheSave(string blocked)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var store = new FilePreferenceStore(folder.Path);
        store.SetInt("MaxStage", 1);
        store.WaitForWrites();
        // The folder is made after a first finished save, so the saves below have a previous file
        // to back up and do meet the obstacle.
        Directory.CreateDirectory(folder.File(blocked));

        for (int stage = 2; stage <= 4; stage++) store.SetInt("MaxStage", stage);
        store.WaitForWrites();

        Assert.Equal(4, new FilePreferenceStore(folder.Path).GetInt("MaxStage"));
        Assert.Null(store.SaveProblem);
        // A backup that cannot be kept is logged once, however many saves go without it.
        Assert.Equal(blocked == BACKUP ? 1 : 0, log.Errors);
        // The save works around the folder and must not delete it, since it is not the store's
        // own.
        Assert.True(Directory.Exists(folder.File(blocked)));
        // GetFiles leaves folders out, so the blocking folder does not count; this looks for
        // temporary files the saves left behind.
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => f.Contains(DurableFile.TEMP_SUFFIX));
    }

    [Fact]
    public void AWriteThatFailsIsReportedOnceAndTheValueStaysForThisRunUntilAWriteWorksAgain()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var store = new FilePreferenceStore(folder.Path);
        Assert.Null(store.SaveProblem);
        // A folder in the file's place makes every write fail.
        Directory.CreateDirectory(folder.File(PREFS));

        store.SetInt("AmountCoins", 50);
        // The second failure has the same cause and must not be logged again.
        store.SetInt("AmountCoins", 60);
        store.WaitForWrites();

        Assert.Equal(60, store.GetInt("AmountCoins"));
        Assert.Equal(1, log.Errors);
        Assert.Contains("Could not save", store.SaveProblem);

        Directory.Delete(folder.File(PREFS));
        // Only MaxStage is set, but a save writes all the values, so the 60 that could not be
        // stored earlier reaches the disk with it.
        store.SetInt("MaxStage", 3);
        store.WaitForWrites();

        // A save that works clears the problem, so the player is not told of one that has passed.
        Assert.Null(store.SaveProblem);
        Assert.Equal(new Dictionary<string, int> { ["AmountCoins"] = 60, ["MaxStage"] = 3 }, new FilePreferenceStore(folder.Path).Values);
    }

    [Fact]
    public void AFolderThatCannotBeUsedIsReportedAtOnce()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // A file where the data folder should be: nothing can be created under it.
        File.WriteAllText(folder.File("taken"), "");

        var store = new FilePreferenceStore(folder.File("taken"));

        // The problem is known from the constructor on, before any value is set.
        Assert.Contains("Cannot save in", store.SaveProblem);
        Assert.Equal(1, log.Errors);
        // This store still takes values for the current run, and the failure already reported is
        // no reason to throw.
        store.SetInt("MaxStage", 2);
        Assert.Equal(2, store.GetInt("MaxStage"));
        Assert.Null(new InMemoryPreferenceStore().SaveProblem);
        // The in-memory store reports the reason it was given, so it can stand in for a folder
        // that cannot be used.
        Assert.Equal("no folder", new InMemoryPreferenceStore("no folder").SaveProblem);
    }
}
