using System.Globalization;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.PlatformServices;
using TARVOLEN.Progress;
using TARVOLEN.Upgrades;

namespace TARVOLEN.UI;

/// <summary>
/// One upgrade on the upgrade screen: its level and the effect of the next one, its price, and a press that pays
/// for it. Light and pressable while the balance covers the price, dimmed with a red price while it does not.
/// </summary>
public sealed class UpgradeButton : Component
{
    public const string IS_ACTIVE = "IsActive";
    public const string PURCHASE_EFFECT = "PurchaseEffect";
    public const string MAX_TEXT = "MAX";
    public const string DEFAULT_LEVEL_FORMAT = "{0} <size=22>LV.</size>{1}\n<size=22>+ {2}!</size>";

    internal UpgradeType m_upgradeType;
    internal UiImage m_background = null!;
    internal UiLabel m_priceText = null!;
    internal UiLabel m_lvText = null!;
    internal UiAnimator? m_animator;
    internal UiButton m_button = null!;
    internal Color m_disabledColor = Color.Gray;
    internal Color m_activeColor = Color.White;
    internal Color m_priceColor = Color.Black;
    internal Color m_unaffordablePriceColor = Color.Red;
    internal string m_levelFormat = DEFAULT_LEVEL_FORMAT;

    // Said in words as well as in red: the card the balance cannot pay for.
    internal SceneObject? m_shortOfCoins;

    // And the card it can: colour alone would leave the two apart only for those who tell the colours apart.
    internal SceneObject? m_canBuy;
    private int m_price;
    private int m_level;
    private string m_effectDescription = "";

    /// <summary>Raised with the button's upgrade after a press has paid for it.</summary>
    public event Action<UpgradeType>? OnPurchase;

    public int Price => m_price;

    public int Level => m_level;

    public UpgradeType UpgradeType => m_upgradeType;

    public UiButton Button => m_button;

    public string PriceText => m_priceText.PlainText;

    public string LevelText => m_lvText.Text;

    public bool Affordable => m_button.Interactable;

    public Color PriceColor => m_priceText.Color;

    /// <summary>The card says in words that the balance buys it.</summary>
    public bool SaysCanBuy => m_canBuy?.ActiveSelf ?? false;

    /// <summary>The card says in words that the balance falls short.</summary>
    public bool SaysShortOfCoins => m_shortOfCoins?.ActiveSelf ?? false;

    /// <summary>
    /// Affordable or not, maxed or not. A maxed upgrade shows "MAX" on both labels and cannot be pressed, whatever
    /// the balance: another level would take coins and change nothing.
    /// </summary>
    public void SetActive(bool value, bool isMax)
    {
        bool usable = value && !isMax;
        m_button.Interactable = usable;
        m_animator?.SetBool(IS_ACTIVE, usable);
        m_priceText.Color = value || isMax ? m_priceColor : m_unaffordablePriceColor;
        m_background.Color = value || isMax ? m_activeColor : m_disabledColor;
        m_shortOfCoins?.SetActive(!value && !isMax);
        m_canBuy?.SetActive(usable);
        if (isMax)
        {
            m_priceText.Text = MAX_TEXT;
            m_lvText.Text = FormatText(m_upgradeType, MAX_TEXT);
        }
        else
        {
            UpdateText();
        }
    }

    public void Initialize(int price, int level, string effectDescription)
    {
        m_price = price;
        m_level = level;
        m_effectDescription = effectDescription ?? "";
        UpdateText();
    }

    public void UpdateText()
    {
        m_priceText.Text = m_price.ToString(CultureInfo.InvariantCulture);
        m_lvText.Text = FormatText(m_upgradeType, m_level.ToString(CultureInfo.InvariantCulture));
    }

    public string FormatText(UpgradeType upgredable, string levelText) =>
        string.Format(CultureInfo.InvariantCulture, m_levelFormat, upgredable.ToString(), levelText, m_effectDescription);

    /// <summary>Pays the price and reports the purchase; a press the balance no longer covers buys nothing.</summary>
    public void OnButtonPressed()
    {
        var coins = CoinTracker.Instance;
        if (coins == null || coins.Coins < m_price) return;
        // The price and the level it buys are stored in one write: a crash between two writes would keep the coins
        // spent and lose the level. The purchase shows the next level's price, so the paid one is kept here.
        int price = m_price;
        using (ProgressStore.Transaction())
        {
            coins.SubtractCoins(price);
            // Reported before the effect and the purchase's listeners, so the events come in the order things happened
            // for the player: paid, pressed, then the level that came of it.
            var analytics = GamePlatform.Analytics;
            analytics.ResourceEvent(ResourceFlow.Sink, "Coins", price, "Upgrades", SceneObject.Name);
            analytics.DesignEvent("UI:UpgradeButtonPressed");
            m_animator?.SetTrigger(PURCHASE_EFFECT);
            OnPurchase?.Invoke(m_upgradeType);
        }
    }
}
