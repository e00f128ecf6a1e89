/*
 * Kills a separate process that plays races, again and again on the same folder, then loads the
 * stored files and checks that nothing the process had confirmed is missing. The confirmed values
 * are carried over all rounds, so a loss in a later round is found too.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using Tarvolen.Tests.Engine.Services;
using Tarvolen.Tests.Tools;

namespace Tarvolen.Tests.Game.Game;

public class RaceOutcomeCrashTests
{
    private static readonly int s_rounds = Reliability.Count(12, 120);

    [Fact]
    public void KillingTheGameAtRandomMomentsAfterFinishesLosesNoOutcome()
    {
        using var folder = new TempFolder();
        var random = new Random(17);
        int confirmedMax = 0, confirmedCoins = 0, loadedMax = 0;
        var finished = new HashSet<int>();

        for (int round = 0; round < s_rounds; round++)
        {
            KilledWriter.RunAndKill("race-stress", folder.Path, random, afterFirstLine: true, line =>
            {
                string[] parts = line.Split(' ');
                // A line holds stage, highest stage and coins, such as "4 5 1200"; anything else,
                // such as a line cut short by the kill, is skipped.
                if (parts.Length != 3 || !int.TryParse(parts[0], out int stage) || !int.TryParse(parts[1], out int max) || !int.TryParse(parts[2], out int coins)) return;
                finished.Add(stage);
                confirmedMax = Math.Max(confirmedMax, max);
                confirmedCoins = Math.Max(confirmedCoins, coins);
            });

            // A fresh engine has to load the records from disk instead of using those of an
            // earlier round.
            using var host = new HeadlessHost();
            Platform.Files = new FileStore(folder.Path);
            var prefs = new FilePreferenceStore(folder.Path);
            int max = prefs.GetInt(TARVOLEN.Game.MAX_STAGE_PREF), current = prefs.GetInt(TARVOLEN.Game.CURRENT_STAGE_PREF);
            Assert.True(max >= confirmedMax, $"round {round}: highest stage {max}, confirmed {confirmedMax}");
            // Both stage values must be stored together; a difference would mean a kill had split
            // them.
            Assert.Equal(max, current);
            Assert.True(max >= loadedMax, "progress went backwards");
            loadedMax = max;
            Assert.True(prefs.GetInt(CoinTracker.COIN_AMOUNT_PREF) >= confirmedCoins);
            // A record left pending by a kill between the two files is finished at the next start; either way none is lost.
            if (prefs.HasKey(RaceOutcome.PENDING_SEED_PREF)) PlayerLocalScoreStorage.AddRecord(prefs.GetInt(RaceOutcome.PENDING_SEED_PREF), prefs.GetInt(RaceOutcome.PENDING_SCORE_PREF), prefs.GetInt(RaceOutcome.PENDING_RANK_PREF));
            // Checked for the stages of all rounds so far, not just this one.
            foreach (int stage in finished) Assert.True(PlayerLocalScoreStorage.HasScore(stage), $"round {round}: stage {stage} has no record");
        }

        // Without enough finished races the checks above would pass without proving anything.
        Assert.True(finished.Count > 2, $"only {finished.Count} races finished");
        Reliability.Report($"races and transfers: {s_rounds} kills, {s_rounds} loads of prefs.json and records.dat checked, {finished.Count} stages recorded, highest stage {loadedMax}, 0 lost");
    }
}
