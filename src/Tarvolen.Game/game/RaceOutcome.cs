using Tarvolen.Engine.Services;
using TARVOLEN.Progress;

namespace TARVOLEN;

/// <summary>
/// What a race changed, stored in two moments. At the finish line: the race's coins so far (they join the balance
/// there), the unlock (both stage keys), the tutorial's top-up and the record, in the finish frame's one save of the
/// preferences, with the record as a pending entry. With the results, 1.5 s later: the coins of the roll-out
/// (credited in memory as they came, so no race frame writes) and the record's final score, with records.dat handed
/// to the file store's writer thread. The rule this keeps: a kill loses nothing that was on screen as the player's.
/// A frame's save is one append of the whole preferences to the journal beside prefs.json, at the end of the frame's
/// step, before the frame is drawn. A kill before that append returns comes before anything of it was shown; once it
/// has returned the bytes are the kernel's, which writes them out whether the game lives or not, and the next start
/// reads the journal's last complete record over prefs.json (the writer thread flushes the journal within
/// milliseconds, from when on a power cut loses nothing either, and folds it into prefs.json). The roll-out's coins
/// are still race coins on the HUD until the results show them, which are drawn after their frame's save; and a
/// record that did not reach records.dat is stored from the pending entry at the next start.
/// </summary>
internal sealed class RaceOutcome
{
    public const string PENDING_SEED_PREF = "PendingRecordSeed";
    public const string PENDING_SCORE_PREF = "PendingRecordScore";
    public const string PENDING_RANK_PREF = "PendingRecordRank";

    private readonly int m_rank;
    private bool m_resultsStored;

    private RaceOutcome(int stage, int score, int coins, int totalBefore, int? previousBest, bool unlocked, bool win, int rank)
    {
        m_rank = rank;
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

    /// <summary>The race's coins at the finish, stored in the balance there.</summary>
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
        int earned = coins?.CoinsGainedThisRace ?? 0;
        int score = game.CalculateScore(raceTime, earned);
        int totalBefore = PlayerLocalScoreStorage.GetTotalScore();
        int? previousBest = PlayerLocalScoreStorage.GetLevelScore(stage);
        bool unlocked = win && stage == game.MaxTrack && stage < int.MaxValue;
        int rank = result.RankOfPlayer;

        using (ProgressStore.Transaction())
        {
            storedWith?.Invoke();
            coins?.FinishRace();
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
        // (StoreResults), which keeps the finish frame to its one save.
        PlayerLocalScoreStorage.AddRecordDeferred(stage, score, rank);
        return new RaceOutcome(stage, score, earned, totalBefore, previousBest, unlocked, win, rank);
    }

    /// <summary>
    /// The results moment: the roll-out's coins (already in the balance in memory) and the record at the race's
    /// final score. Also run when the player leaves before the results, so the roll-out is never lost.
    /// </summary>
    public void StoreResults(int finalScore)
    {
        if (m_resultsStored) return;
        m_resultsStored = true;
        if (CoinTracker.Instance is { } coins && coins.CoinsGainedThisRace != Coins) coins.StoreBalance();
        if (finalScore > Score) PlayerLocalScoreStorage.AddRecordDeferred(Stage, finalScore, m_rank);
        // The finish left the record's file to this moment (its pending entry in prefs.json kept it safe till now).
        PlayerLocalScoreStorage.SaveDeferred();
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
