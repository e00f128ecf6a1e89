namespace TARVOLEN.DailyChallenges;

/// <summary>Drift a distance over any number of drifts and races.</summary>
public sealed class DriftTotalChallenge : DriftChallenge
{
}
