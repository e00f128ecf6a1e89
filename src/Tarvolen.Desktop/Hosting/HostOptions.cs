using Tarvolen.Desktop.Rendering;

namespace Tarvolen.Desktop.Hosting;

/// <summary>How the window host runs: interactively, or for a fixed number of frames (smoke tests, screenshots, benchmarks).</summary>
public sealed record HostOptions
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    public int Width { get; init; } = DEFAULT_WIDTH;

    public int Height { get; init; } = DEFAULT_HEIGHT;

    /// <summary>Stop after this many drawn frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last drawn frame here as PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The player-data folder given by <c>--data-dir</c>.</summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Without <see cref="DataDir"/>, keep player data in the player's own folder (from <c>TARVOLEN_DATA_DIR</c> or the
    /// per-user default). Off, a run without <see cref="DataDir"/> keeps everything in memory: the developer views
    /// never touch the player's progress.
    /// </summary>
    public bool UseDefaultDataFolder { get; init; }

    /// <summary>
    /// The leaderboard server's address given by <c>--leaderboard-url</c>, used when <c>TARVOLEN_LEADERBOARD=online</c>
    /// (before <c>TARVOLEN_LEADERBOARD_URL</c>).
    /// </summary>
    public string? LeaderboardUrl { get; init; }

    /// <summary>Measure frame times with the frame cap off and print them on exit.</summary>
    public bool Bench { get; init; }

    /// <summary>Wraps the window's drawing device (the tools' frame recorder); null draws straight through raylib.</summary>
    public IDrawDecorator? Drawing { get; init; }

    /// <summary>Write every frame's time in milliseconds to this file, one a line (a developer option).</summary>
    public string? FrameTimesPath { get; init; }

    /// <summary>Draw the frame-time figures over the picture.</summary>
    public bool Stats { get; init; }

    /// <summary>A benchmark shows its figures too, so a screenshot of one says what it measured.</summary>
    public bool ShowStats => Stats || Bench;

    /// <summary>
    /// One engine step per drawn frame, whatever the wall clock says, so a run of N frames always shows the same
    /// moment. Used for fixed-length runs.
    /// </summary>
    public bool LockstepFrames => Frames != null;
}
