using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.PlatformServices;
using TARVOLEN.Progress;
using TARVOLEN.UI;

namespace TARVOLEN.DailyChallenges;

/// <summary>
/// Offers three challenges a day, one after the other, from the authored list, which it walks in order and wraps: a
/// day starts with the challenge after the one current at the end of the last day of play. Keeps the day's
/// bookkeeping in the preference store, routes the player's race events to the active challenge, stores its progress
/// at each race end and at a clear, and drives the challenge bar. The whole feature is off unless
/// <see cref="CHALLENGES_DISABLED"/> is cleared.
/// </summary>
public sealed class DailyChallengeManager : Component
{
    public const string LAST_DAILY_CHALLENGE_DAY_PREF = "LastDailyChallengeDay";
    public const string FIRST_DAILY_CHALLENGE_TODAY_PREF = "FirstDailyChallengeToday";
    public const string ACTIVE_DAILY_ID_PREF = "ActiveDailyId";
    public const string DAILY_CHALLENGES_LEFT_PREF = "DailyChallengesLeft";
    public const string ACTIVE_DAILY_PROGRESS_PREF = "ActiveDailyProgress";
    public const string SHOW_ALL_CHALLENGES_SCREEN_PREF = "ShowAllChallengesScreen";

    // Per engine, so a test that switches the feature on leaves the next one with it off.
    private static readonly EngineLocal<bool> s_challengesDisabled = new(() => true);

    private bool m_allClearedShown;
    internal DistanceTracker m_distanceTracker = null!;
    internal DailyChallenge[] m_listOfChallenges = [];
    internal int m_numOfDailyChallenges = 3;
    private int m_dailyChallengesLeft;
    private DailyChallenge? m_activeChallenge;
    private TrackRaceInitializer? m_race;
    private TrackCarMovement? m_car;

    /// <summary>
    /// The daily challenges are switched off in the shipped game: no bookkeeping, nothing active, every challenge
    /// element hidden. Only the developer option of the main scene and tests switch them on.
    /// </summary>
    public static bool CHALLENGES_DISABLED
    {
        get => !GameEngine.HasCurrent || s_challengesDisabled.Value;
        internal set => s_challengesDisabled.Value = value;
    }

    /// <summary>Today's number (1-based) of the current challenge.</summary>
    public int CurrentChallengeNum => m_numOfDailyChallenges - m_dailyChallengesLeft + 1;

    public int CurrentChallengeId => ProgressStore.Get(ProgressStore.ActiveDailyId, 0);

    /// <summary>Challenges of today not yet cleared.</summary>
    public int ChallengesLeft => m_dailyChallengesLeft;

    public DailyChallenge? ActiveChallenge => m_activeChallenge;

    /// <summary>A race was started and has not ended.</summary>
    public bool RaceInProgress => m_race != null;

    /// <summary>A challenge became the active one: its bar shows its progress.</summary>
    public event Action<int, int, DailyChallenge>? ChallengeShown;

    /// <summary>The active challenge made progress.</summary>
    public event Action<DailyChallenge>? ChallengeProgressed;

    /// <summary>The active challenge was cleared: its prize, its number and the day's count.</summary>
    public event Action<int, int, int>? ChallengeCleared;

    /// <summary>Every challenge of the day is cleared: the day's count and the hours until the next day's.</summary>
    public event Action<int, int>? AllChallengesCleared;

    /// <summary>Whether the race's end leads to the page of today's challenges; never while they are switched off.</summary>
    public bool ShowAllChallengesScreen
    {
        get => !CHALLENGES_DISABLED && ProgressStore.Get(ProgressStore.ShowAllChallengesScreen) != 0;
        set => ProgressStore.Set(ProgressStore.ShowAllChallengesScreen, value);
    }

    protected override void Awake()
    {
        if (CHALLENGES_DISABLED) return;
        int today = Platform.Clock.Now.DayOfYear;
        if (ProgressStore.Get(ProgressStore.LastDailyChallengeDay) == today)
        {
            GetChallenge();
            return;
        }

        int id;
        using (ProgressStore.Transaction())
        {
            m_dailyChallengesLeft = m_numOfDailyChallenges;
            ProgressStore.Set(ProgressStore.DailyChallengesLeft, m_dailyChallengesLeft);
            ProgressStore.Set(ProgressStore.LastDailyChallengeDay, today);
            id = GetNextChallengeId();
            ProgressStore.Set(ProgressStore.ActiveDailyId, id);
            ProgressStore.Set(ProgressStore.FirstDailyChallengeToday, id);
            ProgressStore.Set(ProgressStore.ActiveDailyProgress, 0);
            ProgressStore.Set(ProgressStore.ShowAllChallengesScreen, true);
        }

        SetActiveChallenge(id, 0);
    }

    protected override void OnEnable()
    {
        if (CHALLENGES_DISABLED) return;
        m_distanceTracker.DistanceUpdate += OnDistanceUpdate;
        Collectible.CollectibleCollected += OnCollectibleCollected;
    }

    protected override void OnDisable()
    {
        m_distanceTracker.DistanceUpdate -= OnDistanceUpdate;
        Collectible.CollectibleCollected -= OnCollectibleCollected;
    }

    /// <summary>A race starts with this car; the active challenge counts it from its stored progress.</summary>
    public void RaceStarted(TrackRaceInitializer race, TrackCarMovement car)
    {
        // A race left before its end never reached RaceEnded: its car's handlers and its progress go now.
        UnsubscribeCar();
        m_race = race;
        m_car = car;
        car.DriftStarted += OnDriftStarted;
        car.DriftEnded += OnDriftEnded;
        if (m_activeChallenge is { } challenge)
        {
            challenge.Initialize(ProgressStore.Get(ProgressStore.ActiveDailyProgress));
            OnChallengeProgress();
        }
    }

    public void RaceEnded(bool win)
    {
        m_activeChallenge?.OnRaceEnded(win);
        if (m_activeChallenge != null) ProgressStore.Set(ProgressStore.ActiveDailyProgress, m_activeChallenge.Progress);
        UnsubscribeCar();
    }

    /// <summary>The gameplay scene was loaded: the next challenge of the day becomes active if none is.</summary>
    public void SceneLoaded()
    {
        if (!CHALLENGES_DISABLED && m_activeChallenge == null && !m_allClearedShown) GetChallenge();
    }

    /// <summary>Today's challenges in order.</summary>
    public DailyChallenge[] GetDailyChallenges()
    {
        var ids = GetDailyChallengeIds();
        var challenges = new DailyChallenge[ids.Length];
        for (int i = 0; i < ids.Length; i++) challenges[i] = m_listOfChallenges[ids[i]];
        return challenges;
    }

    /// <summary>The list indices of today's challenges, from the day's first, wrapping at the list's end.</summary>
    public int[] GetDailyChallengeIds()
    {
        var ids = new int[m_numOfDailyChallenges];
        int i = ProgressStore.Get(ProgressStore.FirstDailyChallengeToday);
        for (int slot = 0; slot < ids.Length; slot++)
        {
            if (i >= m_listOfChallenges.Length || i < 0) i = 0;
            ids[slot] = i;
            i++;
        }

        return ids;
    }

    public int GetNextChallengeId()
    {
        int next = ProgressStore.Get(ProgressStore.ActiveDailyId) + 1;
        return next >= m_listOfChallenges.Length || next < 0 ? 0 : next;
    }

    internal void SetActiveChallenge(int id, int progress)
    {
        if (id < 0 || id >= m_listOfChallenges.Length)
        {
            // The list got shorter in an update: start again from its first challenge.
            Log.Warning($"Stored daily challenge {id} is not in the list of {m_listOfChallenges.Length}; starting from the first.");
            id = 0;
            progress = 0;
            using (ProgressStore.Transaction())
            {
                ProgressStore.Set(ProgressStore.ActiveDailyId, id);
                ProgressStore.Set(ProgressStore.ActiveDailyProgress, progress);
            }
        }

        if (m_activeChallenge != null) Unsubscribe(m_activeChallenge);
        var challenge = m_listOfChallenges[id];
        m_activeChallenge = challenge;
        challenge.Initialize(progress);
        m_allClearedShown = false;
        ChallengeShown?.Invoke(CurrentChallengeNum, m_numOfDailyChallenges, challenge);
        challenge.OnProgress += OnChallengeProgress;
        challenge.OnComplete += OnChallengeCleared;
    }

    internal void GetChallenge()
    {
        m_dailyChallengesLeft = ProgressStore.Get(ProgressStore.DailyChallengesLeft, m_numOfDailyChallenges);
        if (m_dailyChallengesLeft <= 0) ShowAllChallengesClearedScreen();
        else SetActiveChallenge(ProgressStore.Get(ProgressStore.ActiveDailyId, 0), ProgressStore.Get(ProgressStore.ActiveDailyProgress));
    }

    internal void ClearActiveChallenge()
    {
        if (m_activeChallenge != null) Unsubscribe(m_activeChallenge);
        m_activeChallenge = null;
    }

    internal void UpdateChallengePrefs()
    {
        m_dailyChallengesLeft--;
        ProgressStore.Set(ProgressStore.DailyChallengesLeft, m_dailyChallengesLeft);
        if (m_dailyChallengesLeft <= 0) return;
        ProgressStore.Set(ProgressStore.ActiveDailyId, GetNextChallengeId());
        ProgressStore.Set(ProgressStore.ActiveDailyProgress, 0);
    }

    internal void ShowAllChallengesClearedScreen()
    {
        m_allClearedShown = true;
        AllChallengesCleared?.Invoke(m_numOfDailyChallenges, 24 - Platform.Clock.Now.Hour);
    }

    private void OnDistanceUpdate(int value) => m_activeChallenge?.OnDistanceUpdate(value);

    private void OnCollectibleCollected() => m_activeChallenge?.OnCollectibleCollected();

    private void OnDriftStarted() => m_activeChallenge?.DriftStarted();

    private void OnDriftEnded() => m_activeChallenge?.DriftEnded();

    private void OnChallengeProgress()
    {
        ChallengeProgressed?.Invoke(m_activeChallenge!);
    }

    private void OnChallengeCleared()
    {
        var challenge = m_activeChallenge!;
        int prize = challenge.CoinPrize;
        GamePlatform.Analytics.ResourceEvent(ResourceFlow.Source, "Coins", prize, "Rewards", "DailyChallenge");
        m_allClearedShown = false;
        ChallengeCleared?.Invoke(prize, CurrentChallengeNum, m_numOfDailyChallenges);
        // The prize is paid into the balance with the day's bookkeeping, in one write, so it is never lost or paid twice.
        using (ProgressStore.Transaction())
        {
            CoinTracker.Instance?.AddCoins(prize);
            UpdateChallengePrefs();
        }

        ClearActiveChallenge();
    }

    private void Unsubscribe(DailyChallenge challenge)
    {
        challenge.OnProgress -= OnChallengeProgress;
        challenge.OnComplete -= OnChallengeCleared;
    }

    private void UnsubscribeCar()
    {
        if (m_car != null)
        {
            m_car.DriftStarted -= OnDriftStarted;
            m_car.DriftEnded -= OnDriftEnded;
        }

        m_race = null;
        m_car = null;
    }
}
