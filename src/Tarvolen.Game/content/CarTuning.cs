using Tarvolen.Engine.Math;

namespace TARVOLEN.Content;

/// <summary>
/// The authored handling of a car template, for the starting car (level 1 of every upgrade). Every race replaces the
/// race speed, the acceleration and the drift speed: the player's from the upgrades, a bot's from its stage's pace, the
/// turn rates scaled with them (TrackCarMovement.SetHandling).
/// <para>
/// The handling, the bots' pace by stage (Content/StageDifficulty) and the upgrades (Content/UpgradeContent) are tuned
/// together against the simulator's player models over seeds 1 to 6: in the starting car a good player (60 ms timing
/// errors round the line it has learned) wins 77 % of stages 1 to 10 and none of 200 to 250; a career from a fresh
/// install wins it 51-57 % of its races, 62 of its 66 blocks of 25 races from race 26 to 300 between 35 % and 70 %
/// (the others 28-32 % and one 80 %), a casual one (120 ms) wins 8-14 % and the exact player on the best line every
/// race; every bot finishes every stage from 0 to 5,000. The commands: <c>Tarvolen.Tools --simulate-drive 1 --to 10
/// --player good</c>, <c>--simulate-drive 0 --to 5000</c>, and <c>Tarvolen.Tools --simulate-career --player good
/// --races 300</c> (add <c>--seed N</c> for other draws).
/// </para>
/// </summary>
public sealed record CarTuning
{
    /// <summary>Target speed while drifting, units/s; also the speed at which the turn rates reach full strength.</summary>
    public float DriftSpeed { get; init; }

    public float RaceSpeed { get; init; }

    /// <summary>Turn rate (rad/s) toward the road's direction when not drifting, at full normalized speed.</summary>
    public float MinimumTurnSpeed { get; init; }

    /// <summary>Turn rate (rad/s) while drifting, at full normalized speed.</summary>
    public float MaximumTurnSpeed { get; init; }

    public float Acceleration { get; init; }

    public float Deceleration { get; init; }

    /// <summary>Rate (units/s²) at which a drifting car's speed moves to the drift speed.</summary>
    public float BrakeDeceleration { get; init; }

    /// <summary>Multiplies the rate at which the turn speed grows over the first <see cref="MaximumPowerTime"/> of a drift.</summary>
    public Curve DriftPowerCurve { get; init; } = Curve.Linear();

    public float MaximumPowerTime { get; init; } = 1f;

    /// <summary>Factor on the speed on leaving the road and on the target speeds off it.</summary>
    public float OffRoadSpeedMultiplier { get; init; } = 1f;

    public float MaxOffRoadTime { get; init; } = 1f;

    public float CoinAddTime { get; init; } = 0.25f;

    /// <summary>The player's car.</summary>
    public static CarTuning Player { get; } = For(PLAYER_DRIFT_SPEED_FACTOR);

    /// <summary>
    /// The bots' car: the player's, drifting a little slower. A bot times every drift from a look distance that is a
    /// little off but never fumbles one; a person fumbles some, and against bots as fast as the player a good player
    /// (timing with 60 ms errors) won 10 % of stages 1 to 50, against these 72 %.
    /// </summary>
    public static CarTuning Bot { get; } = For(BOT_DRIFT_SPEED_FACTOR);

    /// <summary>The handling for the authored upgrade ranges and tiles, drifting at <paramref name="driftSpeedFactor"/> of the slowest race speed.</summary>
    public static CarTuning For(float driftSpeedFactor) =>
        For(UpgradeContent.Engine().MinValue, UpgradeContent.Engine().MaxValue, UpgradeContent.Tires().MinValue, Tracks.PIECE_SIDE_LENGTH, driftSpeedFactor)
            with { RaceSpeed = UpgradeContent.Engine().GetValue(1) };

    /// <summary>
    /// The handling for the range of race speeds and the slowest acceleration the upgrades give, on tiles of
    /// <paramref name="tileLength"/>; faster cars brake into the same drift.
    /// </summary>
    public static CarTuning For(float slowestRaceSpeed, float fastestRaceSpeed, float slowestAcceleration, float tileLength, float driftSpeedFactor)
    {
        // Turns follow a quarter circle of half a tile around the corner. Once a drift has braked to the drift speed
        // it holds the car on a circle of radius DriftSpeed / MaximumTurnSpeed (below that speed the radius stays,
        // since the turn rate scales with the speed). The drift policy presses as the car reaches the turn tile and lets
        // go as it leaves it, so the circle is the road's own arc: a drift timed right leaves the car on the centre line
        // and keeps the whole width of the road for one timed wrong. (The circle was a tenth wider, for a press a unit
        // early: the car ran 3-4 units off the line through chains of turns, and even the policy lost control 0.95
        // times a race on generated stages.)
        float arcRadius = tileLength * 0.5f;
        float roadHalfWidth = tileLength * 0.5f * 0.7f;
        float driftSpeed = slowestRaceSpeed * driftSpeedFactor;
        return new CarTuning
        {
            DriftSpeed = driftSpeed,
            RaceSpeed = slowestRaceSpeed,
            MaximumTurnSpeed = driftSpeed / arcRadius,
            // Straightens the heading after a drift. A car that does not drift at a turn swings round a circle of
            // radius speed / this rate and leaves the arc by the difference: set so that even the slowest car ends
            // just beyond the road's edge. Any slower wastes what takes up a badly timed drift, the straightening
            // between the two drifts of an S-bend (on generated stages, at 1.2: 0.27 stalls a race for a player timing
            // with 60 ms errors and 2.2 with 120 ms; here 1.41, 0.25 and 1.7).
            MinimumTurnSpeed = slowestRaceSpeed / (arcRadius + roadHalfWidth),
            Acceleration = slowestAcceleration,
            Deceleration = slowestAcceleration,
            // Even a fully upgraded car brakes to the drift speed within a fifth of a second, or it enters the turn
            // on too wide a circle (fully upgraded, on generated stages, at a quarter of this rate: 0.22 stalls a race
            // for the policy and 0.52 for a player timing with 60 ms errors; 0 and 0.28 at it).
            BrakeDeceleration = fastestRaceSpeed * 4f,
            // The drift bites gently at first and at full strength after half a second.
            DriftPowerCurve = Curve.EaseInOut(0f, 0.002f, 1f, 0.02f),
            MaximumPowerTime = 0.5f,
            // Off the road the car crawls at a third of its speed but has three seconds to find the road again: a drift
            // run wide costs time, not a loss of control (on stages 8 to 20 a player timing with 120 ms errors lost
            // control 2.8 times a race with 0.6 and one second, 1.7 here). The crawl also keeps a car that does lose
            // control near where it left the road, 15 units from where it is put back on average (28 at 0.8 and two
            // seconds), so the camera, which holds still meanwhile, still shows it.
            OffRoadSpeedMultiplier = 0.35f,
            MaxOffRoadTime = MAX_OFF_ROAD_SECONDS,
        };
    }

    public const float MAX_OFF_ROAD_SECONDS = 3f;

    public const float PLAYER_DRIFT_SPEED_FACTOR = 0.8f;
    public const float BOT_DRIFT_SPEED_FACTOR = 0.72f;
}

/// <summary>Authored values of the distance tracker.</summary>
public static class DistanceTuning
{
    /// <summary>
    /// World units of driving per distance payment of five coins: three tiles, so distance pays about as much as
    /// drifting (60-130 coins over two laps of an early stage) and the upgrades take many races to max out.
    /// </summary>
    public const float DISTANCE_TO_COIN = 3 * Tracks.PIECE_SIDE_LENGTH;
}
