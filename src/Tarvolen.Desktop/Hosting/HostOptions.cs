namespace Tarvolen.Desktop.Hosting;

/// <summary>How the window host runs: interactively, or for a fixed number of frames (smoke tests, screenshots, benchmarks).</summary>
public sealed class HostOptions
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    public int Width { get; set; } = DEFAULT_WIDTH;

    public int Height { get; set; } = DEFAULT_HEIGHT;

    /// <summary>Stop after this many drawn frames; null runs until the window is closed.</summary>
    public int? Frames { get; set; }

    /// <summary>Save the last drawn frame here as PNG.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Measure frame times with the frame cap off and print them on exit.</summary>
    public bool Bench { get; set; }

    /// <summary>
    /// One engine step per drawn frame, whatever the wall clock says, so a run of N frames always shows the same
    /// moment. Used for fixed-length runs.
    /// </summary>
    public bool LockstepFrames => Frames != null;
}
