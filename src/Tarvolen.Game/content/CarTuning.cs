using Tarvolen.Engine.Math;

namespace TARVOLEN.Content;

/// <summary>
/// The authored handling of a car template. Race speed and acceleration are placeholders here: every race replaces
/// them with the Engine and Tires upgrade values.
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
    public static CarTuning Player { get; } =
        For(UpgradeContent.Engine().MinValue, UpgradeContent.Engine().MaxValue, UpgradeContent.Tires().MinValue, Tracks.PIECE_SIDE_LENGTH);

    /// <summary>The bots' car, the same as the player's.</summary>
    public static CarTuning Bot { get; } = Player;

    /// <summary>
    /// The handling for the range of race speeds and the slowest acceleration the upgrades give, on tiles of
    /// <paramref name="tileLength"/>; faster cars brake into the same drift.
    /// </summary>
    public static CarTuning For(float slowestRaceSpeed, float fastestRaceSpeed, float slowestAcceleration, float tileLength)
    {
        // Turns follow a quarter circle of half a tile around the corner. Once a drift has braked to the drift speed
        // it holds the car on a circle of radius DriftSpeed / MaximumTurnSpeed (below that speed the radius stays,
        // since the turn rate scales with the speed). The drift starts a unit before the turn tile and the car enters
        // faster than the drift speed, so its circle is set a little wider than the road's arc.
        float arcRadius = tileLength * 0.5f;
        float driftSpeed = slowestRaceSpeed * DRIFT_SPEED_FACTOR;
        return new CarTuning
        {
            DriftSpeed = driftSpeed,
            RaceSpeed = slowestRaceSpeed,
            MaximumTurnSpeed = driftSpeed / (arcRadius * DRIFT_RADIUS_FACTOR),
            // Straightens the heading after a drift; a car that does not drift at a turn swings too wide for the road.
            MinimumTurnSpeed = driftSpeed / (arcRadius * STRAIGHTEN_RADIUS_FACTOR),
            Acceleration = slowestAcceleration,
            Deceleration = slowestAcceleration,
            // Even a fully upgraded car brakes to the drift speed within a fifth of a second, or it enters the turn
            // on too wide a circle (fully upgraded, on generated stages: 2.7 stalls a race at a quarter of this rate, 0.9 at it).
            BrakeDeceleration = fastestRaceSpeed * 4f,
            // The drift bites gently at first and at full strength after half a second.
            DriftPowerCurve = Curve.EaseInOut(0f, 0.002f, 1f, 0.02f),
            MaximumPowerTime = 0.5f,
            OffRoadSpeedMultiplier = 0.6f,
        };
    }

    public const float DRIFT_SPEED_FACTOR = 0.8f;
    public const float DRIFT_RADIUS_FACTOR = 1.1f;
    public const float STRAIGHTEN_RADIUS_FACTOR = 1.6f;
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
