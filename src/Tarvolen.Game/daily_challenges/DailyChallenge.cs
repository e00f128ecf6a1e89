namespace TARVOLEN.DailyChallenges;

/// <summary>
/// A daily challenge: a goal of one kind that pays a coin prize when reached. The asset is shared content reused on
/// every day it is offered; its progress lives in memory, and the schedule stores it and hands it back through
/// <see cref="Initialize"/>. Each kind decides which events advance it and whether it falls back to 0.
/// </summary>
public abstract class DailyChallenge
{
    internal string m_description = "";
    internal int m_targetProgress;
    internal int m_coinPrize;
    protected int m_progress;
    protected bool m_isComplete;

    /// <summary>Raised whenever the progress changes, also on the step that clears the challenge.</summary>
    public event Action? OnProgress;

    /// <summary>Raised once, when the challenge is cleared.</summary>
    public event Action? OnComplete;

    public string Description => m_description;

    public int TargetProgress => m_targetProgress;

    public int CoinPrize => m_coinPrize;

    public int Progress => m_progress;

    public bool IsComplete => m_isComplete;

    /// <summary>The unit word shown after the numbers.</summary>
    public abstract string ProgressDescription { get; }

    /// <summary>Restores stored progress, without a notification.</summary>
    public virtual void Initialize(int progress)
    {
        m_progress = progress;
        m_isComplete = false;
    }

    public virtual void OnCarEnteredGoalArea()
    {
    }

    public virtual void OnCarExitedGoalArea()
    {
    }

    public virtual void DriftStarted()
    {
    }

    public virtual void DriftEnded()
    {
    }

    /// <summary>The player's car covered <paramref name="distance"/> more whole units.</summary>
    public virtual void OnDistanceUpdate(int distance)
    {
    }

    public virtual void OnCollectibleCollected()
    {
    }

    public virtual void OnRaceEnded(bool win)
    {
    }

    protected void ResetProgress()
    {
        m_progress = 0;
        OnProgress?.Invoke();
    }

    /// <summary>Counts <paramref name="amount"/> more, and clears the challenge once the target is reached.</summary>
    protected void Advance(int amount)
    {
        if (m_isComplete) return;
        m_progress += amount;
        OnProgress?.Invoke();
        if (m_progress < m_targetProgress) return;
        m_isComplete = true;
        OnComplete?.Invoke();
    }

    /// <summary>Starts over from 0 unless the target was reached.</summary>
    protected void FallBack()
    {
        if (m_progress >= m_targetProgress) return;
        ResetProgress();
    }
}
