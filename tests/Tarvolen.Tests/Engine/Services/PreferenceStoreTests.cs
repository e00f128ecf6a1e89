using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class PreferenceStoreTests
{
    private const string PREFS = FilePreferenceStore.FILE_NAME;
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

        store.SetInt("LastDailyChallengeDay", 0);
        store.SetInt("AmountCoins", 250);
        store.SetInt("AmountCoins", int.MinValue);
        Assert.True(store.HasKey("LastDailyChallengeDay"));
        Assert.Equal(0, store.GetInt("LastDailyChallengeDay", -1));
        Assert.Equal(int.MinValue, store.GetInt("AmountCoins"));

        store.DeleteKey("AmountCoins");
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
        store.SetInt("MaxStage", 4);

        Assert.Equal(4, new FilePreferenceStore(folder.Path).GetInt("MaxStage"));
        Assert.Equal(new Dictionary<string, int> { ["MaxStage"] = 3 }, FilePreferenceStore.Parse(File.ReadAllText(folder.File(BACKUP))));
        Assert.Equal(new[] { PREFS, BACKUP }, Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AValueThatIsNotAnIntIsAbsentAndTheOthersKeepTheirs()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllText(folder.File(PREFS), """{"a": 1, "b": "7", "c": 1.5, "d": 99999999999, "e": null, "f": {"x": 1}, "g": -2}""");

        var store = new FilePreferenceStore(folder.Path);

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["g"] = -2 }, store.Values);
        Assert.Equal(5, log.Warnings);
        Assert.Equal(0, log.Errors);
        Assert.True(File.Exists(folder.File(PREFS)));
    }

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
        Assert.False(File.Exists(folder.File(PREFS)));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, PREFS + DurableFile.CORRUPT_SUFFIX + "*"));
        Assert.Matches(@"\.corrupt-\d{14}$", aside);
        Assert.Equal(corrupt, File.ReadAllText(aside));
        Assert.True(log.Errors >= 1);

        // The next write starts a good file again without touching the backup.
        store.SetInt("MaxStage", 6);
        Assert.Equal(6, new FilePreferenceStore(folder.Path).GetInt("MaxStage"));
        Assert.Equal(2, FilePreferenceStore.Parse(File.ReadAllText(folder.File(BACKUP)))!["MaxStage"]);
    }

    [Fact]
    public void AFileThatCannotBeReadIsLeftInPlaceAndNeverReplaced()
    {
        // It may hold newer values than the backup; moving it aside or writing over it would lose them.
        using var folder = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllText(folder.File(BACKUP), """{"MaxStage": 2}""");
        File.WriteAllText(folder.File(PREFS), """{"MaxStage": 3}""");

        using (new FileStream(folder.File(PREFS), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var store = new FilePreferenceStore(folder.Path);
            Assert.Equal(2, store.GetInt("MaxStage"));
            store.SetInt("AmountCoins", 5);
        }

        Assert.Equal("""{"MaxStage": 3}""", File.ReadAllText(folder.File(PREFS)));
        Assert.Empty(Directory.GetFiles(folder.Path, PREFS + DurableFile.CORRUPT_SUFFIX + "*"));
        Assert.True(log.Errors >= 2);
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
        Assert.Empty(new FilePreferenceStore(folder.File("not-yet-created")).Values);
        Assert.Equal(0, log.Errors);

        File.WriteAllText(folder.File(PREFS), "{oops");
        File.WriteAllText(folder.File(BACKUP), "");
        Assert.Empty(new FilePreferenceStore(folder.Path).Values);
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
        writer.SetInt("AmountCoins", 12345);
        byte[] good = File.ReadAllBytes(folder.File(PREFS));
        byte[] backup = File.ReadAllBytes(folder.File(BACKUP));
        var newValues = new Dictionary<string, int>(writer.Values);
        var oldValues = FilePreferenceStore.Parse(File.ReadAllText(folder.File(BACKUP)))!;
        Assert.NotEqual(newValues, oldValues);

        for (int length = 0; length < good.Length; length++)
        {
            foreach (string aside in Directory.GetFiles(folder.Path, "*" + DurableFile.CORRUPT_SUFFIX + "*")) File.Delete(aside);
            File.WriteAllBytes(folder.File(BACKUP), backup);
            File.WriteAllBytes(folder.File(PREFS), good[..length]);

            var values = new FilePreferenceStore(folder.Path).Values;
            // Only the trailing line break can go without losing the JSON object.
            Assert.True(values.SequenceEqual(length == good.Length - 1 ? newValues : oldValues), $"length {length}");

            // With the backup cut short as well, whatever loads is one of the good states or the defaults.
            File.WriteAllBytes(folder.File(PREFS), good[..length]);
            File.WriteAllBytes(folder.File(BACKUP), backup[..(length % backup.Length)]);
            values = new FilePreferenceStore(folder.Path).Values;
            Assert.True(values.Count == 0 || values.SequenceEqual(newValues) || values.SequenceEqual(oldValues), $"both cut at {length}");
        }
    }

    [Fact]
    public void AWriteThatFailsIsLoggedAndTheValueStaysForThisRun()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var store = new FilePreferenceStore(folder.Path);
        // A folder where the temporary file should go makes every write fail.
        Directory.CreateDirectory(folder.File(PREFS + DurableFile.TEMP_SUFFIX));

        store.SetInt("AmountCoins", 50);

        Assert.Equal(50, store.GetInt("AmountCoins"));
        Assert.Equal(1, log.Errors);
        Assert.False(File.Exists(folder.File(PREFS)));
    }
}
