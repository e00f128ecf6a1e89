namespace TARVOLEN.DailyChallenges;

/// <summary>The drift kinds: distance counts only while the player's car drifts, by their own drift flag.</summary>
public abstract class DriftChallenge : DailyChallenge
{
    protected bool m_isDrifting;

    public override string ProgressDescription => "M Drifted";

    /// <summary>Also forgets a drift that was under way when the last race ended.</summary>
    public override void Initialize(int progress)
    {
        base.Initialize(progress);
        m_isDrifting = false;
    }

    public override void DriftStarted() => m_isDrifting = true;

    public override void DriftEnded() => m_isDrifting = false;

    public override void OnDistanceUpdate(int distance)
    {
        if (m_isDrifting) Advance(distance);
    }
}
