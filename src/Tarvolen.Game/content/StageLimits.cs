using TARVOLEN.TrackGeneration;

namespace TARVOLEN.Content;

/// <summary>
/// What no honest race of a stage can beat, worked out from the game's own track, drive model, coins and score, for
/// a server that has to tell a real result from a made-up one. Every bound leans far to the player's side.
/// </summary>
public static class StageLimits
{
    /// <summary>Share of the ideal time a result may still show: the bound rounds every doubt toward the player.</summary>
    public const double TIME_SAFETY_FACTOR = 0.75;

    /// <summary>
    /// A race lasting longer than this has lost control dozens of times; the coins it could earn bound the score.
    /// </summary>
    public const float LONGEST_RACE_SECONDS = 600f;

    /// <summary>Finished stages a total may sum: years of daily play.</summary>
    public const int MOST_FINISHED_STAGES = 5000;

    // The race set-up's and the score's authored values, read from fresh instances so they cannot drift apart.
    private static readonly int s_laps = new TrackRaceInitializer().m_numLaps;
    private static readonly Game s_scoring = new();

    /// <summary>
    /// The fastest time, in milliseconds, any car could drive the stage's laps: the shortest way round the loop at the
    /// fastest speed the drive model allows with every upgrade at its top level.
    /// </summary>
    public static int FastestTimeMs(int stage)
    {
        var (_, pieces) = Tracks.LayOutStage(stage);
        float side = Tracks.PIECE_SIDE_LENGTH;
        double lap = 0;
        foreach (var piece in pieces)
        {
            // A straight is crossed end to end; a turn can be cut along a chord near its inner corner.
            if (piece.Connection.IsStraight()) lap += side;
            else if (piece.Connection.IsTurn()) lap += 0.2 * side;
        }

        // The start line and the finish each sit somewhere inside a tile.
        double distance = Math.Max(0.0, s_laps * lap - 2 * side);
        return (int)Math.Floor(distance / FastestSpeed * 1000.0 * TIME_SAFETY_FACTOR);
    }

    /// <summary>Units per second: the top engine upgrade's race speed or the drift speed, whichever is faster.</summary>
    public static float FastestSpeed => Math.Max(UpgradeContent.Engine().MaxValue, CarTuning.Player.DriftSpeed);

    /// <summary>
    /// The highest score one race of the stage can give: the score's best time share and every coin a race of
    /// <see cref="LONGEST_RACE_SECONDS"/> could pick up at top speed with every upgrade maxed.
    /// </summary>
    public static int HighestScore(int stage)
    {
        double seconds = LONGEST_RACE_SECONDS;
        double distance = FastestSpeed * seconds;
        double drift = seconds / CarTuning.Player.CoinAddTime * UpgradeContent.Steering().MaxValue;
        double travel = distance / DistanceTuning.DISTANCE_TO_COIN * new DistanceTracker().CoinsPerUnit;
        // Collectibles come back after being taken, so every straight tile driven may pay its full line.
        double collect = distance / Tracks.PIECE_SIDE_LENGTH * TrackBuildContent.COINS_PER_PIECE * TrackBuildContent.COIN_VALUE;
        int placing = RaceRanking.PlacingCoins(stage, TrackRaceInitializer.BOT_COUNT + 1, 0);
        int coins = (int)Math.Min(int.MaxValue, Math.Ceiling(drift + travel + collect) + placing);

        int best = 0;
        float longest = s_scoring.m_maxTimeForScore;
        // The time share peaks inside the scored span; a tenth of a second finer than any result changes nothing.
        for (float t = 1f; t <= longest; t += 0.01f) best = Math.Max(best, s_scoring.CalculateScore(t, coins));
        return Math.Max(best, s_scoring.CalculateScore(longest, coins));
    }

    /// <summary>
    /// The highest total of best stage scores: <see cref="MOST_FINISHED_STAGES"/> stages at the best any stage can
    /// give, and never more than the game's records can hold.
    /// </summary>
    public static long HighestTotal() =>
        Math.Min(int.MaxValue, (long)MOST_FINISHED_STAGES * HighestScore(int.MaxValue));
}
