using Tarvolen.Tests.Tools;
using Tarvolen.Tools;
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class PreferenceCrashTests
{
    private static readonly int s_rounds = Reliability.Count(10, 50);

    [Fact]
    public void KillingAWriterAtRandomMomentsKeepsEveryFinishedWriteAndNeverLeavesGarbage()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var random = new Random(5);
        int previous = 0;

        for (int round = 0; round < s_rounds; round++)
        {
            int confirmed = previous;
            // Most rounds kill mid-stream; some kill during start-up or the first load.
            KilledWriter.RunAndKill("pref-stress", folder.Path, random, afterFirstLine: round % 3 != 0, line =>
            {
                // Lines arrive one at a time, in order.
                if (int.TryParse(line, out int value)) confirmed = System.Math.Max(confirmed, value);
            });

            int loaded = new FilePreferenceStore(folder.Path).GetInt(PrefStressCommand.COUNTER_KEY, 0);
            // Every value the writer reported had returned from SetInt, so it must have survived the kill.
            Assert.True(loaded >= confirmed, $"round {round}: loaded {loaded}, confirmed {confirmed}");
            Assert.True(loaded >= previous);
            previous = loaded;
        }

        Assert.True(previous > 0);
        Assert.Equal(0, log.Errors);
        Assert.Equal(0, log.Warnings);
        Assert.Equal(new[] { FilePreferenceStore.FILE_NAME, FilePreferenceStore.FILE_NAME + DurableFile.BACKUP_SUFFIX },
            Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("pref-stress")]
    [InlineData("race-stress")]
    public void AWriterThatCannotSaveConfirmsNothingAndFails(string command)
    {
        using var folder = new TempFolder();
        // A file where the data folder should be: no write can succeed.
        File.WriteAllText(folder.File("taken"), "");

        var (exitCode, output, errors) = KilledWriter.RunToExit(command, folder.File("taken"));

        Assert.Equal(1, exitCode);
        Assert.Equal("", output);
        Assert.Contains("save preferences", errors);
    }
}
