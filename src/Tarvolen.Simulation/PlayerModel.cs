using TARVOLEN;

namespace Tarvolen.Simulation;

/// <summary>
/// How a simulated player times the drift: at the automatic policy's moments, each press and each release off by a
/// normally distributed error (negative is early), and slow to take over again after a reset. The exact model is the
/// policy itself.
/// </summary>
public sealed record PlayerModel(string Name, float PressErrorDeviation, float ReleaseErrorDeviation, float ResetReaction)
{
    /// <summary>The timing the autopilot's hand plays this model with.</summary>
    public DriftTiming Timing => new(PressErrorDeviation, ReleaseErrorDeviation, ResetReaction);

    /// <summary>The policy's own moments, and no delay after a reset.</summary>
    public static PlayerModel Exact { get; } = new("exact", 0f, 0f, 0f);

    /// <summary>A practised player: 60 ms either way, a quarter of a second to react when the car drives again.</summary>
    public static PlayerModel Good { get; } = new("good", 0.06f, 0.06f, 0.25f);

    /// <summary>Someone playing for fun: twice the good player's spread and a slower reaction.</summary>
    public static PlayerModel Casual { get; } = new("casual", 0.12f, 0.12f, 0.45f);

    public static IReadOnlyList<PlayerModel> All { get; } = [Exact, Good, Casual];

    /// <summary>The players a career is simulated for, the strongest first.</summary>
    public static IReadOnlyList<PlayerModel> Careers { get; } = [Exact, Good, Casual];

    /// <summary>The model of a name (exact, good, casual; case-insensitive), or none.</summary>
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
