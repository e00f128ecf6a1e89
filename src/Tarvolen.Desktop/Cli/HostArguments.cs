using Tarvolen.Desktop.Hosting;

namespace Tarvolen.Desktop.Cli;

/// <summary>The window options any windowed mode takes: <c>--frames N</c>, <c>--screenshot FILE</c>, <c>--bench</c>.</summary>
internal static class HostArguments
{
    /// <summary>Parses the options from <paramref name="start"/> on; null and an error message on anything it does not know.</summary>
    public static HostOptions? Parse(string[] args, int start, out string? error)
    {
        var options = new HostOptions();
        error = null;
        for (int i = start; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0:
                    options.Frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    options.ScreenshotPath = args[++i];
                    break;
                case "--bench":
                    options.Bench = true;
                    break;
                default:
                    error = $"Unknown or incomplete option '{args[i]}'.";
                    return null;
            }
        }

        if (options.ScreenshotPath != null && options.Frames == null) options.Frames = 1;
        // Measuring needs a definite end.
        if (options.Bench) options.Frames ??= 600;
        return options;
    }
}
