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
    private static readonly EngineLocal<IApplicationServices> s_application = new(() => new RecordingApplicationServices());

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
    /// Installs the file-backed services on the current engine, all in <paramref name="dataFolder"/>, with the system
    /// clock and the host's <paramref name="application"/> services (recording ones when none are given, as headless
    /// runs have no browser to open).
    /// </summary>
    public static void InstallDesktop(string dataFolder, string version, IApplicationServices? application = null)
    {
        var files = new FileStore(dataFolder);
        Files = files;
        Preferences = new FilePreferenceStore(files.DataFolderPath);
        Clock = new SystemClock();
        Application = application ?? new RecordingApplicationServices(version);
    }
}
