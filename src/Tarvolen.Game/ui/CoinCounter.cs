using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// The coin counter on screen, with its coin sound and bounce: it shows what the <see cref="CoinTracker"/> has
/// credited, catching up as the coins are seen to arrive. While racing it shows the race's coins, less those still
/// gathering in the "+N" gain display, which reach the counter (with a bounce) when their batch lands; otherwise the
/// balance, less what a transfer has not landed yet.
/// </summary>
public sealed class CoinCounter : Component
{
    // Authored.
    internal CoinTracker m_coinTracker = null!;
    internal UiLabel? m_coinText;
    internal CoinCounterBounce? m_coinBounce;
    internal CoinsGainedVisuals? m_driftCoinsGain;
    internal AudioSource? m_coinSound;
    internal AudioClip[] m_clips = [];

    private WatchedText<int>? m_counter;

    // Race coins credited but still in the gain display.
    private int m_gathering;

    /// <summary>The number the counter shows.</summary>
    public int ShownCoins => m_coinTracker.IsRace ? MathUtil.SaturatingAdd(m_coinTracker.ShownCoins, -(long)m_gathering) : m_coinTracker.ShownCoins;

    protected override void Awake()
    {
        m_coinTracker.Credited += OnCredited;
        m_coinTracker.Changed += UpdateCoinText;
        m_coinTracker.Bounced += Bounce;
        if (m_driftCoinsGain != null) m_driftCoinsGain.OnAnimationEnd += OnCoinVisualsEnd;
        UpdateCoinText();
    }

    protected override void OnDestroy()
    {
        m_coinTracker.Credited -= OnCredited;
        m_coinTracker.Changed -= UpdateCoinText;
        m_coinTracker.Bounced -= Bounce;
        if (m_driftCoinsGain != null) m_driftCoinsGain.OnAnimationEnd -= OnCoinVisualsEnd;
    }

    private void OnCredited(int amount, CoinSource source)
    {
        // A payment of nothing shows nothing and holds nothing back.
        if (source is not (CoinSource.Collect or CoinSource.Drift or CoinSource.Win) || m_driftCoinsGain == null || amount <= 0) return;
        if (m_coinTracker.IsRace) m_gathering = MathUtil.SaturatingAdd(m_gathering, amount);
        m_driftCoinsGain.AddCoins(amount);
    }

    private void OnCoinVisualsEnd(int amount)
    {
        m_gathering = Math.Max(0, m_gathering - amount);
        m_coinTracker.BounceCoins();
        UpdateCoinText();
    }

    // A random coin sound and the counter's scale pop.
    private void Bounce()
    {
        if (m_coinSound != null && m_clips.Length > 0)
        {
            // Restarting the one source, rather than stacking one-shots, keeps a fast transfer a ringing count, not a roar.
            m_coinSound.Clip = m_clips[LooksRandom.Range(0, m_clips.Length)];
            m_coinSound.Play();
        }

        m_coinBounce?.Play();
    }

    private void UpdateCoinText()
    {
        // Only the race's own collected coins can be gathering: a new race starts from none.
        m_gathering = m_coinTracker.IsRace ? Math.Min(m_gathering, m_coinTracker.CoinsGainedFromCollect) : 0;
        if (m_coinText == null) return;
        // The first write always lands, whatever placeholder the label was authored with.
        m_counter ??= new WatchedText<int>(m_coinText, TextFormats.Integer);
        m_counter.Set(ShownCoins);
    }
}
