using System.Globalization;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.PlatformServices;
using TARVOLEN.UI;

namespace TARVOLEN;

/// <summary>One tile of the login calendar: its reward, drawn as paid, as today's or as still to come.</summary>
public sealed class DailyLoginReward : Component
{
    internal UiLabel m_coinAmount = null!;
    internal UiImage m_background = null!;
    internal SceneObject m_claimedOverlay = null!;
    internal int m_rewardAmount;

    public int RewardAmount => m_rewardAmount;

    /// <summary>The background last given to the tile.</summary>
    public ImageAsset? Background { get; private set; }

    public bool ClaimedOverlayShown => m_claimedOverlay.ActiveSelf;

    public void Initialize(ImageAsset background, bool isClaimed)
    {
        m_coinAmount.Text = m_rewardAmount.ToString(CultureInfo.InvariantCulture);
        Background = background;
        background.ApplyTo(m_background);
        m_claimedOverlay.SetActive(isClaimed);
    }

    /// <summary>Pays the tile's reward into the stored balance at once.</summary>
    public void ClaimReward()
    {
        CoinTracker.Instance?.AddCoins(m_rewardAmount);
        GamePlatform.Analytics.ResourceEvent(ResourceFlow.Source, "Coins", m_rewardAmount, "Rewards", "DailyLoginReward");
    }
}
