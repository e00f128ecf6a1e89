using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.Progress;

namespace TARVOLEN;

/// <summary>
/// Pays a growing reward for consecutive days of play, once per run at start: the first day of a streak pays the
/// first tile of the calendar, each following day the next, and the last tile every day after; a missed day starts
/// over. Days are days of the year of the local date, so a streak runs on across New Year; the UTC instant of each claim
/// is kept too, so that no claim comes less than 20 hours after the last one or while the clock reads earlier.
/// </summary>
public sealed class DailyLoginRewardManager : Component
{
    public const string DAILY_REWARD_STARTED_PREF = "DailyRewardTrackingStartedDay";
    public const string LAST_DAILY_REWARD_PREF = "LastDailyRewardReceivedDay";

    /// <summary>The UTC minute (since 1970) of the last claim, which moving the clock or the time zone cannot undo.</summary>
    public const string LAST_DAILY_REWARD_UTC_PREF = "LastDailyRewardClaimUtcMinute";

    /// <summary>The least time between two claims, whatever the calendar says.</summary>
    public static readonly TimeSpan MIN_CLAIM_INTERVAL = TimeSpan.FromHours(20);

    internal ImageAsset m_unclaimedBG = null!;
    internal ImageAsset m_claimedBG = null!;
    internal ImageAsset m_todaysRewardBG = null!;
    internal DailyLoginReward[] m_rewards = [];
    internal SceneObject m_rewardsParent = null!;

    /// <summary>The tile paid at this run's start; null when nothing was paid.</summary>
    public int? PaidTile { get; private set; }

    public bool PanelShown => m_rewardsParent.ActiveSelf;

    public IReadOnlyList<DailyLoginReward> Rewards => m_rewards;

    protected override void Start()
    {
        var clock = Platform.Clock;
        var now = clock.Now;
        int today = now.DayOfYear;
        int previousYear = Calendar.DaysInYear(now.Year - 1);
        int started = ProgressStore.Get(ProgressStore.DailyRewardStartedDay);
        int last = ProgressStore.Get(ProgressStore.LastDailyRewardDay);
        int nowMinute = UtcMinute(clock.UtcNow);

        // The day keys, the claim's instant and the coins they pay are stored in one write: a kill can neither pay
        // twice nor lose the day.
        using (ProgressStore.Transaction())
        {
            bool nextDay = IsDay(started) && IsDay(last) && IsDayAfter(today, last, previousYear);
            bool claimedToday = started != -1 && last == today;
            if (!claimedToday && ClaimAllowed(nowMinute))
            {
                ProgressStore.Set(ProgressStore.LastDailyRewardClaimUtc, nowMinute);
                ProgressStore.Set(ProgressStore.LastDailyRewardDay, today);
                if (nextDay)
                {
                    int streakDay = today - started;
                    if (today < started) streakDay += previousYear;
                    // Past the last tile every day pays the same; holding the streak there keeps it shorter than a year,
                    // where counting days of the year would wrap it back to the first tiles.
                    int lastTile = m_rewards.Length - 1;
                    if (lastTile >= 0 && streakDay > lastTile) ProgressStore.Set(ProgressStore.DailyRewardStartedDay, DaysBefore(today, lastTile, previousYear));
                    InitializeRewards(streakDay);
                    return;
                }

                ProgressStore.Set(ProgressStore.DailyRewardStartedDay, today);
                InitializeRewards(0);
                return;
            }

            m_rewardsParent.SetActive(false);
        }
    }

    /// <summary>
    /// A new calendar day pays only when the UTC clock has moved on at least <see cref="MIN_CLAIM_INTERVAL"/> from the
    /// last claim, so turning the clock or the time zone back and forth pays nothing.
    /// </summary>
    private static bool ClaimAllowed(int nowMinute)
    {
        int lastClaim = ProgressStore.Get(ProgressStore.LastDailyRewardClaimUtc);
        if (lastClaim < 0) return true;
        if (nowMinute < lastClaim)
        {
            Log.Warning($"The clock reads {nowMinute - lastClaim} minutes before the last daily reward; no reward until it has passed that claim by {MIN_CLAIM_INTERVAL.TotalHours:0} hours.");
            return false;
        }

        return nowMinute - (long)lastClaim >= (long)MIN_CLAIM_INTERVAL.TotalMinutes;
    }

    private static int UtcMinute(DateTime utc) => (int)Math.Clamp((long)(utc - DateTime.UnixEpoch).TotalMinutes, 0, int.MaxValue);

    /// <summary>Draws the calendar for streak day <paramref name="todaysReward"/> (0-based), pays that day and shows the panel.</summary>
    public void InitializeRewards(int todaysReward)
    {
        int n = m_rewards.Length;
        bool paidBefore = true;
        for (int i = 0; i < n; i++)
        {
            var tile = m_rewards[i];
            if (i == todaysReward || (i == n - 1 && todaysReward >= n))
            {
                tile.Initialize(m_todaysRewardBG, false);
                tile.ClaimReward();
                paidBefore = false;
                PaidTile = i;
            }
            else
            {
                tile.Initialize(paidBefore ? m_claimedBG : m_unclaimedBG, paidBefore);
            }
        }

        m_rewardsParent.SetActive(true);
    }

    public void Close() => m_rewardsParent.SetActive(false);

    private static bool IsDay(int day) => day is >= 1 and <= 366;

    /// <summary>Whether <paramref name="today"/> follows <paramref name="last"/>, across New Year too.</summary>
    public static bool IsDayAfter(int today, int last, int previousYearLength) =>
        today == last + 1 || (today == 1 && last == previousYearLength);

    private static int DaysBefore(int today, int days, int previousYearLength)
    {
        int day = today - days;
        return day >= 1 ? day : day + previousYearLength;
    }
}
