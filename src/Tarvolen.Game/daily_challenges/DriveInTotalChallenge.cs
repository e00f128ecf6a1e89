namespace TARVOLEN.DailyChallenges;

/// <summary>Drive a distance over any number of races.</summary>
public sealed class DriveInTotalChallenge : DailyChallenge
{
    public override string ProgressDescription => "M Driven";

    public override void OnDistanceUpdate(int distance) => Advance(distance);
}
