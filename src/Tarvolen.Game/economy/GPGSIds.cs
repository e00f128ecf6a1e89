/// <summary>The leaderboard service's identifiers, as registered for this build.</summary>
public static class GPGSIds
{
    /// <summary>The high-score board. A build registered with the online service puts its board's id here.</summary>
    public const string leaderboard_high_score = "high_score";
}
