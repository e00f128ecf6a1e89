using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.Progress;

namespace TARVOLEN.Upgrades;

/// <summary>Three upgrade levels, as a car is driven with them.</summary>
public readonly record struct UpgradeLevels(int Tires, int Engine, int Steering);

/// <summary>
/// Keeps the three upgrade levels in the preference store and turns a level into a price and a handling value.
/// The purchase itself (coins, refresh) belongs to the upgrade screen.
/// </summary>
public sealed class UpgradeManager : Component
{
    public const string INVALID_TYPE_MESSAGE = "Given type is not defined for method. Update this method";
    public const string DUPLICATE_MESSAGE = "UpgradeManager already exists, destroying the duplicate";

    private static readonly EngineLocal<UpgradeManager?> s_instance = new(() => null);

    public const string TIRES_LEVEL_PREF = "TIRE_UPGRADE_LEVEL";
    public const string ENGINE_LEVEL_PREF = "ENGINE_UPGRADE_LEVEL";
    public const string STEERING_LEVEL_PREF = "STEERING_UPGRADE_LEVEL";

    internal UpgradeSettings m_tiresSettings = new();
    internal UpgradeSettings m_engineSettings = new();
    internal UpgradeSettings m_steeringSettings = new();

    // Authored: the car's handling from the Engine, Tires and Steering values; without it, those values alone.
    internal Func<float, float, float, CarHandling> m_handlingOf = static (engine, tires, _) => new CarHandling(engine, tires, 1f);

    /// <summary>The live manager, or null when none exists (or no engine runs).</summary>
    public static UpgradeManager? Instance
    {
        get => GameEngine.HasCurrent ? s_instance.Value : null;
        private set => s_instance.Value = value;
    }

    public int TiresUpgradeLevel => ProgressStore.Get(ProgressStore.TiresLevel);

    public int EngineUpgradeLevel => ProgressStore.Get(ProgressStore.EngineLevel);

    public int SteeringUpgradeLevel => ProgressStore.Get(ProgressStore.SteeringLevel);

    /// <summary>
    /// The levels the car of the coming race is driven with in place of the player's (a daily race's fixed car); null
    /// for the player's own. Neither read nor written to the store: the player's levels stay as they are.
    /// </summary>
    public UpgradeLevels? FixedLevels { get; set; }

    /// <summary>The levels the race's car drives with: the fixed ones when set, else the player's.</summary>
    public UpgradeLevels RaceLevels => FixedLevels ?? new UpgradeLevels(TiresUpgradeLevel, EngineUpgradeLevel, SteeringUpgradeLevel);

    /// <summary>Authored settings of one upgrade.</summary>
    public sealed class UpgradeSettings
    {
        /// <summary>Shape of the value over the levels, evaluated at level / max level.</summary>
        public Curve UpgradeCurve = Curve.Linear();
        public int MaxUpgradeLevel = 1;
        public float MinValue;
        public float MaxValue;
        public int BasePrice;

        /// <summary>Kept with the asset for designers; prices are not capped by it.</summary>
        public int MaxPrice;
        public string EffectDescription = "";

        public float GetValue(int upgradeLevel)
        {
            float t = upgradeLevel / (float)MaxUpgradeLevel;
            float c = MathUtil.Clamp01(UpgradeCurve.Evaluate(t));
            float v = MinValue + (MaxValue - MinValue) * c;
            return MathUtil.Clamp(v, MinValue, MaxValue);
        }

        /// <summary>
        /// BasePrice × (1 + level / 10), in single precision, halves to even (25 at level 1 costs 28); never below the
        /// price of level 1, so no level can make a purchase pay.
        /// </summary>
        public int GetPrice(int upgradeLevel)
        {
            upgradeLevel = Math.Max(1, upgradeLevel);
            float p = upgradeLevel * BasePrice;
            p = p * 0.1f + BasePrice;
            return (int)MathF.Round(p, MidpointRounding.ToEven);
        }
    }

    protected override void Awake()
    {
        var existing = Instance;
        if (existing == null || existing.IsDestroyed)
        {
            Instance = this;
            StoreFirstLevels();
            return;
        }

        Log.Error(DUPLICATE_MESSAGE);
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public int GetUpgradeLevel(UpgradeType type) => type switch
    {
        UpgradeType.Tires => TiresUpgradeLevel,
        UpgradeType.Engine => EngineUpgradeLevel,
        UpgradeType.Steering => SteeringUpgradeLevel,
        _ => throw new ArgumentException(INVALID_TYPE_MESSAGE),
    };

    /// <summary>Sets and stores a level (at least 1), for the simulator's races at chosen levels.</summary>
    public void SetUpgradeLevel(UpgradeType type, int level) => ProgressStore.Set(KeyOf(type), Math.Max(1, level));

    /// <summary>Raises the level by one and stores it; the maximum level does not stop it.</summary>
    public void IncrementUpgradeLevel(UpgradeType type) => ProgressStore.Set(KeyOf(type), MathUtil.SaturatingAdd(GetUpgradeLevel(type), 1));

    public int GetMaxLevel(UpgradeType type) => GetSettingForType(type).MaxUpgradeLevel;

    public bool IsMaxLevel(UpgradeType type) => GetUpgradeLevel(type) >= GetSettingForType(type).MaxUpgradeLevel;

    /// <summary>The handling value at the current level: acceleration (Tires), race speed (Engine), coins per drift interval (Steering).</summary>
    public float GetValue(UpgradeType type) => GetSettingForType(type).GetValue(GetUpgradeLevel(type));

    /// <summary>The race's car at <see cref="RaceLevels"/>: the Engine's race speed, the Tires' acceleration and the drift they and the Steering carry.</summary>
    public CarHandling CarHandling()
    {
        var levels = RaceLevels;
        return m_handlingOf(m_engineSettings.GetValue(levels.Engine), m_tiresSettings.GetValue(levels.Tires), m_steeringSettings.GetValue(levels.Steering));
    }

    /// <summary>The race car's steering value (coins per drift interval) at <see cref="RaceLevels"/>.</summary>
    public float RaceSteeringValue => m_steeringSettings.GetValue(RaceLevels.Steering);

    /// <summary>The price of the next purchase.</summary>
    public int GetPrice(UpgradeType type) => GetSettingForType(type).GetPrice(GetUpgradeLevel(type));

    public int GetPrice(UpgradeType type, int level) => GetSettingForType(type).GetPrice(level);

    public string GetEffectDescription(UpgradeType type) => GetSettingForType(type).EffectDescription;

    /// <summary>True when the coins pay for the next level of at least one upgrade, maxed or not.</summary>
    public bool CanAffordAnything(int coins) =>
        GetPrice(UpgradeType.Engine) <= coins || GetPrice(UpgradeType.Steering) <= coins || GetPrice(UpgradeType.Tires) <= coins;

    private UpgradeSettings GetSettingForType(UpgradeType type) => type switch
    {
        UpgradeType.Tires => m_tiresSettings,
        UpgradeType.Engine => m_engineSettings,
        UpgradeType.Steering => m_steeringSettings,
        _ => throw new ArgumentException(INVALID_TYPE_MESSAGE),
    };

    private static ProgressKey KeyOf(UpgradeType type) => type switch
    {
        UpgradeType.Tires => ProgressStore.TiresLevel,
        UpgradeType.Engine => ProgressStore.EngineLevel,
        UpgradeType.Steering => ProgressStore.SteeringLevel,
        _ => throw new ArgumentException(INVALID_TYPE_MESSAGE),
    };

    // Levels start at 1; writing the absent keys now, in one write, makes the first run look like every later one.
    private static void StoreFirstLevels()
    {
        using (ProgressStore.Transaction())
        {
            foreach (var key in (ReadOnlySpan<ProgressKey>)[ProgressStore.TiresLevel, ProgressStore.EngineLevel, ProgressStore.SteeringLevel])
            {
                if (!ProgressStore.Has(key)) ProgressStore.Set(key, key.Default);
            }
        }
    }
}
