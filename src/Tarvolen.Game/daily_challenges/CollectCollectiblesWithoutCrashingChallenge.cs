namespace TARVOLEN.DailyChallenges;

/// <summary>
/// Pick up a number of the coins on the road in a single race. There is no crash event: a race that ends short of the
/// target, won or lost, starts it again from 0.
/// </summary>
public sealed class CollectCollectiblesWithoutCrashingChallenge : DailyChallenge
{
    public override string ProgressDescription => "Collected";

    public override void OnCollectibleCollected() => Advance(1);

    public override void OnRaceEnded(bool win) => FallBack();
}
