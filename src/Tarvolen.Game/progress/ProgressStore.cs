using System.Runtime.CompilerServices;
using Tarvolen.Engine.Services;
using TARVOLEN.DailyChallenges;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;

namespace TARVOLEN.Progress;

/// <summary>
/// The one owner of the player's saved state in prefs.json: every key the game stores is declared here once, with its
/// default and the range it is read within, and every part of the game reads and writes through these methods. The
/// keys keep the names their owners declare, so the file on disk is the one the game has always written.
/// A stored value outside its range (a hand-edited or damaged file) is read as the nearest valid value, with one
/// warning per key and store.
/// </summary>
public static class ProgressStore
{
    /// <summary>The stage the menu shows; never above <see cref="MaxStage"/> (the game checks that pair).</summary>
    public static readonly ProgressKey CurrentStage = new(Game.CURRENT_STAGE_PREF, 0, 0);

    /// <summary>The highest unlocked stage.</summary>
    public static readonly ProgressKey MaxStage = new(Game.MAX_STAGE_PREF, 0, 0);

    public static readonly ProgressKey Coins = new(CoinTracker.COIN_AMOUNT_PREF, 0, 0);

    // Levels start at 1; a level above an upgrade's maximum keeps giving the maximum value.
    public static readonly ProgressKey TiresLevel = new(UpgradeManager.TIRES_LEVEL_PREF, 1, 1);

    public static readonly ProgressKey EngineLevel = new(UpgradeManager.ENGINE_LEVEL_PREF, 1, 1);

    public static readonly ProgressKey SteeringLevel = new(UpgradeManager.STEERING_LEVEL_PREF, 1, 1);

    // Days of the year, -1 before the first claim.
    public static readonly ProgressKey DailyRewardStartedDay = new(DailyLoginRewardManager.DAILY_REWARD_STARTED_PREF, -1, -1, 366);

    public static readonly ProgressKey LastDailyRewardDay = new(DailyLoginRewardManager.LAST_DAILY_REWARD_PREF, -1, -1, 366);

    /// <summary>The UTC minute of the last daily claim since 1970; -1 before the first one.</summary>
    public static readonly ProgressKey LastDailyRewardClaimUtc = new(DailyLoginRewardManager.LAST_DAILY_REWARD_UTC_PREF, -1, -1);

    // Flags: their readers take any value other than the one they test for as the other state, so every value is valid.
    public static readonly ProgressKey LeaderboardRewardClaimed = new(LeaderboardsButton.LEADERBOARD_REWARD_CLAIMED_PREF, 0);

    public static readonly ProgressKey PrivacyPolicyRead = new(PrivacyPolicy.READ_PREF, 0);

    public static readonly ProgressKey SoundOn = new(VolumeButton.MUTE_PREF, VolumeButton.SOUND_ON);

    /// <summary>1 while the ghost of the player's best run races with them (the default), 0 when switched off.</summary>
    public static readonly ProgressKey GhostOn = new(Tapes.GhostRacer.GHOST_PREF, 1, 0, 1);

    public static readonly ProgressKey LastDailyChallengeDay = new(DailyChallengeManager.LAST_DAILY_CHALLENGE_DAY_PREF, -1, -1, 366);

    // Challenge indices: the manager wraps one that is not in its list to the first.
    public static readonly ProgressKey FirstDailyChallengeToday = new(DailyChallengeManager.FIRST_DAILY_CHALLENGE_TODAY_PREF, 0);

    public static readonly ProgressKey ActiveDailyId = new(DailyChallengeManager.ACTIVE_DAILY_ID_PREF, -1);

    public static readonly ProgressKey DailyChallengesLeft = new(DailyChallengeManager.DAILY_CHALLENGES_LEFT_PREF, 0);

    public static readonly ProgressKey ActiveDailyProgress = new(DailyChallengeManager.ACTIVE_DAILY_PROGRESS_PREF, 0, 0);

    public static readonly ProgressKey ShowAllChallengesScreen = new(DailyChallengeManager.SHOW_ALL_CHALLENGES_SCREEN_PREF, 1);

    // The record of the last finish, kept beside the records file until a later finish replaces it: it survives a
    // kill before records.dat is written, and damage to records.dat or its backup (which is one write behind).
    public static readonly ProgressKey PendingRecordStage = new(RaceOutcome.PENDING_SEED_PREF, -1, -1);

    public static readonly ProgressKey PendingRecordScore = new(RaceOutcome.PENDING_SCORE_PREF, 0, 0);

    public static readonly ProgressKey PendingRecordRank = new(RaceOutcome.PENDING_RANK_PREF, -1, -1);

    /// <summary>
    /// What a reset of the career deletes: everything but the sound switch, the policy's answer and the login-reward
    /// calendar (so a reset never pays a day's reward twice); settings and controls are declared apart and stay too.
    /// </summary>
    public static readonly IReadOnlyList<ProgressKey> Career =
    [
        CurrentStage, MaxStage, Coins, TiresLevel, EngineLevel, SteeringLevel, LeaderboardRewardClaimed, LastDailyChallengeDay,
        FirstDailyChallengeToday, ActiveDailyId, DailyChallengesLeft, ActiveDailyProgress, ShowAllChallengesScreen,
        PendingRecordStage, PendingRecordScore, PendingRecordRank,
    ];

    /// <summary>Every key the game stores.</summary>
    public static readonly IReadOnlyList<ProgressKey> All =
    [
        CurrentStage, MaxStage, Coins, TiresLevel, EngineLevel, SteeringLevel, DailyRewardStartedDay, LastDailyRewardDay,
        LastDailyRewardClaimUtc, LeaderboardRewardClaimed, PrivacyPolicyRead, SoundOn, LastDailyChallengeDay,
        FirstDailyChallengeToday, ActiveDailyId, DailyChallengesLeft, ActiveDailyProgress, ShowAllChallengesScreen,
        PendingRecordStage, PendingRecordScore, PendingRecordRank,
    ];

    // The keys already warned about, per store, so a value out of range is reported once however often it is read.
    private static readonly ConditionalWeakTable<IPreferenceStore, HashSet<string>> s_warned = new();

    internal static IPreferenceStore Store => Platform.Preferences;

    /// <summary>The stored value within the key's range, or the key's default when nothing is stored.</summary>
    public static int Get(ProgressKey key) => Get(key, key.Default);

    /// <summary>The stored value within the key's range, or <paramref name="absent"/> when nothing is stored.</summary>
    public static int Get(ProgressKey key, int absent)
    {
        int value = Get(key, absent, out int stored);
        if (value != stored && s_warned.GetOrCreateValue(Store).Add(key.Name))
        {
            Log.Warning($"Stored '{key.Name}' is {stored}, outside {key.Min}..{key.Max}; using {value}.");
        }

        return value;
    }

    /// <summary>
    /// The stored value within the key's range (the default when nothing is stored), and the value as stored, without
    /// a warning: for values checked together, whose reader warns once for all of them.
    /// </summary>
    public static int Get(ProgressKey key, out int stored) => Get(key, key.Default, out stored);

    private static int Get(ProgressKey key, int absent, out int stored)
    {
        var store = Store;
        stored = store.HasKey(key.Name) ? store.GetInt(key.Name, key.Default) : absent;
        return store.HasKey(key.Name) ? key.Clamp(stored) : absent;
    }

    public static bool Has(ProgressKey key) => Store.HasKey(key.Name);

    /// <summary>The value <paramref name="store"/> holds within the key's range, or null: for a data folder read without playing on it.</summary>
    public static int? Peek(IPreferenceStore store, ProgressKey key) => store.HasKey(key.Name) ? key.Clamp(store.GetInt(key.Name, key.Default)) : null;

    /// <summary>Stores the value. The game only stores values in range; one from outside is brought back when read.</summary>
    public static void Set(ProgressKey key, int value) => Store.SetInt(key.Name, value);

    public static void Set(ProgressKey key, bool value) => Set(key, value ? 1 : 0);

    public static void Delete(ProgressKey key) => Store.DeleteKey(key.Name);

    /// <summary>
    /// Holds every change until the scope is disposed and stores them in one write, so values that belong together
    /// (an unlock, the coins it paid) are never stored half. Scopes nest, and a frame is one scope of its own.
    /// </summary>
    public static IDisposable Transaction() => Store.BeginBatch();

    /// <summary>Why progress is not reaching the disk, as a sentence for the player; null while it does.</summary>
    public static string? SaveProblem => Platform.SaveProblem;
}
