using System.Collections;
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

    private float m_coinsGainedTimestamp;
    private int m_gainedAmount;
    private bool m_running;

    /// <summary>Raised with the batch total when a batch ends.</summary>
    public event Action<int>? OnAnimationEnd;

    /// <summary>What the display's label reads.</summary>
    public string Text { get; private set; } = "0";

    public bool IsShown { get; private set; }

    public int GainedAmount => m_gainedAmount;

    protected override void Awake() => Hide();

    public void AddCoins(int amount)
    {
        Show();
        m_running = true;
        m_gainedAmount = MathUtil.SaturatingAdd(m_gainedAmount, amount);
        m_coinsGainedTimestamp = Time.GameTime;
        SetText("+" + m_gainedAmount);
        if (SceneObject.ActiveInHierarchy) StartRoutine(AddAnimation(Vector3.One, s_addAnimationTo, ADD_ANIMATION_DURATION));
    }

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    protected override void Update()
    {
        // Strictly more than the wait: a payment exactly on the boundary still joins the batch.
        if (!m_running || Time.GameTime - m_coinsGainedTimestamp <= m_coinsGainedWaitDuration) return;
        CreatePopup();
        SetText("0");
        OnAnimationEnd?.Invoke(m_gainedAmount);
        m_gainedAmount = 0;
        m_running = false;
    }

    private void CreatePopup()
    {
        if (m_coinsGainedTransitionEffectTemplate != null)
        {
            var obj = SceneObject.Instantiate(m_coinsGainedTransitionEffectTemplate, Transform);
            var rect = obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();
            rect.Position = (GetComponent<UiRect>() ?? AddComponent<UiRect>()).Position;
            obj.GetComponent<CoinsGainedPopup>()?.Initialize(m_gainedAmount, null, m_effectTargetRect);
        }

        Hide();
    }

    private IEnumerator AddAnimation(Vector3 from, Vector3 to, float duration)
    {
        var rect = GetComponent<UiRect>() ?? AddComponent<UiRect>();
        float start = Time.GameTime;
        yield return null;
        while (Time.GameTime - start < duration)
        {
            // Overlapping animations all write; the last one in a frame wins.
            rect.Scale = Vector3.Lerp(from, to, MathUtil.Clamp01(m_addAnimationCurve.Evaluate((Time.GameTime - start) / duration)));
            yield return null;
        }
    }

    private void SetText(string text)
    {
        Text = text;
        if (m_coinText != null) m_coinText.Text = text;
    }

    private void SetShown(bool shown)
    {
        IsShown = shown;
        if (m_canvasGroup != null) m_canvasGroup.Alpha = shown ? 1f : 0f;
    }
}
