using System.Collections;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using TARVOLEN.Progress;

namespace TARVOLEN;

/// <summary>Where a credited coin came from; the screens show each kind arriving in its own way.</summary>
public enum CoinSource
{
    /// <summary>Distance driven in a race: on the counter at once.</summary>
    Distance,

    /// <summary>Collectibles, drifts and placings of a race: gathered by the "+N" display before the counter shows them.</summary>
    Collect,
    Drift,
    Win,

    /// <summary>A payment into the balance outside a race's coins (login reward, top-up, prize, reward).</summary>
    Payment,

    /// <summary>A purchase, credited as a negative amount.</summary>
    Purchase,
}

/// <summary>Launches the coin sprites of a transfer; each runs its action when it lands.</summary>
public interface ICoinSpawner
{
    void SpawnCoin(Action? onDestroy);
}

/// <summary>
/// The player's coins: the balance and the coins earned in the current race, each credited the moment it is
/// collected or paid, announced through <see cref="Credited"/>. The screens (the counter, the "+N" gain display, the
/// flying coins) listen and show what is already credited arriving. A race's coins join the balance when the race
/// is finished, and every coin earned after the line joins it as it comes; a race left before the line keeps
/// nothing. Every count saturates at the ends of its range: a balance at the top stays there and never wraps round.
/// </summary>
public sealed class CoinTracker : Component
{
    public const string COIN_AMOUNT_PREF = "AmountCoins";
    public const string DUPLICATE_MESSAGE = "The scene contains more than one CoinTracker. This is not allowed.";

    private static readonly EngineLocal<CoinTracker?> s_instance = new(() => null);

    // Authored.
    internal float m_transferMinTime;
    internal float m_transferMaxTime;
    internal int m_coinsForMinTime;
    internal int m_coinsForMaxTime;
    internal int m_coinsPerCoinEffect = 1;

    private int m_coins;
    private int m_coinsGainedFromDistance;
    private int m_coinsGainedFromCollect;
    private int m_coinsGainedFromWin;
    private int m_coinsGainedFromChallenge;
    private bool m_isRace;
    private bool m_raceFinished;
    private bool m_pays = true;
    private int m_transferCoinsBuffer;
    private int m_transferStartAmount;

    // What the finished race added to the balance (less than its coins at the top of the range).
    private int m_joinedBalance;
    private Routine? m_transferRoutine;

    // Bumped by a skip so that transfers run nested in someone else's routine stop too.
    private int m_transferGeneration;

    /// <summary>The live tracker, or null when none exists (or no engine runs).</summary>
    public static CoinTracker? Instance
    {
        get => GameEngine.HasCurrent ? s_instance.Value : null;
        private set => s_instance.Value = value;
    }

    /// <summary>The balance, with a finished race's coins in it.</summary>
    public int Coins => m_coins;

    /// <summary>Distance and collect gains of this race; challenge prizes are not part of it.</summary>
    public int CoinsGainedThisRace => MathUtil.SaturatingAdd(m_coinsGainedFromDistance, m_coinsGainedFromCollect);

    public int CoinsGainedFromDistance => m_coinsGainedFromDistance;

    /// <summary>Collectible, drift and placing coins of this race.</summary>
    public int CoinsGainedFromCollect => m_coinsGainedFromCollect;

    /// <summary>The placing coins of this race (part of <see cref="CoinsGainedFromCollect"/>).</summary>
    public int CoinsGainedFromWin => m_coinsGainedFromWin;

    public int CoinsGainedFromChallenge => m_coinsGainedFromChallenge;

    public bool IsRace => m_isRace;

    /// <summary>Coins in the balance that the counter does not show yet: a finished race's until its transfer, and a transfer's still flying.</summary>
    public int TransferCoinsBuffer => m_transferCoinsBuffer;

    /// <summary>The number the counter settles on: the race's coins while racing, else the balance less what is still to arrive.</summary>
    public int ShownCoins => m_isRace ? CoinsGainedThisRace : MathUtil.SaturatingAdd(m_coins, -(long)m_transferCoinsBuffer);

    /// <summary>Raised with every credit, the moment it is made (a purchase as a negative amount).</summary>
    public event Action<int, CoinSource>? Credited;

    /// <summary>Raised whenever what the counter shows may have changed: a credit, a race starting or ending, a transfer's step.</summary>
    public event Action? Changed;

    /// <summary>Raised on every bounce of the counter.</summary>
    public event Action? Bounced;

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
        m_coins = ProgressStore.Get(ProgressStore.Coins);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// A race starts; <paramref name="pays"/> false for one that earns nothing (the daily stage's time trial in the
    /// fixed car, which must not become the easy way to coins for a young career): its coins are neither counted nor shown.
    /// </summary>
    public void StartRace(bool pays = true)
    {
        m_pays = pays;
        m_coinsGainedFromDistance = 0;
        m_coinsGainedFromCollect = 0;
        m_coinsGainedFromWin = 0;
        m_coinsGainedFromChallenge = 0;
        m_raceFinished = false;
        m_isRace = true;
        Changed?.Invoke();
    }

    /// <summary>
    /// The race is over: a finished race's coins, credited to the balance since the line, wait in the transfer buffer
    /// for the end screen to show them arriving. Coins that still come in (a car rolling on behind the menu) count for
    /// the race only.
    /// </summary>
    public void EndRace()
    {
        if (m_isRace && m_raceFinished) m_transferCoinsBuffer = m_joinedBalance;
        m_joinedBalance = 0;
        m_raceFinished = false;
        m_isRace = false;
        Changed?.Invoke();
    }

    /// <summary>
    /// The player crossed the line: the race's coins so far join the balance, and every coin of the roll-out joins it
    /// as it comes. Stores the balance (inside the finish's transaction).
    /// </summary>
    internal void FinishRace()
    {
        if (!m_isRace || m_raceFinished) return;
        m_raceFinished = true;
        JoinBalance(CoinsGainedThisRace);
        StoreBalance();
        Changed?.Invoke();
    }

    /// <summary>Stores the balance as credited; a race's roll-out is credited in memory and stored with its results.</summary>
    internal void StoreBalance() => ProgressStore.Set(ProgressStore.Coins, ProgressStore.Coins.Clamp(m_coins));

    public void AddCoins(int amount) => Pay(amount, CoinSource.Payment);

    /// <summary>The upgrade screen only enables what the balance covers; a balance is never stored below 0.</summary>
    public void SubtractCoins(int amount) => Pay(-(long)amount, CoinSource.Purchase);

    public void AddCoinsFromDistance(int amount)
    {
        if (!m_pays) return;
        m_coinsGainedFromDistance = MathUtil.SaturatingAdd(m_coinsGainedFromDistance, amount);
        CreditRace(amount, CoinSource.Distance);
    }

    public void AddCoinsFromCollect(int amount)
    {
        if (m_pays) CreditCollected(amount, CoinSource.Collect);
    }

    public void AddCoinsFromDrift(int amount)
    {
        if (m_pays) CreditCollected(amount, CoinSource.Drift);
    }

    public void AddCoinsFromWin(int amount)
    {
        if (!m_pays) return;
        m_coinsGainedFromWin = MathUtil.SaturatingAdd(m_coinsGainedFromWin, amount);
        CreditCollected(amount, CoinSource.Win);
    }

    /// <summary>Recorded for the race only; it never reaches the counter or the balance here.</summary>
    public void AddCoinsFromChallenge(int amount) => m_coinsGainedFromChallenge = MathUtil.SaturatingAdd(m_coinsGainedFromChallenge, amount);

    /// <summary>The counter's bounce: its coin sound and scale pop, played by the counter on screen.</summary>
    public void BounceCoins() => Bounced?.Invoke();

    /// <summary>Pays <paramref name="amount"/> into the balance at once and shows it arriving with flying coins.</summary>
    public void TransferCoins(int amount, ICoinSpawner? spawner) => m_transferRoutine = StartRoutine(TransferCoinsRoutine(amount, spawner));

    /// <summary>
    /// Stores the new balance at once (quitting mid-way loses nothing), then counts the counter up as coin sprites
    /// land. May run as a nested step of another routine.
    /// </summary>
    public IEnumerator TransferCoinsRoutine(int amount, ICoinSpawner? spawner)
    {
        if (amount > 0)
        {
            // Held back until the sprites land; a balance at the top of its range holds back only what reached it.
            int before = m_coins;
            AddCoins(amount);
            m_transferCoinsBuffer = MathUtil.SaturatingAdd(m_transferCoinsBuffer, (long)m_coins - before);
        }

        return ShowTransferRoutine(amount, spawner);
    }

    /// <summary>Shows <paramref name="amount"/> coins already in the balance arriving: the end screen's race coins.</summary>
    public IEnumerator ShowTransferRoutine(int amount, ICoinSpawner? spawner)
    {
        int generation = m_transferGeneration;
        // The counter counts up by what it does not show yet, which a balance at the top of its range cuts short.
        int arriving = Math.Clamp(amount, 0, m_transferCoinsBuffer);
        m_transferCoinsBuffer = arriving;
        m_transferStartAmount = arriving;
        Changed?.Invoke();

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
        Changed?.Invoke();
    }

    /// <summary>Shows the full balance at once; coins still in flight land and only bounce the counter.</summary>
    public void SkipTransfer()
    {
        m_transferGeneration++;
        StopRoutine(m_transferRoutine);
        m_transferRoutine = null;
        m_transferCoinsBuffer = 0;
        m_transferStartAmount = 0;
        Changed?.Invoke();
    }

    private void LaunchCoin(ICoinSpawner? spawner, float p)
    {
        // Without a spawner there is nothing to watch, so the counter moves at once.
        if (spawner == null) UpdateCoinTransferProgress(p);
        else spawner.SpawnCoin(() => UpdateCoinTransferProgress(p));
    }

    private void CreditCollected(int amount, CoinSource source)
    {
        m_coinsGainedFromCollect = MathUtil.SaturatingAdd(m_coinsGainedFromCollect, amount);
        CreditRace(amount, source);
    }

    // A race's coin joins the balance only once the race is finished; before, it is the race's alone.
    private void CreditRace(int amount, CoinSource source)
    {
        if (m_isRace && m_raceFinished) JoinBalance(amount);
        Credited?.Invoke(amount, source);
        Changed?.Invoke();
    }

    private void JoinBalance(int amount)
    {
        int before = m_coins;
        m_coins = MathUtil.SaturatingAdd(m_coins, amount);
        m_joinedBalance = MathUtil.SaturatingAdd(m_joinedBalance, (long)m_coins - before);
    }

    private void Pay(long amount, CoinSource source)
    {
        // A balance never goes below nothing, whatever was subtracted.
        m_coins = ProgressStore.Coins.Clamp(MathUtil.SaturatingAdd(m_coins, amount));
        StoreBalance();
        Credited?.Invoke((int)Math.Clamp(amount, int.MinValue, int.MaxValue), source);
        Changed?.Invoke();
    }
}
