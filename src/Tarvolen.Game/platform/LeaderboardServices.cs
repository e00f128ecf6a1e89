using Tarvolen.Engine;
using Tarvolen.Engine.Services;

namespace TARVOLEN.PlatformServices;

/// <summary>
/// The leaderboard services a desktop run can use, by name, and the choice among them at start-up from the
/// <see cref="SETTING_VARIABLE"/> environment variable. The local board is the default; <see cref="ONLINE"/> is the
/// game's leaderboard server at the address of <see cref="URL_VARIABLE"/> (or the player's command-line option).
/// Another service registers itself under its own name before the session starts, and the game's code stays the same.
/// </summary>
public static class LeaderboardServices
{
    public const string SETTING_VARIABLE = "TARVOLEN_LEADERBOARD";
    public const string URL_VARIABLE = "TARVOLEN_LEADERBOARD_URL";

    /// <summary>The board kept in the data folder (<see cref="OfflineLeaderboardService"/>).</summary>
    public const string LOCAL = "local";

    /// <summary>The game's leaderboard server (<see cref="OnlineLeaderboardService"/>).</summary>
    public const string ONLINE = "online";

    private static readonly Dictionary<string, Func<LeaderboardSetup, ILeaderboardService>> s_factories = new(StringComparer.OrdinalIgnoreCase)
    {
        [LOCAL] = static setup => new OfflineLeaderboardService(setup.Files, setup.Clock),
        [ONLINE] = static setup => CreateOnline(setup),
    };

    /// <summary>Makes a service available under <paramref name="name"/> (replacing one of that name).</summary>
    public static void Register(string name, Func<LeaderboardSetup, ILeaderboardService> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_factories) s_factories[name.Trim()] = factory;
    }

    /// <summary>The service named by <paramref name="setting"/>; the local one when it is empty or names no service.</summary>
    public static ILeaderboardService Create(string? setting, LeaderboardSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        string name = string.IsNullOrWhiteSpace(setting) ? LOCAL : setting.Trim();
        Func<LeaderboardSetup, ILeaderboardService>? factory;
        lock (s_factories)
        {
            if (!s_factories.TryGetValue(name, out factory))
            {
                Log.Warning($"{SETTING_VARIABLE} names no known leaderboard service; using the local one.");
                factory = s_factories[LOCAL];
            }
        }

        return factory(setup);
    }

    /// <summary>
    /// The service the environment asks for, the server's address taken from <paramref name="serverUrl"/> (the
    /// player's option) before <see cref="URL_VARIABLE"/>.
    /// </summary>
    public static ILeaderboardService FromEnvironment(IFileStore files, IClock clock, MainThreadQueue mainThread, string? serverUrl = null)
    {
        string? setting = Environment.GetEnvironmentVariable(SETTING_VARIABLE);
        bool given = !string.IsNullOrWhiteSpace(serverUrl);
        if (given && !string.Equals(setting?.Trim(), ONLINE, StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"The leaderboard server's address is used only with {SETTING_VARIABLE}={ONLINE}.");
        }

        return Create(setting, new LeaderboardSetup(files, clock, mainThread, given ? serverUrl : Environment.GetEnvironmentVariable(URL_VARIABLE)));
    }

    /// <summary>
    /// Installs the service the environment asks for on the current engine, with its files in the data folder of
    /// <paramref name="files"/>. Dispose the result at exit to end the service's network work.
    /// </summary>
    public static IDisposable? InstallFromEnvironment(IFileStore files, IClock clock, string? serverUrl = null)
    {
        var service = FromEnvironment(files, clock, GameEngine.Current.MainThread, serverUrl);
        GamePlatform.Leaderboard = service;
        return service as IDisposable;
    }

    private static ILeaderboardService CreateOnline(LeaderboardSetup setup)
    {
        string? problem = OnlineLeaderboardService.AddressProblem(setup.ServerUrl, out var server);
        if (problem != null)
        {
            Log.Warning($"{problem} Using the local leaderboard.");
            return new OfflineLeaderboardService(setup.Files, setup.Clock);
        }

        return new OnlineLeaderboardService(server!, setup.Files.DataFolderPath, setup.MainThread, GPGSIds.leaderboard_high_score);
    }
}

/// <summary>What a leaderboard service may need when it is made: the data folder, the clock, the engine's main-thread queue, a server's address.</summary>
public sealed record LeaderboardSetup(IFileStore Files, IClock Clock, MainThreadQueue MainThread, string? ServerUrl = null);
