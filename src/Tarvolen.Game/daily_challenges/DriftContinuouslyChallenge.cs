namespace TARVOLEN.DailyChallenges;

/// <summary>Drift a distance in one unbroken drift: a drift or a race that ends short of it starts again from 0.</summary>
public sealed class DriftContinuouslyChallenge : DriftChallenge
{
    public override void DriftEnded()
    {
        base.DriftEnded();
        FallBack();
    }

    public override void OnRaceEnded(bool win) => FallBack();
}
