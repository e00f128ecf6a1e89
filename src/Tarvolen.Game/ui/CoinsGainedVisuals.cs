using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;

namespace TARVOLEN.UI;

/// <summary>
/// The "+N" gain display of a race: drift, collectible and placing coins gather into one batch, and after a quiet
/// spell the batch is reported through <see cref="OnAnimationEnd"/> (the tracker adds it to the race's coins then).
/// </summary>
public sealed class CoinsGainedVisuals : Component
{
    // Authored.
    internal float m_coinsGainedWaitDuration = 0.5f;

    private float m_coinsGainedTimestamp;
    private int m_gainedAmount;
    private bool m_running;

    /// <summary>Raised with the batch total when a batch ends.</summary>
    public event Action<int>? OnAnimationEnd;

    public string Text { get; private set; } = "0";

    public bool IsShown { get; private set; }

    public int GainedAmount => m_gainedAmount;

    protected override void Awake() => Hide();

    public void AddCoins(int amount)
    {
        Show();
        m_running = true;
        m_gainedAmount += amount;
        m_coinsGainedTimestamp = Time.GameTime;
        Text = "+" + m_gainedAmount;
    }

    public void Show() => IsShown = true;

    public void Hide() => IsShown = false;

    protected override void Update()
    {
        // Strictly more than the wait: a payment exactly on the boundary still joins the batch.
        if (!m_running || Time.GameTime - m_coinsGainedTimestamp <= m_coinsGainedWaitDuration) return;
        Hide();
        Text = "0";
        OnAnimationEnd?.Invoke(m_gainedAmount);
        m_gainedAmount = 0;
        m_running = false;
    }
}
