using System.Collections;
using System.Globalization;
using Tarvolen.Engine;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;
using TARVOLEN.Progress;
using TARVOLEN.UI;

namespace TARVOLEN;

/// <summary>
/// Owns the stored coin balance and the coins gained in the current race, and drives the coin counter: the race's
/// coins while racing, otherwise the balance less what a running transfer has not shown yet. Every count saturates
/// at the ends of its range: a balance at the top stays there and never wraps round to a negative one.
/// </summary>
public sealed class CoinTracker : Component
{
    public const string COIN_AMOUNT_PREF = "AmountCoins";
    public const string DUPLICATE_MESSAGE = "The scene contains more than one CoinTracker. This is not allowed.";

    private static readonly EngineLocal<CoinTracker?> s_instance = new(() => null);

    // Authored.
    internal UiLabel? m_coinText;
    internal CoinCounterBounce? m_coinBounce;
    internal CoinsGainedVisuals? m_driftCoinsGain;
    internal AudioSource? m_coinSound;
    internal AudioClip[] m_clips = [];
    internal float m_transferMinTime;
    internal float m_transferMaxTime;
    internal int m_coinsForMinTime;
    internal int m_coinsForMaxTime;
    internal int m_coinsPerCoinEffect = 1;

    private int m_coinsGainedFromDistance;
    private int m_coinsGainedFromCollect;
    private int m_coinsGainedFromChallenge;
    private bool m_isRace;
    private int m_transferCoinsBuffer;
    private int m_bankedCoins;
    private int m_transferStartAmount;
    private Routine? m_transferRoutine;
    private WatchedText<int>? m_counter;

    // Bumped by a skip so that transfers run nested in someone else's routine stop too.
    private int m_transferGeneration;

    /// <summary>The live tracker, or null when none exists (or no engine runs).</summary>
    public static CoinTracker? Instance
    {
        get => GameEngine.HasCurrent ? s_instance.Value : null;
        private set => s_instance.Value = value;
    }

    /// <summary>The stored balance.</summary>
    public int Coins => ProgressStore.Get(ProgressStore.Coins);

    /// <summary>Distance and collect gains of this race; challenge prizes are not part of it.</summary>
    public int CoinsGainedThisRace => MathUtil.SaturatingAdd(m_coinsGainedFromDistance, m_coinsGainedFromCollect);

    public int CoinsGainedFromDistance => m_coinsGainedFromDistance;

    public int CoinsGainedFromCollect => m_coinsGainedFromCollect;

    public int CoinsGainedFromChallenge => m_coinsGainedFromChallenge;

    public bool IsRace => m_isRace;

    /// <summary>The number the counter shows.</summary>
    public int ShownCoins => m_isRace ? CoinsGainedThisRace : MathUtil.SaturatingAdd(Coins, -(long)m_transferCoinsBuffer - m_bankedCoins);

    /// <summary>The race's coins including those still gathering in the gain display, which reach the race shortly.</summary>
    public int CoinsOwedThisRace => MathUtil.SaturatingAdd(CoinsGainedThisRace, m_driftCoinsGain?.GainedAmount ?? 0);

    /// <summary>Coins already in the stored balance that a later transfer only shows arriving.</summary>
    public int BankedCoins => m_bankedCoins;

    /// <summary>Raised on every bounce of the counter.</summary>
    internal event Action? Bounced;

    protected override void Awake()
    {
        var existing = Instance;
        if (existing != null && !existing.IsDestroyed)
        {
            Log.Error(DUPLICATE_MESSAGE);
            SceneObject.Destroy(this);
            return;
        }

        Instance = this;
        UpdateCoinText();
        if (m_driftCoinsGain != null) m_driftCoinsGain.OnAnimationEnd += OnCoinVisualsEnd;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (m_driftCoinsGain != null) m_driftCoinsGain.OnAnimationEnd -= OnCoinVisualsEnd;
    }

    public void StartRace()
    {
        m_coinsGainedFromDistance = 0;
        m_coinsGainedFromCollect = 0;
        m_coinsGainedFromChallenge = 0;
        m_bankedCoins = 0;
        // Drift coins of a race left by a restart would otherwise land in this one when their batch closes.
        m_driftCoinsGain?.Discard();
        m_isRace = true;
        UpdateCoinText();
    }

    public void EndRace()
    {
        m_isRace = false;
        UpdateCoinText();
    }

    public void AddCoins(int amount)
    {
        StoreBalance(MathUtil.SaturatingAdd(Coins, amount));
        UpdateCoinText();
    }

    /// <summary>The upgrade screen only enables what the balance covers; a balance is never stored below 0.</summary>
    public void SubtractCoins(int amount)
    {
        StoreBalance(MathUtil.SaturatingAdd(Coins, -(long)amount));
        UpdateCoinText();
    }

    public void AddCoinsFromDistance(int amount)
    {
        m_coinsGainedFromDistance = MathUtil.SaturatingAdd(m_coinsGainedFromDistance, amount);
        UpdateCoinText();
    }

    public void AddCoinsFromCollect(int amount) => AddToGainDisplay(amount);

    public void AddCoinsFromDrift(int amount) => AddToGainDisplay(amount);

    public void AddCoinsFromWin(int amount) => AddToGainDisplay(amount);

    /// <summary>Recorded for the race only; it never reaches the counter or the balance here.</summary>
    public void AddCoinsFromChallenge(int amount) => m_coinsGainedFromChallenge = MathUtil.SaturatingAdd(m_coinsGainedFromChallenge, amount);

    /// <summary>A random coin sound and the counter's scale pop.</summary>
    public void BounceCoins()
    {
        if (m_coinSound != null && m_clips.Length > 0)
        {
            // Restarting the one source, rather than stacking one-shots, keeps a fast transfer a ringing count, not a roar.
            m_coinSound.Clip = m_clips[LooksRandom.Range(0, m_clips.Length)];
            m_coinSound.Play();
        }

        m_coinBounce?.Play();
        Bounced?.Invoke();
    }

    /// <summary>
    /// Stores <paramref name="amount"/> in the balance now, without showing it: the race's outcome is kept the moment
    /// the race ends, and the transfer of the end screen later shows these coins arriving without adding them again.
    /// A balance at the top of its range banks only what still fits, so the counter never shows less than it held.
    /// </summary>
    public void BankCoins(int amount)
    {
        if (amount <= 0) return;
        int before = Coins;
        int after = MathUtil.SaturatingAdd(before, amount);
        m_bankedCoins = MathUtil.SaturatingAdd(m_bankedCoins, (long)after - before);
        StoreBalance(after);
        UpdateCoinText();
    }

    public void TransferCoins(int amount, SpawnUICoins? spawner) => m_transferRoutine = StartRoutine(TransferCoinsRoutine(amount, spawner));

    /// <summary>
    /// Stores the new balance at once (quitting mid-way loses nothing), then counts the counter up as coin sprites
    /// land. May run as a nested step of another routine.
    /// </summary>
    public IEnumerator TransferCoinsRoutine(int amount, SpawnUICoins? spawner)
    {
        int generation = m_transferGeneration;
        int fromBank = Math.Clamp(amount, 0, m_bankedCoins);
        m_bankedCoins -= fromBank;
        // The counter counts up by what reached the balance, which a balance at the top of its range cuts short.
        int arriving = fromBank;
        if (amount > fromBank)
        {
            int before = Coins;
            int after = MathUtil.SaturatingAdd(before, amount - fromBank);
            arriving = MathUtil.SaturatingAdd(arriving, (long)after - before);
            StoreBalance(after);
        }

        UpdateCoinText();
        m_transferCoinsBuffer = arriving;
        UpdateCoinText();
        m_transferStartAmount = arriving;

        float length = TransferLength(amount);
        float elapsed = 0f;
        int remaining = amount;
        int previous = amount;
        int sinceLastCoin = 0;
        while (elapsed < length)
        {
            elapsed += Time.DeltaTime;
            if (elapsed > length) elapsed = length;
            float p = 1f - elapsed / length;
            sinceLastCoin += previous - remaining;
            if (sinceLastCoin >= m_coinsPerCoinEffect)
            {
                LaunchCoin(spawner, p);
                sinceLastCoin -= m_coinsPerCoinEffect;
            }

            previous = remaining;
            remaining = (int)MathF.Floor(p * amount);
            yield return WaitForEndOfFrame.Instance;
            if (generation != m_transferGeneration) yield break;
        }

        LaunchCoin(spawner, 0f);
    }

    /// <summary>Seconds a transfer of this many coins takes: linear between the two authored counts, flat outside.</summary>
    public float TransferLength(int amount) =>
        MathUtil.Lerp(m_transferMinTime, m_transferMaxTime, MathUtil.InverseLerp(m_coinsForMinTime, m_coinsForMaxTime, amount));

    public void UpdateCoinTransferProgress(float t)
    {
        m_transferCoinsBuffer = (int)MathF.Floor(m_transferStartAmount * t);
        BounceCoins();
        UpdateCoinText();
    }

    /// <summary>Shows the full balance at once; coins still in flight land and only bounce the counter.</summary>
    public void SkipTransfer()
    {
        m_transferGeneration++;
        StopRoutine(m_transferRoutine);
        m_transferRoutine = null;
        m_transferCoinsBuffer = 0;
        m_transferStartAmount = 0;
        m_bankedCoins = 0;
        UpdateCoinText();
    }

    private void LaunchCoin(SpawnUICoins? spawner, float p)
    {
        // Without a spawner there is nothing to watch, so the counter moves at once.
        if (spawner == null) UpdateCoinTransferProgress(p);
        else spawner.SpawnCoin(() => UpdateCoinTransferProgress(p));
    }

    private void AddToGainDisplay(int amount)
    {
        // Without a gain display (headless races) the batch is the single payment.
        if (m_driftCoinsGain == null) OnCoinVisualsEnd(amount);
        else m_driftCoinsGain.AddCoins(amount);
    }

    private void OnCoinVisualsEnd(int amount)
    {
        BounceCoins();
        m_coinsGainedFromCollect = MathUtil.SaturatingAdd(m_coinsGainedFromCollect, amount);
        UpdateCoinText();
    }

    // A balance never goes below nothing, whatever was subtracted.
    private static void StoreBalance(int balance) => ProgressStore.Set(ProgressStore.Coins, ProgressStore.Coins.Clamp(balance));

    private void UpdateCoinText()
    {
        if (m_coinText == null) return;
        // The first write always lands, whatever placeholder the label was authored with.
        m_counter ??= new WatchedText<int>(m_coinText, TextFormats.Integer);
        m_counter.Set(ShownCoins);
    }
}
