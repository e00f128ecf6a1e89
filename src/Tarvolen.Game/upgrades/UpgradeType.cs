namespace TARVOLEN.Upgrades;

/// <summary>The three things coins buy.</summary>
public enum UpgradeType
{
    Tires = 0,
    Engine = 1,
    Steering = 2,
}
