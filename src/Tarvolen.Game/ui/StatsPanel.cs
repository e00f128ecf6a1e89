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
    internal UiLabel? m_laps;
    internal string m_lapFormat = "{1}";
    internal string m_lapSeparator = "  \u00b7  ";
    internal string m_bestLapMark = " \u2605";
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

    /// <summary>Each lap's time, the best marked with a star, as shown; empty without laps.</summary>
    public string LapsText => m_laps?.PlainText ?? "";

    public string BestHeader => m_previousBestHeader.PlainText;

    public string BestScore => m_previousBestScore.PlainText;

    public bool UpgradePulsing => m_upgardeButtonScaleAnimation?.Running ?? false;

    /// <summary>The balance once the race's coins are shown in: the balance, which holds them since the finish.</summary>
    public int BalanceAfterTransfer => CoinTracker.Instance?.Coins ?? 0;

    public void Setup(float time, int score, int? previousScore, int coins, IReadOnlyList<float>? laps = null)
    {
        if (m_laps != null) m_laps.Text = FormatLaps(laps ?? []);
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

    /// <summary>"33.42  ·  32.10 ★": every lap of the race in order, the fastest starred.</summary>
    public string FormatLaps(IReadOnlyList<float> laps)
    {
        int best = -1;
        for (int i = 0; i < laps.Count; i++) if (best < 0 || laps[i] < laps[best]) best = i;
        var parts = new string[laps.Count];
        for (int i = 0; i < laps.Count; i++)
        {
            parts[i] = string.Format(CultureInfo.InvariantCulture, m_lapFormat, i + 1, ParseUtility.ParseTimeMilliseconds(laps[i])) + (i == best && laps.Count > 1 ? m_bestLapMark : "");
        }

        return string.Join(m_lapSeparator, parts);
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
