namespace TARVOLEN.DailyChallenges;

/// <summary>Finish a number of races, won or not.</summary>
public sealed class DriveRacesChallenge : DailyChallenge
{
    public override string ProgressDescription => "Races Driven";

    public override void OnRaceEnded(bool win) => Advance(1);
}
