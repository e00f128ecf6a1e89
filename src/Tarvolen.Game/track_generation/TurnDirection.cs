namespace TARVOLEN;

/// <summary>A left or right sense, as the driver sees it; the car's drift direction.</summary>
public enum TurnDirection
{
    Left = -1,
    None = 0,
    Right = 1,
}
