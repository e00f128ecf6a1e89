/*
 * Kills a separate process while it writes records, repeatedly on one folder, and checks after
 * each kill that a fresh engine loads at least every score the process had confirmed. The
 * confirmed scores build up over the rounds.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using Tarvolen.Tests.Engine.Services;
using Tarvolen.Tests.Tools;

namespace Tarvolen.Tests.Game.Game;

public class RecordsCrashTests
{
    private static readonly int s_rounds = Reliability.Count(10, 50);

    [Fact]
    public void KillingARecordWriterAtRandomMomentsKeepsEveryConfirmedRecord()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var random = new Random(11);
        // The best score each stage was confirmed to hold.
        var confirmed = new Dictionary<int, int>();

        for (int round = 0; round < s_rounds; round++)
        {
            // Most rounds kill mid-stream; some kill during start-up or the first load.
            KilledWriter.RunAndKill("records-stress", folder.Path, random, afterFirstLine: round % 3 != 0, line =>
            {
                // Lines arrive one at a time, in order.
                string[] parts = line.Split(' ');
                // A line is "stage score"; one that does not parse as two numbers confirms
                // nothing.
                if (parts.Length == 2 && int.TryParse(parts[0], out int stage) && int.TryParse(parts[1], out int score))
                    confirmed[stage] = Math.Max(score, confirmed.GetValueOrDefault(stage));
            });

            using var host = new HeadlessHost();
            Platform.Files = new FileStore(folder.Path);
            foreach (var (stage, score) in confirmed)
            {
                // Null if the record is missing, and a comparison with null is false, so a lost
                // record fails the check below as well.
                int? loaded = PlayerLocalScoreStorage.GetLevelScore(stage);
                Assert.True(loaded >= score, $"round {round}: stage {stage} loaded {loaded}, confirmed {score}");
            }
        }

        Assert.True(confirmed.Count > 1);
        // The file never needed a repair.
        Assert.Equal(0, log.Errors + log.Warnings);
        // Exactly the file and its backup may remain: a damaged copy moved aside or a leftover
        // temporary file would fail here.
        Assert.Equal(new[] { PlayerLocalScoreStorage.FILE_NAME, PlayerLocalScoreStorage.FILE_NAME + DurableFile.BACKUP_SUFFIX },
            Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }
}
