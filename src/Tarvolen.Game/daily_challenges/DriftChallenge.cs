namespace TARVOLEN.DailyChallenges;

/// <summary>The drift kinds: distance counts only while the player's car drifts, by their own drift flag.</summary>
public abstract class DriftChallenge : DailyChallenge
{
    protected bool m_isDrifting;

    public override string ProgressDescription => "M Drifted";

    public override void DriftStarted() => m_isDrifting = true;

    public override void DriftEnded() => m_isDrifting = false;

    public override void OnDistanceUpdate(int distance)
    {
        if (m_isDrifting) Advance(distance);
    }
}
