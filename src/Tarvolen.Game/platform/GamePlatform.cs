using Tarvolen.Engine;
using Tarvolen.Engine.Services;

namespace TARVOLEN.PlatformServices;

/// <summary>
/// The game's own services, one set per engine beside the engine's (<c>Platform</c>). A fresh engine starts with
/// recording analytics and a recording leaderboard, so a test never reaches a file or the network unless it installs a
/// service; the desktop installs analytics.jsonl (<see cref="InstallDesktop"/>) and the leaderboard
/// <see cref="LeaderboardServices"/> chooses.
/// </summary>
public static class GamePlatform
{
    private static readonly EngineLocal<ILeaderboardService> s_leaderboard = new(() => new RecordingLeaderboardService());
    private static readonly EngineLocal<IAnalyticsService> s_analytics = new(() => new RecordingAnalyticsService());

    public static IAnalyticsService Analytics
    {
        get => s_analytics.Value;
        set => s_analytics.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The engine's file-backed services in <paramref name="dataFolder"/> (<see cref="Platform.InstallDesktop"/>, which
    /// takes the folder's lock) and the analytics file beside them. Dispose the result at exit to write out and close
    /// the analytics file and give the lock back.
    /// </summary>
    public static IDisposable InstallDesktop(string dataFolder, string version, IApplicationServices? application = null)
    {
        var engine = Platform.InstallDesktop(dataFolder, version, application);
        try
        {
            var analytics = new FileAnalyticsService(dataFolder);
            Analytics = analytics;
            return new Installed(analytics, engine);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    // The analytics file is closed before the folder's lock goes.
    private sealed class Installed(IDisposable analytics, IDisposable engine) : IDisposable
    {
        public void Dispose()
        {
            analytics.Dispose();
            engine.Dispose();
        }
    }

    public static ILeaderboardService Leaderboard
    {
        get => s_leaderboard.Value;
        set => s_leaderboard.Value = value ?? throw new ArgumentNullException(nameof(value));
    }
}
