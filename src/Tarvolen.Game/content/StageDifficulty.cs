using Tarvolen.Engine.Math;
using TARVOLEN.Upgrades;

namespace TARVOLEN.Content;

/// <summary>
/// How hard a stage's bots drive. A bot's pace is a factor on the starting car's handling (the Engine and Tires values
/// at level 1): race speed, acceleration and drift speed, the drift holding the same circle at any pace. Each race
/// draws every bot's pace within a band around the stage's pace, so the field spreads out and places change; the
/// player's upgrades never touch it.
/// <para>
/// The curve is set against the simulator's good player (60 ms timing errors) and the career it plays: at the
/// starting upgrades it wins most of the first ten stages and few beyond stage 200, while a career that buys an upgrade
/// every few races keeps winning about half its races. The pace rises evenly over the stages where the upgrades are
/// bought and then stays at <see cref="TOP_PACE"/>, which a fully upgraded car still beats about half the time. The
/// first generated stages sit below that line, easing the step from the hand-made loops to the generated ones, which
/// have more turns in a row: there the casual player (120 ms errors) still wins now and then.
/// </para>
/// </summary>
public static class StageDifficulty
{
    /// <summary>The tutorial's bots drive exactly the starting car, every one the same.</summary>
    public const float TUTORIAL_PACE = 1f;

    /// <summary>The hand-made first stages: a little slower than the starting car, so a newcomer learns by winning.</summary>
    public const float FIRST_STAGES_PACE = 0.93f;

    /// <summary>The last hand-made stage; the generated ones start above it.</summary>
    public const int LAST_GENTLE_STAGE = 7;

    /// <summary>Where the generated stages' rising line starts: the starting car's own pace.</summary>
    public const float GENERATED_START_PACE = 1f;

    /// <summary>The pace of the late stages, from <see cref="PACE_RISE_STAGES"/> generated stages on.</summary>
    public const float TOP_PACE = 1.21f;

    /// <summary>
    /// Generated stages over which the pace rises evenly from the start to the top: about the stages a career that wins
    /// half its races reaches while it buys every upgrade (one every five or six races, a stage every two).
    /// </summary>
    public const float PACE_RISE_STAGES = 90f;

    /// <summary>
    /// How far below the rising line the first generated stage's bots drive, about at the hand-made stages' pace: the
    /// step to the generated loops is eased in over <see cref="EASE_STAGES"/> stages, so the starting car still wins most
    /// of the first ten stages and a casual player now and then.
    /// </summary>
    public const float FIRST_GENERATED_EASE = 0.07f;

    /// <summary>Generated stages over which the ease fades out evenly.</summary>
    public const float EASE_STAGES = 20f;

    /// <summary>
    /// The stage whose pace the daily stage's bots drive at. The daily stage's number (1000 and up) would give them
    /// <see cref="TOP_PACE"/>, set against a fully upgraded car, which the daily car (engine and tyres at level 10 of
    /// 20) could rarely beat. Instead they drive the pace a career meets when its car is the daily car: the pace's rise
    /// shares the daily car's share of the drive levels, (10 − 1) / (20 − 1) of it, about stage 54 (pace 1.11, the band
    /// 1.06-1.16). Measured with the daily car (Tarvolen.Tools --simulate-drive 44 --to 64 --player good on levels
    /// 10/10/3): the good player wins 48 % of those races and is in the first two in 57 %, as a career at its pace
    /// does; at the top pace (stages 1000-1020) it wins 5 %.
    /// </summary>
    public const int DAILY_PACE_STAGE = LAST_GENTLE_STAGE + (int)(PACE_RISE_STAGES * (DailyStage.ENGINE_LEVEL - 1) / (UpgradeContent.DRIVE_LEVELS - 1));

    /// <summary>Half-width of the band the bots' paces are drawn from: wide enough that bots part and pass.</summary>
    public const float PACE_BAND = 0.05f;

    /// <summary>
    /// Half-width (world units along the heading) of each drift's own shift of a bot's look distances: a bot times no
    /// two turns alike, but never by more than keeps it on the road.
    /// </summary>
    public const float DRIFT_TIMING_SPREAD = 0.4f;

    /// <summary>The pace the bots of <paramref name="stage"/> are drawn around.</summary>
    public static float Pace(int stage)
    {
        if (stage <= 0) return TUTORIAL_PACE;
        if (stage <= LAST_GENTLE_STAGE) return FIRST_STAGES_PACE;
        float generated = stage - LAST_GENTLE_STAGE - 1;
        float rise = MathF.Min(1f, (generated + 1) / PACE_RISE_STAGES);
        float ease = FIRST_GENERATED_EASE * MathF.Max(0f, 1f - generated / EASE_STAGES);
        return GENERATED_START_PACE + (TOP_PACE - GENERATED_START_PACE) * rise - ease;
    }

    /// <summary>The half-width of the stage's band of bot paces; the tutorial's bots all drive at one pace.</summary>
    public static float PaceBand(int stage) => stage <= 0 ? 0f : PACE_BAND;

    /// <summary>The drift-timing spread of the stage's bots; none in the tutorial.</summary>
    public static float DriftTimingSpread(int stage) => stage <= 0 ? 0f : DRIFT_TIMING_SPREAD;

    /// <summary>A bot's car at <paramref name="pace"/>: the starting car's race speed, acceleration and drift, scaled.</summary>
    public static CarHandling BotHandling(float pace) =>
        new(UpgradeContent.Engine().GetValue(1) * pace, UpgradeContent.Tires().GetValue(1) * pace, pace);

    /// <summary>One bot's pace for a race of <paramref name="stage"/>, from the shared generator.</summary>
    public static float DrawPace(int stage)
    {
        float band = PaceBand(stage);
        return Pace(stage) + SharedRandom.Range(-band, band);
    }
}
