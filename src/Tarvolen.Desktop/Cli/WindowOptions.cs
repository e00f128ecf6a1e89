using System.CommandLine;
using Tarvolen.Desktop.Hosting;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// The options every windowed mode takes: <c>--frames N</c>, <c>--screenshot FILE</c>, <c>--bench</c>, <c>--stats</c>.
/// Made once per mode's command, and read back into the host's options.
/// </summary>
internal sealed class WindowOptions
{
    /// <summary>A benchmark without a frame count still needs a definite end.</summary>
    public const int BENCH_FRAMES = 600;

    private readonly Option<int?> m_frames = ModeOptions.Count(FRAMES, "N", 1, int.MaxValue, "number of frames",
        "stop after N frames, one engine step each (the same picture every run)");
    private readonly Option<string?> m_screenshot = new(SCREENSHOT)
    {
        Description = "save the last frame as PNG (without --frames: the first frame)",
        HelpName = "FILE",
        CustomParser = ModeOptions.ParseScreenshot,
    };
    private readonly Option<bool> m_bench = new(BENCH)
    {
        Description = $"measure frame times with the frame cap off and print them at exit (default {BENCH_FRAMES} frames)",
    };
    private readonly Option<bool> m_stats = new(STATS) { Description = "draw the frame-time figures over the picture" };
    private readonly Option<string?> m_frameTimes = new(FRAME_TIMES) { Description = "write each frame's time (ms) to FILE", HelpName = "FILE", Hidden = true };

    public const string FRAMES = "--frames";
    public const string SCREENSHOT = ModeOptions.SCREENSHOT;
    public const string BENCH = "--bench";
    public const string STATS = "--stats";

    /// <summary>A developer option of the window benchmark, left out of the help.</summary>
    public const string FRAME_TIMES = "--frame-times";

    /// <summary>The names, for refusing them in modes that open no window.</summary>
    public static readonly string[] NAMES = [FRAMES, SCREENSHOT, BENCH, STATS];

    public WindowOptions(Command command)
    {
        command.Options.Add(m_frames);
        command.Options.Add(m_screenshot);
        command.Options.Add(m_bench);
        command.Options.Add(m_stats);
        command.Options.Add(m_frameTimes);
    }

    /// <param name="screenshotFrame">The frame a screenshot without <c>--frames</c> shows.</param>
    public HostOptions Read(ParseResult result, int screenshotFrame = 1)
    {
        int? frames = result.GetValue(m_frames);
        string? screenshot = result.GetValue(m_screenshot);
        bool bench = result.GetValue(m_bench);
        if (screenshot != null) frames ??= screenshotFrame;
        if (bench) frames ??= BENCH_FRAMES;
        return new HostOptions
        {
            Frames = frames,
            ScreenshotPath = screenshot,
            Bench = bench,
            Stats = result.GetValue(m_stats),
            FrameTimesPath = result.GetValue(m_frameTimes),
        };
    }
}
