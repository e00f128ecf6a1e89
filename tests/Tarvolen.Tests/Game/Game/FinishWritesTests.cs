/*
 * Checks how often and when a finished race writes to storage, and that its records survive a
 * damaged file. Counting versions of the preference store and the file store are handed to the
 * game, and their counters are set to zero once start-up is over, so that only the step under test
 * is counted. Preference changes made inside a frame are stored together at its end, while those
 * made outside are stored at once; the tests therefore make their changes from routines that run
 * during a stepped frame.
 */
using Tarvolen.Engine.Services;
using TARVOLEN;
using Tarvolen.Tests.Engine.Services;

namespace Tarvolen.Tests.Game.Game;

public class FinishWritesTests
{
    /// <summary>
    /// Counts change notifications rather than single values, so several values stored together add
    /// one. The setter is public to let a test restart the count.
    /// </summary>
    private sealed class CountingPreferences : PreferenceStoreBase
    {
        public int Writes { get; set; }

        protected override void OnChanged() => Writes++;
    }

    /// <summary>Counts the writes of the files it keeps in memory.</summary>
    private sealed class CountingFiles : IFileStore
    {
        private readonly InMemoryFileStore m_files = new();

        public int Writes { get; set; }

        public string DataFolderPath => m_files.DataFolderPath;

        public string Combine(params string[] parts) => m_files.Combine(parts);

        public bool Exists(string path) => m_files.Exists(path);

        public string ReadAllText(string path) => m_files.ReadAllText(path);

        public void WriteAllText(string path, string text)
        {
            Writes++;
            m_files.WriteAllText(path, text);
        }

        /// <summary>
        /// Writes at once instead of later, so the write is counted in the frame that asked for it
        /// and WaitForWrites has nothing to wait for.
        /// </summary>
        public void WriteLater(string path, string text) => WriteAllText(path, text);

        public void WaitForWrites()
        {
        }

        public DurableLoad<T> Load<T>(string path, Func<string, Parsed<T>> parse, Func<T, T, T> merge, long maxBytes) where T : class => m_files.Load(path, parse, merge, maxBytes);

        public string? SaveProblem => m_files.SaveProblem;

        public byte[] ReadAllBytes(string path) => m_files.ReadAllBytes(path);

        // The race's tape (its ghost) is a file of its own, not one of the records' writes counted here.
        public void WriteAllBytes(string path, byte[] bytes) => m_files.WriteAllBytes(path, bytes);

        public string MoveAside(string path) => m_files.MoveAside(path);
    }

    [Theory]
    [InlineData(0)] // the tutorial, whose top-up joins the outcome
    [InlineData(3)]
    public void TheFinishFrameWritesThePreferencesOnceAndTheResultsTheRecords(int stage)
    {
        // Created outside the lambdas to keep a reference to the very stores the game uses.
        var prefs = new CountingPreferences();
        var files = new CountingFiles();
        using var game = GameFixture.Start(stage, stage, preferences: () => prefs, beforeLoad: () => Platform.Files = files).UntilReady();
        game.StartAndCountDown();
        game.Host.StepSeconds(0.5f);
        (prefs.Writes, files.Writes) = (0, 0);
        game.Parts.Coins.StartRoutine(FinishInAFrame());
        game.Host.Step();
        // The outcome's one write on the finish frame, though the frame holds its writes till its end; the record's
        // own file with the results.
        Assert.Equal((1, 0), (prefs.Writes, files.Writes));
        // Finishing stage 0 must store 1 and finishing stage 3 must store 4, already on the finish
        // frame.
        Assert.Equal(stage + 1, prefs.GetInt(TARVOLEN.Game.MAX_STAGE_PREF));
        // The record can be read in memory at this point although its file has not been written;
        // that one write is counted after the end screen.
        Assert.True(PlayerLocalScoreStorage.HasScore(stage));
        game.UntilEndScreen();
        Assert.Equal(1, files.Writes);

        // The yield puts ForceFinish inside the stepped frame. Called directly from the test it
        // would run outside a frame, where each preference change is a write of its own.
        System.Collections.IEnumerator FinishInAFrame()
        {
            yield return null;
            game.Race.Car.TrackCarLapTracker.ForceFinish();
        }
    }

    /// <summary>
    /// Drives stages 0 and 1, closes the game, spoils one of the two copies and starts again on the
    /// same folder. Both copies must hold the newest record by then, because either may be the one
    /// left to read.
    /// </summary>
    [Theory]
    [InlineData("records.dat")]
    [InlineData("records.dat.bak")]
    public void TheNewestRecordSurvivesDamageToEitherCopyOfTheRecords(string damaged)
    {
        // Declared first and so disposed last, after the games that keep their files in it.
        using var folder = new TempFolder();
        int newest;
        using (var game = GameFixture.Start(0, 0, preferences: () => new FilePreferenceStore(folder.Path), beforeLoad: () => Platform.Files = new FileStore(folder.Path)).UntilReady())
        {
            game.RaceToEnd();
            game.BuyFirstEngineUpgradeAndReturn();
            game.Click(game.Screens.ContinueButton);
            game.UntilReady().RaceToEnd();
            // Taken before the first game is disposed, to compare with what the second one loads
            // from disk.
            newest = PlayerLocalScoreStorage.GetLevelScore(1)!.Value;
        }

        // The text breaks off inside the first record, so it cannot be parsed as complete JSON.
        File.WriteAllText(folder.File(damaged), "{\"records\":[{\"Seed\":0,");
        using var log = new LogCapture();
        using var again = GameFixture.Start(preferences: () => new FilePreferenceStore(folder.Path), beforeLoad: () => Platform.Files = new FileStore(folder.Path)).UntilReady();
        Assert.Equal(newest, PlayerLocalScoreStorage.GetLevelScore(1));
        Assert.NotNull(PlayerLocalScoreStorage.GetLevelScore(0));
    }

    [Fact]
    public void AFramesPreferenceChangesAreStoredInOneWriteAtItsEnd()
    {
        var prefs = new CountingPreferences();
        using var game = GameFixture.Start(0, 0, preferences: () => prefs).UntilReady();
        var tracker = game.Parts.Coins;
        prefs.Writes = 0;
        tracker.StartRoutine(Burst());
        // The routine adds 3 x 10 coins in this one frame: a balance of 30, but a single write.
        game.Host.Step();
        Assert.Equal(1, prefs.Writes);
        Assert.Equal(30, tracker.Coins);
        // Outside a frame every change is stored at once.
        tracker.AddCoins(1);
        Assert.Equal(2, prefs.Writes);

        System.Collections.IEnumerator Burst()
        {
            yield return null;
            for (int i = 0; i < 3; i++) tracker.AddCoins(10);
        }
    }
}
