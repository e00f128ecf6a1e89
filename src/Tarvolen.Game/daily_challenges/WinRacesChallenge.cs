namespace TARVOLEN.DailyChallenges;

/// <summary>Win a number of races; lost races do not count.</summary>
public sealed class WinRacesChallenge : DailyChallenge
{
    public override string ProgressDescription => "Races Won";

    public override void OnRaceEnded(bool win)
    {
        if (win) Advance(1);
    }
}
