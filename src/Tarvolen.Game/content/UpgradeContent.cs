using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.Upgrades;

namespace TARVOLEN.Content;

/// <summary>
/// The authored upgrade settings. Paced for races of 30-60 s earning about 100-150 coins at the start: the first
/// engine level after one or two races, every level maxed after a few dozen stages (about 6,700 coins in all).
/// </summary>
public static class UpgradeContent
{
    /// <summary>Acceleration and deceleration, units/s² on 20-unit tiles: 13.5 at level 1, +1.5 a level, 27 at level 10.</summary>
    public static UpgradeManager.UpgradeSettings Tires() => new()
    {
        UpgradeCurve = Curve.Linear(),
        MaxUpgradeLevel = 10,
        MinValue = 12f,
        MaxValue = 27f,
        BasePrice = 150,
        MaxPrice = 285,
        EffectDescription = "Acceleration",
    };

    /// <summary>Race speed, units/s on 20-unit tiles: 24.9 at level 1, +0.9 a level, 33 at level 10.</summary>
    public static UpgradeManager.UpgradeSettings Engine() => new()
    {
        UpgradeCurve = Curve.Linear(),
        MaxUpgradeLevel = 10,
        MinValue = 24f,
        MaxValue = 33f,
        BasePrice = 200,
        MaxPrice = 380,
        EffectDescription = "Top Speed",
    };

    /// <summary>
    /// Coins per drift interval, rounded down by the car: a straight line from 1 to the maximum level makes the
    /// whole coins equal the level (1 at level 1, 5 at level 5), so every level pays one more coin per interval.
    /// </summary>
    public static UpgradeManager.UpgradeSettings Steering() => new()
    {
        UpgradeCurve = Curve.Linear(),
        MaxUpgradeLevel = 5,
        MinValue = 1f,
        MaxValue = 5f,
        BasePrice = 400,
        MaxPrice = 560,
        EffectDescription = "Drift Coins",
    };

    /// <summary>
    /// The player's car for an Engine and a Tires value. Better tyres also carry the car faster through the drift, so
    /// a faster engine stays drivable: the drift speed grows by <see cref="GRIP_TO_DRIFT"/> of the tyres' gain over
    /// level 1, the drift holding the same circle.
    /// </summary>
    public static CarHandling HandlingOf(float engine, float tires) =>
        new(engine, tires, 1f + GRIP_TO_DRIFT * (tires / Tires().GetValue(1) - 1f));

    /// <summary>Share of the tyres' gain in acceleration that the drift speed gains too.</summary>
    public const float GRIP_TO_DRIFT = 0.25f;

    /// <summary>Adds the upgrade manager with the authored settings to an object of the main scene.</summary>
    public static UpgradeManager AddUpgradeManager(SceneObject obj)
    {
        var manager = new UpgradeManager
        {
            m_tiresSettings = Tires(),
            m_engineSettings = Engine(),
            m_steeringSettings = Steering(),
        };
        return obj.AttachComponent(manager);
    }
}
