using TARVOLEN;

namespace Tarvolen.Simulation;

/// <summary>
/// How a simulated player times the drift: at the moments of the stage's best line (<see cref="BestLine"/>) for a hand
/// that errs by <c>LineSpread</c> seconds, or of the automatic policy at the corner when it does not know the line yet,
/// each press and each release off by a normally distributed error (negative is early), and slow to take over again
/// after a reset. The exact model drives the fastest line itself, with no room for errors: an upper bound.
/// </summary>
public sealed record PlayerModel(string Name, float PressErrorDeviation, float ReleaseErrorDeviation, float ResetReaction, float LineSpread = 0f, bool FollowsBestLine = true)
{
    /// <summary>The timing the autopilot's hand plays this model with.</summary>
    public DriftTiming Timing => new(PressErrorDeviation, ReleaseErrorDeviation, ResetReaction);

    /// <summary>
    /// The best line's own moments, and no delay after a reset: an upper bound on any hand (engine level 2, stages 1-3:
    /// 30.2, 42.3 and 61.5 s; pressing at the corner took 33.6, 46.4 and 69.8 s).
    /// </summary>
    public static PlayerModel Exact { get; } = new("exact", 0f, 0f, 0f);

    /// <summary>
    /// A practised player: 60 ms either way, a quarter of a second to react when the car drives again, on the line that
    /// holds when a press or a release is 200 ms off (its errors reach 180 ms; on a line that holds only 100 ms it lost
    /// control four times as often in the fully upgraded car as in the starting one). Matched to a person who had
    /// learned to press early (engine level 2, stages 1-3: 32.0, 44.2-44.6 and 66.1-67.5 s; this model 32.8, 45.0 and
    /// 67.7 s median over seeds 1-6, no loss of control in eighteen races).
    /// </summary>
    public static PlayerModel Good { get; } = new("good", 0.06f, 0.06f, 0.25f, 0.2f);

    /// <summary>
    /// Someone playing for fun: twice the good player's spread and a slower reaction, on a line that holds 350 ms off,
    /// a safe line, as a player who loses control now and then learns to leave room (on one that holds only 120 ms it
    /// lost control 2.5 times a race on stages 1-20, about 1.5 at 300 ms; its careers won 7.7-12.3 % of their races at
    /// 300 ms, 10.0-12.3 % here). Engine level 2, stages 1-3: 33.0, 45.9 and 69.2 s median over seeds 1-6, between the
    /// person's first session and the same person after learning to press early.
    /// </summary>
    public static PlayerModel Casual { get; } = new("casual", 0.12f, 0.12f, 0.45f, 0.35f);

    /// <summary>
    /// A first session: the line not learned yet, it presses at the corner and lets go at its end (the policy's moments)
    /// with 100 ms either way. A person so (engine level 2) drove stages 1-3 in 33.5-34.0, 46.8-47.0 and 71.5-71.8 s;
    /// this model 33.2, 45.9 and 69.1 s median over seeds 1-6.
    /// </summary>
    public static PlayerModel FirstSession { get; } = new("first-session", 0.1f, 0.1f, 0.3f, FollowsBestLine: false);

    public static IReadOnlyList<PlayerModel> All { get; } = [Exact, Good, Casual, FirstSession];

    /// <summary>The players a career is simulated for, the strongest first.</summary>
    public static IReadOnlyList<PlayerModel> Careers { get; } = [Exact, Good, Casual];

    /// <summary>The model of a name (exact, good, casual, first-session; case-insensitive), or none.</summary>
    public static PlayerModel? Find(string? name)
    {
        foreach (var model in All)
        {
            if (string.Equals(model.Name, name, StringComparison.OrdinalIgnoreCase)) return model;
        }

        return null;
    }

    /// <summary>The names a command line accepts, for its help and refusals.</summary>
    public static string Names => string.Join('|', All.Select(m => m.Name));
}
