using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.UI;

namespace TARVOLEN;

/// <summary>
/// Pays a growing reward for consecutive days of play, once per run at start: the first day of a streak pays the
/// first tile of the calendar, each following day the next, and the last tile every day after; a missed day starts
/// over. Days are days of the year of the local date, so a streak runs on across New Year.
/// </summary>
public sealed class DailyLoginRewardManager : Component
{
    public const string DAILY_REWARD_STARTED_PREF = "DailyRewardTrackingStartedDay";
    public const string LAST_DAILY_REWARD_PREF = "LastDailyRewardReceivedDay";

    internal ImageAsset m_unclaimedBG = null!;
    internal ImageAsset m_claimedBG = null!;
    internal ImageAsset m_todaysRewardBG = null!;
    internal DailyLoginReward[] m_rewards = [];
    internal SceneObject m_rewardsParent = null!;
    internal string m_dailyRewardStartedPref = DAILY_REWARD_STARTED_PREF;
    internal string m_lastDailyRewardPref = LAST_DAILY_REWARD_PREF;

    /// <summary>The tile paid at this run's start; null when nothing was paid.</summary>
    public int? PaidTile { get; private set; }

    public bool PanelShown => m_rewardsParent.ActiveSelf;

    public IReadOnlyList<DailyLoginReward> Rewards => m_rewards;

    protected override void Start()
    {
        var prefs = Platform.Preferences;
        var now = Platform.Clock.Now;
        int today = now.DayOfYear;
        int previousYear = Calendar.DaysInYear(now.Year - 1);
        int started = prefs.GetInt(m_dailyRewardStartedPref, -1);
        int last = prefs.GetInt(m_lastDailyRewardPref, -1);

        // The day keys and the coins they pay are stored in one write: a kill can neither pay twice nor lose the day.
        using (prefs.BeginBatch())
        {
            if (IsDay(started) && IsDay(last) && IsDayAfter(today, last, previousYear))
            {
                int streakDay = today - started;
                if (today < started) streakDay += previousYear;
                prefs.SetInt(m_lastDailyRewardPref, today);
                // Past the last tile every day pays the same; holding the streak there keeps it shorter than a year,
                // where counting days of the year would wrap it back to the first tiles.
                int lastTile = m_rewards.Length - 1;
                if (lastTile >= 0 && streakDay > lastTile) prefs.SetInt(m_dailyRewardStartedPref, DaysBefore(today, lastTile, previousYear));
                InitializeRewards(streakDay);
                return;
            }

            if (started != -1 && last == today)
            {
                m_rewardsParent.SetActive(false);
                return;
            }

            prefs.SetInt(m_dailyRewardStartedPref, today);
            prefs.SetInt(m_lastDailyRewardPref, today);
            InitializeRewards(0);
        }
    }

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
