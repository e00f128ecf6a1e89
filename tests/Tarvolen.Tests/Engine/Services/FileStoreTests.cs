/*
 * Holds the disk and in-memory file stores to one contract, then checks what only the disk does
 * and how records turn into JSON. The store tests take a kind, build the matching store over a
 * temporary folder and run the same steps on it, so code tested against the memory store meets the
 * same path rules and recovery results as on disk. Where the two differ, as with backups, the
 * expected value depends on the kind.
 */
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class FileStoreTests
{
    public static TheoryData<string> Kinds => new() { "disk", "memory" };

    private static IFileStore Create(string kind, TempFolder folder) =>
        kind == "disk" ? new FileStore(folder.Path) : new InMemoryFileStore(folder.Path);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WritesAndReadsWholeFilesInsideTheDataFolder(string kind)
    {
        using var folder = new TempFolder();
        var files = Create(kind, folder);
        string path = files.Combine("records.dat");
        Assert.Equal(Path.Combine(folder.Path, "records.dat"), path);
        Assert.False(files.Exists(path));
        Assert.Throws<FileNotFoundException>(() => files.ReadAllText(path));

        files.WriteAllText(path, "{\"records\":[]}");
        files.WriteAllText(path, "é ✓");
        // A relative path is taken from the data folder, and its missing subfolder is made on the
        // way. The same file is read back below through Combine.
        files.WriteAllText("sub/deeper.json", "x");

        Assert.True(files.Exists("records.dat"));
        Assert.Equal("é ✓", files.ReadAllText(path));
        Assert.Equal("x", files.ReadAllText(files.Combine("sub", "deeper.json")));
    }

    [Theory]
    [InlineData("disk", "../outside.txt")]
    [InlineData("disk", "sub/../../outside.txt")]
    [InlineData("disk", "/etc/passwd")]
    [InlineData("disk", "")]
    [InlineData("memory", "../outside.txt")]
    [InlineData("memory", "/etc/passwd")]
    public void APathLeadingOutOfTheFolderIsRefused(string kind, string path)
    {
        using var folder = new TempFolder();
        var files = Create(kind, folder);
        // Writing and combining both refuse the path, so neither can be used to get round the
        // other. An empty path counts as refused too.
        Assert.Throws<ArgumentException>(() => files.WriteAllText(path, "x"));
        Assert.Throws<ArgumentException>(() => files.Combine(path));
        Assert.False(File.Exists(Path.Combine(folder.Path, "..", "outside.txt")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ARecoveringLoadMovesADamagedFileAsideAndKeepsWhatItHeld(string kind)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var files = Create(kind, folder);
        // "bad:" marks a damaged text whose rest could still be read.
        static Parsed<string> Parse(string text) => text.StartsWith("bad:") ? new(text[4..], true) : new(text, false);
        // The order of the arguments shows in the result: salvaged text first, then the backup's.
        static string Merge(string salvaged, string backup) => salvaged + "+" + backup;

        Assert.Equal(new DurableLoad<string>(null, DurableLoadStatus.Missing), files.Load("a.txt", Parse, Merge, 1024));
        files.WriteAllText("a.txt", "good");
        Assert.Equal(new DurableLoad<string>("good", DurableLoadStatus.Intact), files.Load("a.txt", Parse, Merge, 1024));
        // On disk this second write turns "good" into the backup, so the load below finds "kept"
        // in the damaged file and "good" beside it, and merges them to "kept+good".
        files.WriteAllText("a.txt", "bad:kept");

        var loaded = files.Load("a.txt", Parse, Merge, 1024);

        // Only the disk keeps backups to combine with.
        Assert.Equal(new DurableLoad<string>(kind == "disk" ? "kept+good" : "kept", DurableLoadStatus.Recovered), loaded);
        // Load moves the damaged file away and writes nothing in its place; storing the recovered
        // value is left to the caller.
        Assert.False(files.Exists("a.txt"));
        var aside = kind == "disk"
            ? Directory.GetFiles(folder.Path, "a.txt" + DurableFile.CORRUPT_SUFFIX + "*")
            : ((InMemoryFileStore)files).Files.Keys.Where(k => k.Contains(DurableFile.CORRUPT_SUFFIX)).ToArray();
        // The copy set aside holds the raw text with its "bad:" mark, not the parsed "kept", so
        // nothing of the damaged file is lost.
        Assert.Equal("bad:kept", files.ReadAllText(Assert.Single(aside)));
        Assert.Matches(@"a\.txt\.corrupt-\d{14}$", aside[0]);
        Assert.True(log.Errors >= 1);
    }

    [Fact]
    public void DiskWritesAreUtf8WithoutAByteOrderMarkAndKeepABackup()
    {
        using var folder = new TempFolder();
        var files = new FileStore(folder.Path);
        files.WriteAllText("records.dat", "old");
        files.WriteAllText("records.dat", "{}");

        // Compared as bytes because reading as text would hide a byte order mark, which would add
        // three bytes in front.
        Assert.Equal("{}"u8.ToArray(), File.ReadAllBytes(folder.File("records.dat")));
        Assert.Equal("old", File.ReadAllText(folder.File("records.dat.bak")));
    }

    /// <summary>
    /// The values are public fields rather than properties, so Json has to handle fields both when
    /// writing and when reading. Their names and order appear unchanged in the text.
    /// </summary>
    private sealed class ScoreRecord
    {
        public int Seed;
        public int Score;
        public int Rank;
    }

    private sealed class ScoreRecordList
    {
        public List<ScoreRecord> records = new();
    }

    [Fact]
    public void JsonOfPlainRecordsIsCompactWithFieldsInDeclarationOrder()
    {
        var list = new ScoreRecordList { records = { new() { Seed = 0, Score = 8415, Rank = 0 }, new() { Seed = 1, Score = 12810, Rank = 2 } } };
        const string TEXT = """{"records":[{"Seed":0,"Score":8415,"Rank":0},{"Seed":1,"Score":12810,"Rank":2}]}""";

        Assert.Equal(TEXT, Json.ToJson(list));
        var back = Json.FromJson<ScoreRecordList>(TEXT)!;
        // ScoreRecord is a class without its own equality, so the values are compared as tuples.
        Assert.Equal(new[] { (0, 8415, 0), (1, 12810, 2) }, back.records.Select(r => (r.Seed, r.Score, r.Rank)));
        Assert.Equal("""{"records":[]}""", Json.ToJson(new ScoreRecordList()));
    }

    /// <summary>
    /// The three cases are no text at all, a string where an int belongs, and an object cut short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"records\":[{\"Seed\":\"x\"}]}")]
    [InlineData("{\"records\":")]
    public void TextThatIsNotTheRecordIsReportedNotThrown(string text) =>
        Assert.False(Json.TryFromJson<ScoreRecordList>(text, out _));
}
