using Tarvolen.Engine.Services;
using TARVOLEN.Progress;

namespace TARVOLEN;

/// <summary>
/// What a race changed, stored the moment the player finishes: the race's coins in the balance, the unlock (both
/// stage keys), the tutorial's top-up and the record. The preference values go in the finish frame's one save, with
/// the record as a pending entry; records.dat follows on the writer thread with the results.
/// Why a kill after the finish line loses nothing: the frame's save is one append of the whole preferences to the
/// journal beside prefs.json, made at the end of the frame's step, before the frame is drawn. A kill before that
/// append returns comes before anything of the outcome was shown; once it has returned the bytes are the kernel's,
/// which writes them out whether the game lives or not, and the next start reads the journal's last complete record
/// over prefs.json. The writer thread then flushes the journal (from then on a power cut loses nothing either) and
/// folds it into prefs.json. A record that did not reach records.dat is stored from the pending entry at the next start.
/// </summary>
internal sealed class RaceOutcome
{
    public const string PENDING_SEED_PREF = "PendingRecordSeed";
    public const string PENDING_SCORE_PREF = "PendingRecordScore";
    public const string PENDING_RANK_PREF = "PendingRecordRank";

    private RaceOutcome(int stage, int score, int coins, int totalBefore, int? previousBest, bool unlocked, bool win)
    {
        Stage = stage;
        Coins = coins;
        Score = score;
        TotalBefore = totalBefore;
        PreviousBest = previousBest;
        Unlocked = unlocked;
        Win = win;
    }

    public int Stage { get; }

    public int Score { get; }

    /// <summary>The race's coins stored in the balance at the finish.</summary>
    public int Coins { get; }

    /// <summary>The total of best scores before this race's record, for the leaderboard.</summary>
    public int TotalBefore { get; }

    /// <summary>The stage's best score before this race; none on a first finish.</summary>
    public int? PreviousBest { get; }

    public bool Unlocked { get; }

    public bool Win { get; }

    /// <summary>
    /// Stores the outcome. <paramref name="storedWith"/> runs first, inside the same write, for changes that belong to
    /// the finish (the tutorial's top-up), and before the record is added, so it still sees the stage's old records.
    /// </summary>
    public static RaceOutcome Store(Game game, bool win, RaceResult result, float raceTime, Action? storedWith = null)
    {
        int stage = game.CurrentTrack;
        var coins = CoinTracker.Instance;
        int owed = coins?.CoinsOwedThisRace ?? 0;
        int score = game.CalculateScore(raceTime, owed);
        int totalBefore = PlayerLocalScoreStorage.GetTotalScore();
        int? previousBest = PlayerLocalScoreStorage.GetLevelScore(stage);
        bool unlocked = win && stage == game.MaxTrack && stage < int.MaxValue;
        int rank = result.RankOfPlayer;

        using (ProgressStore.Transaction())
        {
            storedWith?.Invoke();
            coins?.BankCoins(owed);
            if (unlocked)
            {
                ProgressStore.Set(ProgressStore.MaxStage, stage + 1);
                ProgressStore.Set(ProgressStore.CurrentStage, stage + 1);
            }

            ProgressStore.Set(ProgressStore.PendingRecordStage, stage);
            ProgressStore.Set(ProgressStore.PendingRecordScore, score);
            ProgressStore.Set(ProgressStore.PendingRecordRank, rank);
        }

        // The frame saves all of this in one append at its end. The pending record stays in prefs.json after this:
        // records.dat's backup is one write behind, so until the next finish it is the only second copy of this
        // record. Being safe there, the record's own file is written off the frame thread with the results
        // (Game.EndOfRace), which keeps the finish frame to its one save.
        PlayerLocalScoreStorage.AddRecordDeferred(stage, score, rank);
        return new RaceOutcome(stage, score, owed, totalBefore, previousBest, unlocked, win);
    }

    /// <summary>
    /// Stores the last finish's record if records.dat does not hold it: the game was killed before the file was
    /// written, or the file was damaged and its backup did not have it yet.
    /// </summary>
    public static void FinishPendingRecord()
    {
        int stage = ProgressStore.Get(ProgressStore.PendingRecordStage);
        if (stage < 0) return;
        int score = ProgressStore.Get(ProgressStore.PendingRecordScore);
        int rank = ProgressStore.Get(ProgressStore.PendingRecordRank);
        if (Holds(stage, score, rank)) return;
        // Adding a record keeps the better of the two, so what the file already had is kept.
        PlayerLocalScoreStorage.AddRecord(stage, score, rank);
        Log.Info($"Stored the record of stage {stage} left from the last run.");
    }

    private static bool Holds(int stage, int score, int rank) =>
        PlayerLocalScoreStorage.GetLevelScore(stage) >= score && (rank < 0 || PlayerLocalScoreStorage.GetLevelRank(stage) is { } best && best >= 0 && best <= rank);
}
