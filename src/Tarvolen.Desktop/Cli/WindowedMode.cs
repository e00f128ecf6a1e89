using Tarvolen.Desktop.Hosting;

namespace Tarvolen.Desktop.Cli;

/// <summary>The common start of every mode that opens a window.</summary>
internal static class WindowedMode
{
    /// <summary>
    /// Parses the window options from <paramref name="start"/> on and checks that a window can be opened, before
    /// anything is built, so a machine without a display gets the one clear line and nothing else. False, with the
    /// exit code to return, when the mode should not run.
    /// </summary>
    public static bool TryPrepare(string[] args, int start, out HostOptions options, out int exitCode)
    {
        var parsed = HostArguments.Parse(args, start, out var error);
        options = parsed ?? new HostOptions();
        if (parsed == null)
        {
            Console.Error.WriteLine(error);
            exitCode = 2;
            return false;
        }

        if (!DisplayProbe.CanOpenWindow())
        {
            Console.Error.WriteLine(DisplayProbe.NO_DISPLAY_MESSAGE);
            exitCode = 1;
            return false;
        }

        exitCode = 0;
        return true;
    }
}
