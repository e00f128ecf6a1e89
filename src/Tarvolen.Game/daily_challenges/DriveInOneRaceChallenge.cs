namespace TARVOLEN.DailyChallenges;

/// <summary>Drive a distance in a single race; a race that ends short of it starts again from 0.</summary>
public sealed class DriveInOneRaceChallenge : DailyChallenge
{
    public override string ProgressDescription => "M Driven";

    public override void OnDistanceUpdate(int distance) => Advance(distance);

    public override void OnRaceEnded(bool win) => FallBack();
}
