using Tarvolen.Engine;
using Tarvolen.Engine.Services;

namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// A run's engine and its services. With a player-data folder (see <see cref="HostOptions.DataDir"/> and
/// <see cref="HostOptions.UseDefaultDataFolder"/>) the player's real services: preferences, files, analytics and the
/// leaderboard in the data folder, and the log in <c>player.log</c> next to them. Without one, the engine's in-memory
/// services and the console log. Dispose it at exit to close the files.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly IDisposable? m_services;
    private readonly FileLogSink? m_log;

    public DesktopSession(HostOptions options)
    {
        Engine = new GameEngine();
        Engine.MakeCurrent();
        string version = typeof(DesktopSession).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        try
        {
            DataFolder = options.DataDir != null ? Path.GetFullPath(options.DataDir)
                : options.UseDefaultDataFolder ? Tarvolen.Engine.Services.DataFolder.Resolve([])
                : null;
            if (DataFolder == null) return;
            Directory.CreateDirectory(DataFolder);
            m_log = Log.UseConsoleAndFile(DataFolder);
            m_services = Platform.InstallDesktop(DataFolder, version, new DesktopApplicationServices(version));
            Log.Info($"Tarvolen Drift {version}, player data in {DataFolder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Without a writable data folder the game still plays; progress just lives for this run only.
            DataFolder = null;
            Log.Error($"Cannot use the player-data folder ({e.Message}); progress will not be saved this run.");
        }
    }

    public GameEngine Engine { get; }

    /// <summary>Where the player's data lives; null when it lives in memory for this run.</summary>
    public string? DataFolder { get; }

    public void Dispose()
    {
        m_services?.Dispose();
        if (m_log != null)
        {
            Log.SetSinks(new ConsoleLogSink());
            m_log.Dispose();
        }
    }
}
