using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// The "+N" gain display of a race: drift, collectible and placing coins gather into one batch, and after a quiet
/// spell the batch flies to the counter as a popup and is reported through <see cref="OnAnimationEnd"/> (the
/// tracker adds it to the race's coins only then).
/// </summary>
public sealed class CoinsGainedVisuals : Component
{
    public const float ADD_ANIMATION_DURATION = 0.2f;
    private static readonly Vector3 s_addAnimationTo = new(1.5f, 1.5f, 0f);

    // Authored.
    internal UiLabel? m_coinText;
    internal UiGroup? m_canvasGroup;
    internal Template? m_coinsGainedTransitionEffectTemplate;
    internal UiRect? m_effectTargetRect;
    internal Curve m_addAnimationCurve = Curve.Constant(0f);
    internal float m_coinsGainedWaitDuration = 0.5f;

    private readonly List<CoinsGainedPopup> m_popups = new();
    private WatchedText<int>? m_shownText;
    private float m_coinsGainedTimestamp;
    private int m_gainedAmount;
    private int m_shownAmount;
    private bool m_running;

    // The grow-and-settle of the display after a payment; a new payment restarts it.
    private bool m_animating;
    private float m_animationStart;
    private long m_animationFrame;

    /// <summary>Raised with the batch total when a batch ends.</summary>
    public event Action<int>? OnAnimationEnd;

    /// <summary>What the display's label reads.</summary>
    public string Text
    {
        get
        {
            Span<char> buffer = stackalloc char[MAX_GAIN_LENGTH];
            return new string(buffer[..FormatShown(m_shownAmount, buffer)]);
        }
    }

    /// <summary>The longest text of a gain: a plus sign and the digits of an int.</summary>
    public const int MAX_GAIN_LENGTH = 12;

    public bool IsShown { get; private set; }

    public int GainedAmount => m_gainedAmount;

    protected override void Awake()
    {
        // Built with its parts (see CoinUiContent), so all of this happens with the scene, never in a race.
        // A batch comes at most every half second and its popup flies for less: one popup, made now.
        if (m_coinsGainedTransitionEffectTemplate != null) NewPopup().SceneObject.SetActive(false);
        if (m_coinText != null) m_shownText = new WatchedText<int>(m_coinText, FormatShown);
        Hide();
    }

    /// <summary>Writes a gain as the game shows it ("+12"); returns the length written.</summary>
    public static int FormatGain(int amount, Span<char> destination)
    {
        destination[0] = '+';
        amount.TryFormat(destination[1..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        return written + 1;
    }

    // The idle display reads "0", a batch "+N".
    private static int FormatShown(int amount, Span<char> destination)
    {
        if (amount != 0) return FormatGain(amount, destination);
        destination[0] = '0';
        return 1;
    }

    public void AddCoins(int amount)
    {
        // A payment of nothing (a drift interval worth less than a coin) has nothing to show: no idle "0" over the race.
        if (amount <= 0) return;
        Show();
        m_running = true;
        m_gainedAmount = MathUtil.SaturatingAdd(m_gainedAmount, amount);
        m_coinsGainedTimestamp = Time.GameTime;
        SetShownAmount(m_gainedAmount);
        if (SceneObject.ActiveInHierarchy)
        {
            m_animating = true;
            m_animationStart = Time.GameTime;
            m_animationFrame = Time.FrameCount;
        }
    }

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    protected override void Update()
    {
        // Strictly more than the wait: a payment exactly on the boundary still joins the batch.
        if (!m_running || Time.GameTime - m_coinsGainedTimestamp <= m_coinsGainedWaitDuration) return;
        CreatePopup();
        SetShownAmount(0);
        OnAnimationEnd?.Invoke(m_gainedAmount);
        m_gainedAmount = 0;
        m_running = false;
    }

    protected override void LateUpdate()
    {
        // From the frame after the payment, while the animation lasts (it does not snap to the end).
        if (!m_animating || Time.FrameCount == m_animationFrame) return;
        float elapsed = Time.GameTime - m_animationStart;
        if (elapsed >= ADD_ANIMATION_DURATION)
        {
            m_animating = false;
            return;
        }

        var rect = GetComponent<UiRect>() ?? AddComponent<UiRect>();
        rect.Scale = Vector3.Lerp(Vector3.One, s_addAnimationTo, MathUtil.Clamp01(m_addAnimationCurve.Evaluate(elapsed / ADD_ANIMATION_DURATION)));
    }

    protected override void OnDisable() => m_animating = false;

    private void CreatePopup()
    {
        if (m_coinsGainedTransitionEffectTemplate != null)
        {
            // Popups that have landed wait switched off and fly again, so a race creates no objects.
            var popup = IdlePopup() ?? NewPopup();

            var rect = popup.GetComponent<UiRect>() ?? popup.AddComponent<UiRect>();
            rect.Position = (GetComponent<UiRect>() ?? AddComponent<UiRect>()).Position;
            rect.Scale = Vector3.One;
            popup.SceneObject.SetActive(true);
            popup.Initialize(m_gainedAmount, null, m_effectTargetRect);
        }

        Hide();
    }

    private CoinsGainedPopup NewPopup()
    {
        var created = SceneObject.Instantiate(m_coinsGainedTransitionEffectTemplate!, Transform);
        var popup = created.GetComponent<CoinsGainedPopup>() ?? created.AddComponent<CoinsGainedPopup>();
        m_popups.Add(popup);
        return popup;
    }

    private CoinsGainedPopup? IdlePopup()
    {
        for (int i = m_popups.Count - 1; i >= 0; i--)
        {
            var popup = m_popups[i];
            if (popup.IsDestroyed) m_popups.RemoveAt(i);
            else if (!popup.SceneObject.ActiveSelf) return popup;
        }

        return null;
    }

    private void SetShownAmount(int amount)
    {
        m_shownAmount = amount;
        // A display whose label was wired after its wake-up follows it from the first payment.
        if (m_shownText == null && m_coinText != null) m_shownText = new WatchedText<int>(m_coinText, FormatShown);
        m_shownText?.Set(amount);
    }

    private void SetShown(bool shown)
    {
        IsShown = shown;
        if (m_canvasGroup != null) m_canvasGroup.Alpha = shown ? 1f : 0f;
    }
}
