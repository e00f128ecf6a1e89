using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using Tarvolen.Tests.Engine.Services;
using Records = PlayerLocalScoreStorage;

namespace Tarvolen.Tests.Game.Game;

public class PlayerLocalScoreStorageTests
{
    private const string FILE = Records.FILE_NAME;
    private const string TWO_STAGES = """{"records":[{"Seed":0,"Score":8415,"Rank":0},{"Seed":1,"Score":12810,"Rank":2}]}""";

    /// <summary>A fresh engine whose file store is a temporary folder on disk.</summary>
    private sealed class DiskFixture : IDisposable
    {
        private readonly HeadlessHost m_host = new();

        public DiskFixture() => Platform.Files = new FileStore(Folder.Path);

        public TempFolder Folder { get; } = new();

        public string Text => File.ReadAllText(Folder.File(FILE));

        /// <summary>The records as a fresh engine on the same folder reads them; the test's engine is current again after.</summary>
        public string ReadBack()
        {
            try
            {
                using var host = new HeadlessHost();
                Platform.Files = new FileStore(Folder.Path);
                return Describe();
            }
            finally
            {
                m_host.Engine.MakeCurrent();
            }
        }

        public string[] Aside() => Directory.GetFiles(Folder.Path, FILE + DurableFile.CORRUPT_SUFFIX + "*");

        public void Dispose()
        {
            m_host.Dispose();
            Folder.Dispose();
        }
    }

    // The stages 0 to 9 as "seed:score:rank" in file order; what the public queries can see.
    private static string Describe() => string.Join(" ", Enumerable.Range(0, 10).Where(Records.HasScore)
        .Select(s => $"{s}:{Records.GetLevelScore(s)}:{Records.GetLevelRank(s)}"));

    [Theory]
    // The best score and the best placing are kept apart and may come from different races.
    [InlineData(5000, 2, 4000, 0, 5000, 0)]
    [InlineData(5000, 0, 6000, 3, 6000, 0)]
    [InlineData(5000, 1, 5000, 1, 5000, 1)]
    // -1 is "no placing known": it is replaced by the first known one and never replaces one.
    [InlineData(5000, -1, 4000, 1, 5000, 1)]
    [InlineData(5000, 1, 4000, -1, 5000, 1)]
    public void ALaterRaceKeepsTheBetterScoreAndTheBetterPlacing(int score1, int rank1, int score2, int rank2, int score, int rank)
    {
        using var host = new HeadlessHost();
        Records.AddRecord(3, score1, rank1);
        Assert.Equal((score1, rank1), (Records.GetLevelScore(3), Records.GetLevelRank(3)));

        Records.AddRecord(3, score2, rank2);

        Assert.Equal((score, rank), (Records.GetLevelScore(3), Records.GetLevelRank(3)));
        Assert.Equal(score, Records.GetTotalScore());
    }

    [Fact]
    public void AStageNeverFinishedHasNoScoreWhileAScoreOfZeroIsOne()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, Records.GetTotalScore());
        Assert.Null(Records.GetLevelScore(0));
        Assert.Null(Records.GetLevelRank(0));
        Assert.False(Records.HasScore(0));

        Records.AddRecord(0, 0, 3);
        Records.AddRecord(7, 9375, 1);

        Assert.Equal(0, Records.GetLevelScore(0));
        Assert.True(Records.HasScore(0));
        Assert.Null(Records.GetLevelScore(1));
        Assert.Equal(9375, Records.GetTotalScore());
    }

    [Fact]
    public void EveryRecordIsInTheFileBeforeAddRecordReturnsInTheCompactForm()
    {
        using var disk = new DiskFixture();
        using var log = new LogCapture();
        Assert.Equal(0, Records.GetTotalScore());
        // The first use creates the file empty.
        Assert.Equal("", disk.Text);
        Assert.Equal(disk.Folder.File(FILE), Records.FilePath);

        Records.AddRecord(0, 8415, 0);
        Assert.Equal("""{"records":[{"Seed":0,"Score":8415,"Rank":0}]}""", disk.Text);
        Records.AddRecord(1, 12810, 2);
        Assert.Equal(TWO_STAGES, disk.Text);
        Records.AddRecord(0, 100, 1);
        Assert.Equal(TWO_STAGES, disk.Text);

        Assert.Equal("0:8415:0 1:12810:2", disk.ReadBack());
        Assert.Equal(0, log.Errors + log.Warnings);
    }

    [Fact]
    public void TheRecordsBelongToTheEngineAndItsFileStore()
    {
        using (var first = new HeadlessHost()) Records.AddRecord(2, 500, 1);

        using var second = new HeadlessHost();
        Assert.False(Records.HasScore(2));
        var files = new InMemoryFileStore();
        files.WriteAllText(FILE, TWO_STAGES);
        Platform.Files = files;
        // A store put in after the first use is read at the next one.
        Assert.Equal(8415 + 12810, Records.GetTotalScore());
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData(TWO_STAGES, "0:8415:0 1:12810:2", false)]
    // Keys the game does not know are ignored, in the list and in a record.
    [InlineData("""{"version":2,"records":[{"Seed":4,"Extra":[1,{"a":2}],"Score":70,"Rank":1}]}""", "4:70:1", false)]
    [InlineData("not json at all", "", true)]
    [InlineData("   ", "", true)]
    [InlineData("null", "", true)]
    [InlineData("[1, 2]", "", true)]
    [InlineData("""{"records":null}""", "", true)]
    [InlineData("""{"other":[]}""", "", true)]
    [InlineData("\0\0\0\0", "", true)]
    // A cut-off file keeps the records it holds in full.
    [InlineData("""{"records":[{"Seed":0,"Score":8415,"Rank":0},{"Seed":1,"Sco""", "0:8415:0", true)]
    [InlineData("""{"records":[{"Seed":0,"Score":8415,"Rank":0}""", "0:8415:0", true)]
    [InlineData("""{"records":[{"Seed":0,"Score":8415,"Rank":0}]}} trailing""", "0:8415:0", true)]
    // Two records of one stage give one with the best score and the best placing.
    [InlineData("""{"records":[{"Seed":2,"Score":100,"Rank":3},{"Seed":5,"Score":1,"Rank":0},{"Seed":2,"Score":90,"Rank":1}]}""", "2:100:1 5:1:0", true)]
    // Records that cannot be right are dropped; the others stay.
    [InlineData("""{"records":[{"Seed":-1,"Score":5,"Rank":0},{"Seed":4,"Score":7,"Rank":1}]}""", "4:7:1", true)]
    [InlineData("""{"records":[{"Seed":4,"Score":-7,"Rank":1},{"Seed":3,"Score":7,"Rank":-2}]}""", "", true)]
    [InlineData("""{"records":[{"Seed":"4","Score":7,"Rank":1},{"Seed":6,"Score":7.5,"Rank":1},{"Seed":8,"Score":7}]}""", "", true)]
    [InlineData("""{"records":[{"Seed":99999999999,"Score":7,"Rank":1},3,{"Seed":1,"Score":2,"Rank":0}]}""", "1:2:0", true)]
    public void AFileKeepsItsReadableRecordsAndOnlyABadOneIsMovedAside(string text, string expected, bool bad)
    {
        using var disk = new DiskFixture();
        using var log = new LogCapture();
        File.WriteAllText(disk.Folder.File(FILE), text);

        Assert.Equal(expected, Describe());

        Assert.Equal(bad ? new[] { text } : [], disk.Aside().Select(File.ReadAllText));
        Assert.Equal(bad, log.Errors > 0);
        Assert.Equal(0, log.Warnings);
        // A good file is left as it is; what was kept of a bad one is stored again at once. The game carries on.
        if (!bad) Assert.Equal(text, disk.Text);
        Assert.Equal(expected, disk.ReadBack());
        Records.AddRecord(9, 10, 0);
        Assert.Equal((expected + " 9:10:0").TrimStart(), disk.ReadBack());
    }

    [Fact]
    public void ADamagedFileIsCombinedWithItsBackup()
    {
        using var disk = new DiskFixture();
        using var log = new LogCapture();
        // The backup is the state before the last write; the damaged file still shows stage 0 improved.
        File.WriteAllText(disk.Folder.File(FILE + DurableFile.BACKUP_SUFFIX), """{"records":[{"Seed":0,"Score":500,"Rank":3},{"Seed":1,"Score":900,"Rank":1}]}""");
        File.WriteAllText(disk.Folder.File(FILE), """{"records":[{"Seed":0,"Score":800,"Rank":2},{"Seed":1,"Sc""");

        Assert.Equal("0:800:2 1:900:1", Describe());
        Assert.Single(disk.Aside());
    }

    [Fact]
    public void AFileCutAtAnyByteLoadsTheBackupOrBetterAndNeverMoreThanWasStored()
    {
        using var disk = new DiskFixture();
        using var log = new LogCapture();
        Records.AddRecord(0, 8415, 1);
        Records.AddRecord(1, 12810, 2);
        Records.AddRecord(2, 700, 3);
        Records.AddRecord(0, 9000, 0);
        byte[] good = File.ReadAllBytes(disk.Folder.File(FILE));
        byte[] backup = File.ReadAllBytes(disk.Folder.File(FILE + DurableFile.BACKUP_SUFFIX));
        const string NEW = "0:9000:0 1:12810:2 2:700:3";
        const string OLD = "0:8415:1 1:12810:2 2:700:3";

        for (int length = 0; length < good.Length; length++)
        {
            foreach (string aside in disk.Aside()) File.Delete(aside);
            File.WriteAllBytes(disk.Folder.File(FILE + DurableFile.BACKUP_SUFFIX), backup);
            File.WriteAllBytes(disk.Folder.File(FILE), good[..length]);

            string loaded = disk.ReadBack();
            // A zero-length file means no records; any other cut leaves the backup's records or the newer ones.
            Assert.True(length == 0 ? loaded == "" : loaded is OLD or NEW, $"length {length}: {loaded}");
        }
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeitherMovedNorOverwritten()
    {
        using var disk = new DiskFixture();
        using var log = new LogCapture();
        File.WriteAllText(disk.Folder.File(FILE + DurableFile.BACKUP_SUFFIX), """{"records":[{"Seed":0,"Score":500,"Rank":3}]}""");
        File.WriteAllText(disk.Folder.File(FILE), TWO_STAGES);

        using (new FileStream(disk.Folder.File(FILE), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Equal("0:500:3", Describe());
            Records.AddRecord(4, 60, 0);
            Assert.Equal(60, Records.GetLevelScore(4));
        }

        Records.AddRecord(5, 70, 0);
        Assert.Equal(TWO_STAGES, disk.Text);
        Assert.Empty(disk.Aside());
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot be saved"));
    }

    [Fact]
    public void AWriteThatFailsIsLoggedAndTheRecordStaysForThisRun()
    {
        using var disk = new DiskFixture();
        using var log = new LogCapture();
        Assert.False(Records.HasScore(1));
        // A folder put in the file's place makes every write fail.
        File.Delete(disk.Folder.File(FILE));
        Directory.CreateDirectory(disk.Folder.File(FILE));

        Records.AddRecord(1, 300, 2);

        Assert.Equal(300, Records.GetLevelScore(1));
        Assert.Equal(1, log.Errors);
        Assert.Empty(Directory.GetFileSystemEntries(disk.Folder.File(FILE)));
    }

    [Theory]
    [InlineData(-1, 100, 0)]
    [InlineData(2, -5, 0)]
    [InlineData(2, 100, -2)]
    public void ARecordNoFileCouldHoldIsRefused(int seed, int score, int rank)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();

        Records.AddRecord(seed, score, rank);

        Assert.False(Records.HasScore(seed));
        Assert.Equal(0, Records.GetTotalScore());
        Assert.Equal(1, log.Errors);
    }

    [Fact]
    public void TheTotalOfAHandEditedFileDoesNotWrapAround()
    {
        using var host = new HeadlessHost();
        Platform.Files.WriteAllText(FILE, $$"""{"records":[{"Seed":0,"Score":{{int.MaxValue}},"Rank":0},{"Seed":1,"Score":5,"Rank":0}]}""");
        Assert.Equal(int.MaxValue, Records.GetTotalScore());
    }
}
