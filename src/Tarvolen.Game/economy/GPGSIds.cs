/// <summary>The leaderboard service's identifiers, as registered for this build.</summary>
public static class GPGSIds
{
    /// <summary>The high-score board; overridable with TARVOLEN_LEADERBOARD_ID for a build registered under another id.</summary>
    public static readonly string leaderboard_high_score = Environment.GetEnvironmentVariable("TARVOLEN_LEADERBOARD_ID") is { Length: > 0 } id ? id : "high_score";
}
