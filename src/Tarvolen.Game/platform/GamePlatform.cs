using Tarvolen.Engine;

namespace TARVOLEN.PlatformServices;

/// <summary>
/// The game's own services, one set per engine beside the engine's (<c>Platform</c>). A fresh engine starts with a
/// recording leaderboard, so a test never reaches a file or the network unless it installs a service; the desktop
/// installs the one <see cref="LeaderboardServices"/> chooses.
/// </summary>
public static class GamePlatform
{
    private static readonly EngineLocal<ILeaderboardService> s_leaderboard = new(() => new RecordingLeaderboardService());

    public static ILeaderboardService Leaderboard
    {
        get => s_leaderboard.Value;
        set => s_leaderboard.Value = value ?? throw new ArgumentNullException(nameof(value));
    }
}
