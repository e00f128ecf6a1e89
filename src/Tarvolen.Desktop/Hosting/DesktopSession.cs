using Tarvolen.Engine;
using Tarvolen.Engine.Services;
using TARVOLEN.PlatformServices;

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
    private readonly IDisposable? m_leaderboard;
    private readonly FileLogSink? m_log;
    private readonly DataFolderLock? m_lock;

    /// <summary>
    /// Throws <see cref="DataFolderInUseException"/>, before anything in the folder is touched, when another copy of
    /// the game runs on the same data folder.
    /// </summary>
    public DesktopSession(HostOptions options)
    {
        Engine = new GameEngine();
        Engine.MakeCurrent();
        string version = ApplicationServicesBase.VersionOf(typeof(DesktopSession).Assembly);
        var application = new DesktopApplicationServices(version);
        Platform.Application = application;
        try
        {
            DataFolder = options.DataDir != null ? Path.GetFullPath(options.DataDir)
                : options.UseDefaultDataFolder ? Tarvolen.Engine.Services.DataFolder.Resolve([])
                : null;
            if (DataFolder != null)
            {
                Directory.CreateDirectory(DataFolder);
                // Locked before the log is opened: a second copy must not even move the first one's log aside.
                m_lock = DataFolderLock.Acquire(DataFolder);
                m_log = Log.UseConsoleAndFile(DataFolder);
                m_services = GamePlatform.InstallDesktop(DataFolder, version, application);
                m_leaderboard = LeaderboardServices.InstallFromEnvironment(Platform.Files, Platform.Clock, options.LeaderboardUrl);
                Log.Info($"Tarvolen Drift {version}, player data in {DataFolder}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Without a writable data folder the game still plays; progress just lives for this run only, and the
            // store says so to the notice on screen and to the exit code.
            string problem = $"Cannot use the player-data folder '{options.DataDir ?? DataFolder}': {e.Message}";
            DataFolder = null;
            Platform.Preferences = new InMemoryPreferenceStore(problem);
            Log.Error($"{problem} Progress will not be saved this run.");
        }
        catch (DataFolderInUseException)
        {
            Engine.Dispose();
            throw;
        }

        Preferences = Platform.Preferences;
        m_files = Platform.Files;
    }

    private readonly IFileStore m_files;

    /// <summary>The run's preference store.</summary>
    public IPreferenceStore Preferences { get; }

    /// <summary>
    /// Why some of the run's progress did not reach the disk (the preferences or another kept file); null while
    /// everything saved. Read at exit to choose the exit code, after <see cref="WaitForWrites"/>.
    /// </summary>
    public string? SaveProblem => Preferences.SaveProblem ?? m_files.SaveProblem;

    /// <summary>Returns once the saves still running on the stores' writer threads have finished.</summary>
    public void WaitForWrites()
    {
        Preferences.WaitForWrites();
        m_files.WaitForWrites();
    }

    public GameEngine Engine { get; }

    /// <summary>Where the player's data lives; null when it lives in memory for this run.</summary>
    public string? DataFolder { get; }

    public void Dispose()
    {
        m_leaderboard?.Dispose();
        m_services?.Dispose();
        if (m_log != null)
        {
            Log.SetSinks(new ConsoleLogSink());
            m_log.Dispose();
        }

        m_lock?.Dispose();
    }
}
