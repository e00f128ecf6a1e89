namespace Tarvolen.Engine.Services;

/// <summary>
/// The services the game reads, one set per engine. A fresh engine starts with in-memory and recording services
/// (a test never touches the disk or the real clock unless it installs them); the desktop host calls
/// <see cref="InstallDesktop"/>.
/// </summary>
public static class Platform
{
    /// <summary>The time a fresh engine's clock shows: noon on 1 March 2025, a Saturday of a non-leap year.</summary>
    public static readonly DateTime DEFAULT_TEST_TIME = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Local);

    private static readonly EngineLocal<IPreferenceStore> s_preferences = new(() => new InMemoryPreferenceStore());
    private static readonly EngineLocal<IFileStore> s_files = new(() => new InMemoryFileStore());
    private static readonly EngineLocal<IClock> s_clock = new(() => new FixedClock(DEFAULT_TEST_TIME));
    private static readonly EngineLocal<IApplicationServices> s_application = new(() => new RecordingApplicationServices(ApplicationServicesBase.VersionOf(typeof(Platform).Assembly)));

    public static IPreferenceStore Preferences
    {
        get => s_preferences.Value;
        set => s_preferences.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IFileStore Files
    {
        get => s_files.Value;
        set => s_files.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IClock Clock
    {
        get => s_clock.Value;
        set => s_clock.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IApplicationServices Application
    {
        get => s_application.Value;
        set => s_application.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Why some of the player's progress is not reaching the disk, as a sentence for the player: the preference
    /// store's problem, else that of the first kept file that could not be written; null while everything saves.
    /// </summary>
    public static string? SaveProblem => Preferences.SaveProblem ?? Files.SaveProblem;

    /// <summary>
    /// Installs the file-backed services on the current engine, all in <paramref name="dataFolder"/>, with the system
    /// clock, the host's <paramref name="application"/> services (recording ones when none are given, as headless
    /// runs have no browser to open). The folder's <see cref="DataFolderLock"/> is taken first, so a second copy
    /// of the game on it is refused with <see cref="DataFolderInUseException"/> before anything is read. Dispose the
    /// result at exit to give the lock back.
    /// </summary>
    public static IDisposable InstallDesktop(string dataFolder, string version, IApplicationServices? application = null)
    {
        var files = new FileStore(dataFolder);
        try
        {
            Directory.CreateDirectory(files.DataFolderPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made cannot be locked or saved in either; the preference store reports it.
        }

        var folderLock = DataFolderLock.Acquire(files.DataFolderPath);
        try
        {
            var clock = new SystemClock();
            var preferences = new FilePreferenceStore(files.DataFolderPath);
            Files = files;
            Preferences = preferences;
            Clock = clock;
            Application = application ?? new RecordingApplicationServices(version);
            return new Installed(folderLock, preferences, files);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    private sealed class Installed(DataFolderLock folderLock, IPreferenceStore preferences, IFileStore files) : IDisposable
    {
        public void Dispose()
        {
            // The writes still running finish while the folder is ours.
            preferences.WaitForWrites();
            files.WaitForWrites();
            folderLock.Dispose();
        }
    }
}
