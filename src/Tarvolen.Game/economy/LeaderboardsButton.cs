using System.Collections;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.PlatformServices;
using TARVOLEN.Progress;
using TARVOLEN.UI;

namespace TARVOLEN;

/// <summary>
/// The menu's leaderboard button. The first press pays a one-time reward, shown as an opening gift and coins flying to
/// the counter, and then opens the leaderboard; later presses open it at once. Presses while one is handled are ignored.
/// </summary>
public sealed class LeaderboardsButton : Component
{
    public const string LEADERBOARD_REWARD_CLAIMED_PREF = "LeaderboardRewardClaimed";
    public const float REWARD_DELAY = 0.25f;
    public const float ICON_DELAY = 2f;
    public const float OPEN_DELAY = 0.75f;

    internal ImageAsset m_giftIcon = null!;
    internal ImageAsset m_giftOpenIcon = null!;
    internal ImageAsset m_defaultIcon = null!;
    internal UiImage m_iconImage = null!;
    internal UiLabel? m_iconGlyph;

    /// <summary>The drawn present shown with <see cref="m_giftIcon"/>, which a glyph cannot draw.</summary>
    internal SceneObject? m_giftPicture;
    internal ICoinSpawner? m_spawnUICoins;
    internal int m_rewardCoins = 200;
    private bool m_actionInProgress;

    /// <summary>True only when the key exists and holds a non-zero value.</summary>
    public bool RewardClaimed
    {
        get => ProgressStore.Get(ProgressStore.LeaderboardRewardClaimed) != 0;
        set => ProgressStore.Set(ProgressStore.LeaderboardRewardClaimed, value);
    }

    public bool ActionInProgress => m_actionInProgress;

    /// <summary>The icon on show.</summary>
    public ImageAsset? Icon { get; private set; }

    // The button is authored with the default icon.
    protected override void Awake() => ShowIcon(m_defaultIcon);

    protected override void Start()
    {
        if (!RewardClaimed) ShowIcon(m_giftIcon);
    }

    public void OnButtonClick()
    {
        if (m_actionInProgress) return;
        m_actionInProgress = true;
        GamePlatform.Analytics.DesignEvent("UI:LeaderboardsButton");
        if (RewardClaimed)
        {
            OpenLeaderboards();
            return;
        }

        ShowIcon(m_giftOpenIcon);
        StartRoutine(PayReward());
    }

    public void OpenLeaderboards()
    {
        GooglePlayServicesManager.Instance?.OpenLeaderboards();
        m_actionInProgress = false;
    }

    protected override void OnDisable()
    {
        // Leaving the menu mid-reward stops the routine: the button must not stay dead, nor show a gift already paid.
        if (!m_actionInProgress) return;
        m_actionInProgress = false;
        ShowIcon(RewardClaimed ? m_defaultIcon : m_giftIcon);
    }

    private IEnumerator PayReward()
    {
        yield return new WaitForSeconds(REWARD_DELAY);
        // The claim is stored with the coins, in one write, so a run that ends before the leaderboard opens can
        // neither pay the reward twice nor lose it.
        using (ProgressStore.Transaction())
        {
            CoinTracker.Instance?.TransferCoins(m_rewardCoins, m_spawnUICoins);
            RewardClaimed = true;
        }

        yield return new WaitForSeconds(ICON_DELAY);
        ShowIcon(m_defaultIcon);
        yield return new WaitForSeconds(OPEN_DELAY);
        OpenLeaderboards();
    }

    private void ShowIcon(ImageAsset icon)
    {
        Icon = icon;
        icon.ApplyTo(m_iconImage, m_iconGlyph);
        m_giftPicture?.SetActive(icon == m_giftIcon);
    }
}
