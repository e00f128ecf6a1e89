namespace Tarvolen.Engine.Services;

/// <summary>
/// The leaderboard services a desktop run can use, by name, and the choice among them at start-up from the
/// <see cref="SETTING_VARIABLE"/> environment variable. The local board is the default; another service registers
/// itself under its own name before the session starts, and the game's code stays the same.
/// </summary>
public static class LeaderboardServices
{
    public const string SETTING_VARIABLE = "TARVOLEN_LEADERBOARD";

    /// <summary>The board kept in the data folder (<see cref="OfflineLeaderboardService"/>).</summary>
    public const string LOCAL = "local";

    private static readonly Dictionary<string, Func<IFileStore, IClock, ILeaderboardService>> s_factories =
        new(StringComparer.OrdinalIgnoreCase) { [LOCAL] = static (files, clock) => new OfflineLeaderboardService(files, clock) };

    /// <summary>Makes a service available under <paramref name="name"/> (replacing one of that name).</summary>
    public static void Register(string name, Func<IFileStore, IClock, ILeaderboardService> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_factories) s_factories[name.Trim()] = factory;
    }

    /// <summary>The service named by <paramref name="setting"/>; the local one when it is empty or names no service.</summary>
    public static ILeaderboardService Create(string? setting, IFileStore files, IClock clock)
    {
        string name = string.IsNullOrWhiteSpace(setting) ? LOCAL : setting.Trim();
        Func<IFileStore, IClock, ILeaderboardService>? factory;
        lock (s_factories)
        {
            if (!s_factories.TryGetValue(name, out factory))
            {
                Log.Warning($"{SETTING_VARIABLE} names no known leaderboard service; using the local one.");
                factory = s_factories[LOCAL];
            }
        }

        return factory(files, clock);
    }

    /// <summary>The service the environment asks for.</summary>
    public static ILeaderboardService FromEnvironment(IFileStore files, IClock clock) =>
        Create(Environment.GetEnvironmentVariable(SETTING_VARIABLE), files, clock);
}
