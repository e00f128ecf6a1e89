namespace TARVOLEN.Content;

/// <summary>
/// The type scale every screen draws from, in canvas units of the 1080-unit-high reference screen. The smallest
/// step stays readable at 960×540 (half scale); the largest fits a 4:3 screen's 1440-unit width.
/// </summary>
public static class UiType
{
    /// <summary>
    /// The 3-2-1 at the start of each second, shrinking to <see cref="COUNTDOWN_MIN"/>: even settled, a digit stands
    /// about a sixth of the screen high (120 px at 1280×720), the one thing to read at the start.
    /// </summary>
    public const int COUNTDOWN_MAX = 360;
    public const int COUNTDOWN_MIN = 250;

    /// <summary>The one number a screen is about (the race's coins).</summary>
    public const float HERO = 96f;

    /// <summary>Screen titles.</summary>
    public const float TITLE = 68f;

    /// <summary>Headline values: the place in the race, the race time.</summary>
    public const float HEADING = 52f;

    public const float BUTTON = 44f;

    /// <summary>Rows, card titles, labelled values.</summary>
    public const float BODY = 40f;

    /// <summary>Secondary lines: captions of values, effect texts.</summary>
    public const float SMALL = 32f;

    /// <summary>Key hints and other fine print.</summary>
    public const float CAPTION = 28f;
}
