using System.Runtime.InteropServices;

namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// Finds out whether a window can be opened at all. Raylib crashes the process inside InitWindow when there is no X
/// display or the display has no GLX, which no exception handler can catch, so we ask X ourselves first.
/// </summary>
internal static unsafe class DisplayProbe
{
    public const string NO_DISPLAY_MESSAGE = "cannot open a window: no display found; set DISPLAY or run under xvfb-run";

    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
        {
            return false;
        }

        var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        try
        {
            int errorBase, eventBase;
            return ((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &errorBase, &eventBase) != 0;
        }
        finally
        {
            ((delegate* unmanaged<IntPtr, int>)close)(display);
        }
    }
}
