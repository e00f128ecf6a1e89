using System.Collections;
using System.Globalization;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// After a race: first the placings, then, on the player's request, the statistics while the race's coins fly into
/// the balance. A click, a touch or a key skips the transfer.
/// </summary>
public sealed class EndScreen : Component
{
    internal PlacementsPanel m_placements = null!;
    internal StatsPanel m_stats = null!;
    internal SpawnUICoins? m_spawnUICoins;
    internal UiButton? m_challengeButton;
    internal UiButton m_continueButton = null!;
    internal UiLabel? m_keyHint;
    private int m_currentTouchCount;
    private int m_previousTouchCount;
    private bool m_isTransferringCoins;
    private int m_coinAmount;
    private Routine? m_transfer;

    public PlacementsPanel Placements => m_placements;

    public StatsPanel Stats => m_stats;

    public bool StatsShown => m_stats.SceneObject.ActiveSelf;

    public bool PlacementsShown => m_placements.SceneObject.ActiveSelf;

    public bool IsTransferringCoins => m_isTransferringCoins;

    public int CoinAmount => m_coinAmount;

    /// <summary>The statistics page's texts as shown, in reading order (hidden lines left out).</summary>
    public string StatsText
    {
        get
        {
            string text = m_stats.m_time.PlainText + " " + m_stats.m_score.PlainText + " " + m_stats.m_coins.PlainText;
            return m_stats.BestShown ? text + " " + m_stats.BestHeader + " " + m_stats.BestScore : text;
        }
    }

    public void Setup(float time, int score, int? previousScore, int coins, RaceResult result, IReadOnlyList<float>? laps = null)
    {
        m_placements.Setup(result, score);
        m_stats.Setup(time, score, previousScore, coins, laps);
        m_coinAmount = coins;
        m_stats.SceneObject.SetActive(false);
        m_placements.SceneObject.SetActive(true);
        Log.Info("Screen: End (placings)");
    }

    /// <summary>From the placings to the statistics, starting the coin transfer; once per race.</summary>
    public void ShowStats()
    {
        if (StatsShown) return;
        m_placements.SceneObject.SetActive(false);
        m_stats.SceneObject.SetActive(true);
        Log.Info("Screen: End (statistics)");
        m_isTransferringCoins = true;
        m_transfer = StartRoutine(Transfer());
    }

    // The race's coins are in the balance since the finish; the transfer shows them arriving.
    private IEnumerator Transfer()
    {
        if (CoinTracker.Instance is { } coins) yield return coins.ShowTransferRoutine(m_coinAmount, m_spawnUICoins);
        m_isTransferringCoins = false;
        Log.Info("Coins transferred");
    }

    /// <summary>Ends the coin animation at once, the counter showing the final balance.</summary>
    public void SkipEffects()
    {
        CoinTracker.Instance?.SkipTransfer();
        m_transfer?.Stop();
        m_isTransferringCoins = false;
    }

    public void SetContinueButtonActive(bool active) => m_continueButton.SceneObject.SetActive(active);

    public bool ContinueButtonShown => m_continueButton.SceneObject.ActiveSelf;

    /// <summary>The keys' line under the page, as shown.</summary>
    public string KeyHint => m_keyHint?.PlainText ?? "";

    /// <summary>Sets the keys' line; the keyboard's handler says which keys do something at this moment.</summary>
    public void ShowKeyHint(string hint)
    {
        if (m_keyHint != null) m_keyHint.Text = hint;
    }

    protected override void OnEnable()
    {
        if (TARVOLEN.DailyChallenges.DailyChallengeManager.CHALLENGES_DISABLED) m_challengeButton?.SceneObject.SetActive(false);
        m_currentTouchCount = SceneObject.Engine.Ui.TouchCount;
    }

    // Leaving mid-transfer (to the upgrades, a retry) stops this screen's routine; the counter must not stay half-way.
    protected override void OnDisable()
    {
        if (m_isTransferringCoins) SkipEffects();
    }

    protected override void Update()
    {
        var ui = SceneObject.Engine.Ui;
        m_previousTouchCount = m_currentTouchCount;
        m_currentTouchCount = ui.TouchCount;
        bool tapped = ui.PointerPressedThisFrame || (m_previousTouchCount == 0 && m_currentTouchCount > 0);
        if (m_isTransferringCoins && tapped) SkipEffects();
    }

    /// <summary>"1st", "2nd", "3rd", "4th", … "11th", "12th", "13th", "21st".</summary>
    public static string Ordinal(int place)
    {
        int lastTwo = place % 100;
        string suffix = lastTwo is >= 11 and <= 13 ? "th" : (place % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return place.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
