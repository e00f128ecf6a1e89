namespace TARVOLEN.Upgrades;

/// <summary>
/// What a car races with: its race speed (units/s), its acceleration and deceleration (units/s²), and its drift
/// speed as a factor on the car template's.
/// </summary>
public readonly record struct CarHandling(float RaceSpeed, float Acceleration, float DriftFactor);
