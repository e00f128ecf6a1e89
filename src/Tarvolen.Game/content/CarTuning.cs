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

    /// <summary>The player's car and the bots share one template.</summary>
    public static CarTuning Default { get; } = Create();

    private static CarTuning Create()
    {
        // Turns follow a quarter circle of half a tile around the corner. A drift holds the car on a circle of
        // radius DriftSpeed / MaximumTurnSpeed once it has braked to the drift speed (below it the radius stays the
        // same, since both the speed and the turn rate scale with it), so the drift is set a little tighter than
        // the road's arc: the car enters fast and the arc tightens while it brakes.
        float arcRadius = Tracks.PIECE_SIDE_LENGTH * 0.5f;
        float slowestRace = UpgradeContent.Engine().MinValue;
        float driftSpeed = slowestRace * 0.8f;
        return new CarTuning
        {
            DriftSpeed = driftSpeed,
            RaceSpeed = slowestRace,
            MaximumTurnSpeed = driftSpeed / (arcRadius * 0.9f),
            // Straightens a heading after a drift, but a car that does not drift at a turn swings far too wide.
            MinimumTurnSpeed = driftSpeed / (arcRadius * 3f),
            Acceleration = UpgradeContent.Tires().MinValue,
            Deceleration = UpgradeContent.Tires().MinValue,
            BrakeDeceleration = slowestRace,
            // The drift bites gently at first and at full strength after half a second.
            DriftPowerCurve = Curve.EaseInOut(0f, 0.002f, 1f, 0.02f),
            MaximumPowerTime = 0.5f,
            OffRoadSpeedMultiplier = 0.6f,
        };
    }
}

/// <summary>Authored values of the distance tracker.</summary>
public static class DistanceTuning
{
    /// <summary>World units of driving per distance payment of five coins: about one tile.</summary>
    public const float DISTANCE_TO_COIN = Tracks.PIECE_SIDE_LENGTH;
}
