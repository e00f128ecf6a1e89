using Tarvolen.Engine.Services;

namespace TARVOLEN;

/// <summary>
/// What a race changed, stored the moment the player finishes: the race's coins in the balance, the unlock (both
/// stage keys) and the record. The preference values go in one write, together with the record as a pending entry,
/// so a kill between that write and the records file's own write is finished at the next start-up.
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

        var prefs = Platform.Preferences;
        using (prefs.BeginBatch())
        {
            storedWith?.Invoke();
            coins?.BankCoins(owed);
            if (unlocked)
            {
                prefs.SetInt(game.m_maxTrackPlayerPref, stage + 1);
                prefs.SetInt(game.m_curTrackPlayerPref, stage + 1);
            }

            prefs.SetInt(PENDING_SEED_PREF, stage);
            prefs.SetInt(PENDING_SCORE_PREF, score);
            prefs.SetInt(PENDING_RANK_PREF, rank);
        }

        PlayerLocalScoreStorage.AddRecord(stage, score, rank);
        ClearPending(prefs);
        return new RaceOutcome(stage, score, owed, totalBefore, previousBest, unlocked, win);
    }

    /// <summary>Stores a record whose race ended in a kill before the records file was written.</summary>
    public static void FinishPendingRecord()
    {
        var prefs = Platform.Preferences;
        if (!prefs.HasKey(PENDING_SEED_PREF)) return;
        int seed = prefs.GetInt(PENDING_SEED_PREF, -1);
        if (seed >= 0)
        {
            // Adding a record keeps the better of the two, so one already written is left as it is.
            PlayerLocalScoreStorage.AddRecord(seed, prefs.GetInt(PENDING_SCORE_PREF, 0), prefs.GetInt(PENDING_RANK_PREF, -1));
            Log.Info($"Stored the record of stage {seed} left from the last run.");
        }

        ClearPending(prefs);
    }

    private static void ClearPending(IPreferenceStore prefs)
    {
        using (prefs.BeginBatch())
        {
            prefs.DeleteKey(PENDING_SEED_PREF);
            prefs.DeleteKey(PENDING_SCORE_PREF);
            prefs.DeleteKey(PENDING_RANK_PREF);
        }
    }
}
