/*
 * Links the upgrade buttons to the coin balance and the stored upgrade levels. Start indexes the
 * buttons by type and fills them from UpgradeManager, while OnEnable subscribes to their presses
 * and checks the balance again. The pressed button takes the coins itself and then raises its
 * event, so OnPurchase here only raises the level and refreshes the page.
 */
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.Upgrades;

namespace TARVOLEN.UI;

/// <summary>
/// The upgrade page: one button per upgrade, enabled while the balance pays for it. A purchase raises the level,
/// refreshes every button, plays a sound and the car's effect, and raises <see cref="Purchase"/>.
/// </summary>
public sealed class UpgradeScreen : Component
{
    internal UpgradeButton[] m_upgradeButtons = [];
    internal UiAnimator? m_carAnimator;
    internal AudioSource? m_upgradeSound;
    internal AudioClip[] m_clips = [];
    private readonly Dictionary<UpgradeType, UpgradeButton> m_upgradeButtonDictionary = new();

    /// <summary>Raised after every completed purchase.</summary>
    public event Action? Purchase;

    public IReadOnlyList<UpgradeButton> Buttons => m_upgradeButtons;

    public UpgradeButton? ButtonOf(UpgradeType type) => m_upgradeButtonDictionary.GetValueOrDefault(type);

    protected override void Start()
    {
        foreach (var button in m_upgradeButtons)
        {
            // The first button in array order keeps the type, and a later one gets no values from
            // SetButtonValues.
            if (!m_upgradeButtonDictionary.TryAdd(button.UpgradeType, button)) Log.Error($"Two upgrade buttons for {button.UpgradeType}; '{button.Name}' is left out.");
        }

        SetButtonValues();
    }

    protected override void OnEnable()
    {
        CheckCanBuyUpgrade();
        foreach (var button in m_upgradeButtons)
        {
            // Never twice: one press must make one purchase.
            button.OnPurchase -= OnPurchase;
            button.OnPurchase += OnPurchase;
        }
    }

    protected override void OnDisable()
    {
        foreach (var button in m_upgradeButtons) button.OnPurchase -= OnPurchase;
    }

    public void CheckCanBuyUpgrade()
    {
        var upgrades = UpgradeManager.Instance;
        // Without a tracker the balance counts as 0; a balance equal to the price is enough.
        int balance = CoinTracker.Instance?.Coins ?? 0;
        foreach (var button in m_upgradeButtons)
        {
            button.SetActive(balance >= button.Price, upgrades?.IsMaxLevel(button.UpgradeType) ?? false);
        }
    }

    public void SetButtonValues()
    {
        try
        {
            if (UpgradeManager.Instance is { } upgrades)
            {
                foreach (var (type, button) in m_upgradeButtonDictionary)
                {
                    button.Initialize(upgrades.GetPrice(type), upgrades.GetUpgradeLevel(type), upgrades.GetEffectDescription(type));
                }
            }
        }
        finally
        {
            // Must follow Initialize, which writes plain numbers that SetActive replaces with MAX
            // on a maxed upgrade; in the finally block it runs even when a lookup throws.
            CheckCanBuyUpgrade();
        }
    }

    public void OnPurchase(UpgradeType type)
    {
        if (m_upgradeSound != null && m_clips.Length > 0)
        {
            m_upgradeSound.Clip = m_clips[LooksRandom.Range(0, m_clips.Length)];
            m_upgradeSound.Play();
        }

        m_carAnimator?.SetTrigger(UpgradeButton.PURCHASE_EFFECT);
        // Runs inside the button's open store transaction, so level and payment are stored
        // together. It must precede the refresh, which reads the new level: with a base price of
        // 25, level 1 costs 28 and level 2 costs 30.
        UpgradeManager.Instance?.IncrementUpgradeLevel(type);
        SetButtonValues();
        Purchase?.Invoke();
    }
}
