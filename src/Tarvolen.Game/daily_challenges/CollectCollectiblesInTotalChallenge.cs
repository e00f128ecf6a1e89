namespace TARVOLEN.DailyChallenges;

/// <summary>Pick up a number of the coins on the road over any number of races.</summary>
public sealed class CollectCollectiblesInTotalChallenge : DailyChallenge
{
    public override string ProgressDescription => "Collected";

    public override void OnCollectibleCollected() => Advance(1);
}
