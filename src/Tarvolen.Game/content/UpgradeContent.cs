using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.Upgrades;

namespace TARVOLEN.Content;

/// <summary>
/// The authored upgrade settings, paced for a long career. A race pays about 200-300 coins at the start and several
/// times that later (the placing pays more from stage 19 on, the steering more per drift), so the first upgrade takes
/// three or four races, and the twenty levels of the engine and the tyres some two hundred: about 76,000 coins in all.
/// Each level makes the car a little faster (see <see cref="HandlingOf"/>); level 1 is the car every career starts in,
/// whose handling the bots' pace is measured against (Content/StageDifficulty).
/// </summary>
public static class UpgradeContent
{
    /// <summary>Levels of the engine and of the tyres.</summary>
    public const int DRIVE_LEVELS = 20;

    /// <summary>Acceleration and deceleration, units/s² on 20-unit tiles: 13.5 at level 1, about +0.7 a level, 27 at level 20.</summary>
    public static UpgradeManager.UpgradeSettings Tires() => new()
    {
        UpgradeCurve = Curve.Linear(),
        MaxUpgradeLevel = DRIVE_LEVELS,
        MinValue = LowestFor(13.5f, 27f, DRIVE_LEVELS),
        MaxValue = 27f,
        BasePrice = 900,
        MaxPrice = 2700,
        EffectDescription = "Acceleration",
    };

    /// <summary>Race speed, units/s on 20-unit tiles: 24.9 at level 1, about +0.43 a level, 33 at level 20.</summary>
    public static UpgradeManager.UpgradeSettings Engine() => new()
    {
        UpgradeCurve = Curve.Linear(),
        MaxUpgradeLevel = DRIVE_LEVELS,
        MinValue = LowestFor(24.9f, 33f, DRIVE_LEVELS),
        MaxValue = 33f,
        BasePrice = 1000,
        MaxPrice = 3000,
        EffectDescription = "Top Speed",
    };

    /// <summary>
    /// Coins per drift interval, rounded down by the car: 1.4 at level 1 rising by 0.4 to 3 at level 5, so levels 1-2
    /// pay one coin, 3-4 two and 5 three. Every level also adds to the drift speed (<see cref="HandlingOf"/>), so each one
    /// buys something on the road. (Five coins at level 5 made the later races pay several times their early worth.)
    /// </summary>
    public static UpgradeManager.UpgradeSettings Steering() => new()
    {
        UpgradeCurve = Curve.Linear(),
        MaxUpgradeLevel = 5,
        MinValue = 1f,
        MaxValue = 3f,
        BasePrice = 1500,
        MaxPrice = 2250,
        EffectDescription = "Drift Coins",
    };

    /// <summary>The lowest value of a straight line over <paramref name="levels"/> that gives <paramref name="levelOne"/> at level 1.</summary>
    private static float LowestFor(float levelOne, float highest, int levels) => (levelOne * levels - highest) / (levels - 1);

    /// <summary>
    /// The player's car for an Engine, a Tires and a Steering value. Better tyres also carry the car faster through the
    /// drift, so a faster engine stays drivable: the drift speed grows by <see cref="GRIP_TO_DRIFT"/> of the tyres' gain
    /// over level 1, and by <see cref="STEERING_TO_DRIFT"/> for each unit of steering value beyond level 1's (a
    /// car that answers the drift better holds more speed through it), the drift holding the same circle.
    /// </summary>
    public static CarHandling HandlingOf(float engine, float tires, float steering) =>
        new(engine, tires, 1f + ENGINE_TO_DRIFT * (engine / Engine().GetValue(1) - 1f) + GRIP_TO_DRIFT * (tires / Tires().GetValue(1) - 1f)
            + STEERING_TO_DRIFT * (steering - Steering().GetValue(1)));

    /// <summary>Share of the engine's gain in race speed that the drift speed gains too.</summary>
    public const float ENGINE_TO_DRIFT = 0.25f;

    /// <summary>Share of the tyres' gain in acceleration that the drift speed gains too.</summary>
    public const float GRIP_TO_DRIFT = 0.1f;

    /// <summary>Drift speed gained per steering value over level 1's: 8 % at level 5.</summary>
    public const float STEERING_TO_DRIFT = 0.05f;

    /// <summary>Adds the upgrade manager with the authored settings to an object of the main scene.</summary>
    public static UpgradeManager AddUpgradeManager(SceneObject obj)
    {
        var manager = new UpgradeManager
        {
            m_tiresSettings = Tires(),
            m_engineSettings = Engine(),
            m_steeringSettings = Steering(),
            m_handlingOf = HandlingOf,
        };
        return obj.AttachComponent(manager);
    }
}
