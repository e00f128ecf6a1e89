using TARVOLEN.Upgrades;

namespace TARVOLEN;

/// <summary>How hard a stage's bots drive: the pace each draws for a race, its drift timing's spread and the handling of a pace.</summary>
public interface IBotPacing
{
    /// <summary>A bot's pace for a race of <paramref name="stage"/>, a factor on the starting car's handling.</summary>
    float DrawPace(int stage);

    float DriftTimingSpread(int stage);

    CarHandling BotHandling(float pace);
}
