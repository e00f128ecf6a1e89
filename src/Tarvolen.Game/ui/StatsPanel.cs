using System.Globalization;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.Upgrades;

namespace TARVOLEN.UI;

/// <summary>
/// The statistics page: race time, score, the race's coins, the stage's best score and the new-high-score banner;
/// its upgrade button pulses while the balance after the transfer buys an upgrade.
/// </summary>
public sealed class StatsPanel : Component
{
    internal UiLabel m_coins = null!;
    internal UiLabel m_time = null!;
    internal UiLabel m_score = null!;
    internal UiLabel m_previousBestHeader = null!;
    internal UiLabel m_previousBestScore = null!;
    internal AnimateScale? m_upgardeButtonScaleAnimation;
    internal SceneObject? m_newHighScoreBanner;
    internal string m_previousBestText = "Previous best";
    internal string m_personalBestText = "Personal best";

    // The table's height with the best line and without it (authored; without a table it is left alone).
    internal UiRect? m_table;
    internal float m_tableHeightWithBest;
    internal float m_tableHeightWithoutBest;

    public bool BannerShown => m_newHighScoreBanner?.ActiveSelf ?? false;

    public bool BestShown => m_previousBestHeader.SceneObject.ActiveSelf;

    public string BestHeader => m_previousBestHeader.PlainText;

    public string BestScore => m_previousBestScore.PlainText;

    public bool UpgradePulsing => m_upgardeButtonScaleAnimation?.Running ?? false;

    /// <summary>The balance once the race's coins are shown in: the balance, which holds them since the finish.</summary>
    public int BalanceAfterTransfer => CoinTracker.Instance?.Coins ?? 0;

    public void Setup(float time, int score, int? previousScore, int coins)
    {
        m_coins.Text = coins.ToString(CultureInfo.InvariantCulture);
        m_time.Text = ParseUtility.ParseTimeMilliseconds(time);
        m_score.Text = score.ToString(CultureInfo.InvariantCulture);
        UpdateUpgradePulse();

        if (previousScore is { } best)
        {
            bool beaten = score > best;
            m_previousBestHeader.Text = beaten ? m_previousBestText : m_personalBestText;
            m_newHighScoreBanner?.SetActive(beaten);
            m_previousBestScore.Text = best.ToString(CultureInfo.InvariantCulture);
            m_previousBestHeader.SceneObject.SetActive(true);
            m_previousBestScore.SceneObject.SetActive(true);
        }
        else
        {
            m_newHighScoreBanner?.SetActive(true);
            m_previousBestHeader.SceneObject.SetActive(false);
            m_previousBestScore.SceneObject.SetActive(false);
        }

        if (m_table != null) m_table.SizeDelta = m_table.SizeDelta with { Y = BestShown ? m_tableHeightWithBest : m_tableHeightWithoutBest };
    }

    // Back from the upgrade screen the balance may have dropped below every price.
    protected override void OnEnable() => UpdateUpgradePulse();

    private void UpdateUpgradePulse()
    {
        if (UpgradeManager.Instance is { } upgrades && m_upgardeButtonScaleAnimation != null)
        {
            m_upgardeButtonScaleAnimation.Running = upgrades.CanAffordAnything(BalanceAfterTransfer);
        }
    }
}
