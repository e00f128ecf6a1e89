using System.Collections;
using System.Globalization;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// After a race: first the placings, then, on the player's request, the statistics while the race's coins fly into
/// the balance. A click, a touch or a key skips the transfer.
/// </summary>
public sealed class EndScreen : Component
{
    internal SceneObject m_placementsPage = null!;
    internal UiLabel[] m_placeTexts = [];
    internal UiImage[] m_placeRows = [];
    internal SceneObject m_statsPage = null!;
    internal UiLabel m_timeText = null!;
    internal UiLabel m_scoreText = null!;
    internal UiLabel m_coinsText = null!;
    internal UiLabel m_previousBestText = null!;
    internal SpawnUICoins? m_spawnUICoins;
    internal UiButton m_continueButton = null!;
    internal Color m_rowColor;
    internal Color m_playerRowColor;
    private int m_currentTouchCount;
    private int m_previousTouchCount;
    private bool m_isTransferringCoins;
    private int m_coinAmount;
    private Routine? m_transfer;

    public bool StatsShown => m_statsPage.ActiveSelf;

    public bool PlacementsShown => m_placementsPage.ActiveSelf;

    public bool IsTransferringCoins => m_isTransferringCoins;

    public int CoinAmount => m_coinAmount;

    public string RowText(int index) => m_placeTexts[index].PlainText;

    public string StatsText => $"{m_timeText.PlainText} {m_scoreText.PlainText} {m_coinsText.PlainText} {m_previousBestText.PlainText}";

    public void Setup(float time, int score, int? previousScore, int coins, RaceResult result)
    {
        var cars = result.RankedCars;
        for (int i = 0; i < m_placeTexts.Length; i++)
        {
            bool has = i < cars.Count;
            m_placeRows[i].SceneObject.SetActive(has);
            if (!has) continue;
            var car = cars[i];
            m_placeRows[i].Color = car.IsBot ? m_rowColor : m_playerRowColor;
            string text = Ordinal(i + 1) + "   " + car.Name;
            if (!car.IsBot) text += "   " + score.ToString("N0", CultureInfo.InvariantCulture);
            m_placeTexts[i].Text = text;
        }

        m_timeText.Text = "Time  " + ParseUtility.ParseTimeMilliseconds(time);
        m_scoreText.Text = "Score  " + score.ToString(CultureInfo.InvariantCulture);
        m_coinsText.Text = "+" + coins.ToString(CultureInfo.InvariantCulture);
        m_previousBestText.Text = previousScore is { } best
            ? "Previous best  " + best.ToString(CultureInfo.InvariantCulture)
            : "Personal best!";
        m_coinAmount = coins;
        m_statsPage.SetActive(false);
        m_placementsPage.SetActive(true);
    }

    public void ShowStats()
    {
        if (m_statsPage.ActiveSelf) return;
        m_placementsPage.SetActive(false);
        m_statsPage.SetActive(true);
        m_transfer = StartRoutine(Transfer());
    }

    private IEnumerator Transfer()
    {
        m_isTransferringCoins = true;
        if (CoinTracker.Instance is { } coins) yield return coins.TransferCoinsRoutine(m_coinAmount, m_spawnUICoins);
        m_isTransferringCoins = false;
    }

    public void SkipEffects()
    {
        CoinTracker.Instance?.SkipTransfer();
        m_transfer?.Stop();
        m_isTransferringCoins = false;
    }

    public void SetContinueButtonActive(bool active) => m_continueButton.SceneObject.SetActive(active);

    protected override void Update()
    {
        var input = SceneObject.Engine.Input;
        m_previousTouchCount = m_currentTouchCount;
        m_currentTouchCount = input.TouchCount;
        bool tapped = input.PointerDown || (m_previousTouchCount == 0 && m_currentTouchCount > 0);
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
