using System.Runtime.InteropServices;

namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// Finds out whether a window can be opened at all. Raylib crashes the process inside InitWindow when GLFW cannot
/// open the X display or load OpenGL, which no exception handler can catch, so we ask X and GLX ourselves first and
/// keep our connection open until the window is up (see <see cref="DisplayConnection"/>).
/// </summary>
internal static unsafe class DisplayProbe
{
    public const string NO_DISPLAY_MESSAGE = "cannot open a window: no display found; set DISPLAY or run under xvfb-run";
    public const string GL_LIBRARY = "libGL.so.1";
    public const string X11_LIBRARY = "libX11.so.6";

    /// <summary>
    /// An X server drops new connections while it resets after its last client left, which is what a run started
    /// right after another one meets; these tries over about 1.5 s ride that out.
    /// </summary>
    public const int CONNECT_TRIES = 7;
    public static readonly TimeSpan CONNECT_RETRY_DELAY = TimeSpan.FromMilliseconds(250);

    /// <summary>Whether a window could be opened now; for tests that need one.</summary>
    public static bool CanOpenWindow()
    {
        if (!TryConnect(out var connection, out _)) return false;
        connection?.Dispose();
        return true;
    }

    /// <summary>
    /// Connects to the display and checks it has GLX. True with the open connection (null where there is no X to
    /// ask), which the caller keeps until its window is open; false with the one line that says what is missing.
    /// </summary>
    public static bool TryConnect(out DisplayConnection? connection, out string? problem)
    {
        connection = null;
        problem = null;
        if (!OperatingSystem.IsLinux()) return true;
        problem = NO_DISPLAY_MESSAGE;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad(X11_LIBRARY, out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return false;
        }

        var display = IntPtr.Zero;
        for (int i = 0; i < CONNECT_TRIES && display == IntPtr.Zero; i++)
        {
            if (i > 0) Thread.Sleep(CONNECT_RETRY_DELAY);
            display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        }

        if (display == IntPtr.Zero) return false;
        var opened = new DisplayConnection(display, (delegate* unmanaged<IntPtr, int>)close);
        problem = CheckGlx(display);
        if (problem != null)
        {
            opened.Dispose();
            return false;
        }

        connection = opened;
        return true;
    }

    /// <summary>Null when OpenGL loads and the display offers GLX; otherwise what is wrong, as the line to print.</summary>
    private static string? CheckGlx(IntPtr display)
    {
        IntPtr gl;
        try
        {
            gl = NativeLibrary.Load(GL_LIBRARY);
        }
        catch (DllNotFoundException e)
        {
            return $"cannot open a window: OpenGL ({GL_LIBRARY}) could not be loaded: {LoaderReason(e.Message)}";
        }

        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
        {
            return $"cannot open a window: OpenGL ({GL_LIBRARY}) has no GLX entry points";
        }

        int errorBase, eventBase;
        return ((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &errorBase, &eventBase) != 0
            ? null
            : "cannot open a window: the display has no GLX (OpenGL for X)";
    }

    /// <summary>The loader's own reason (its last line, e.g. "…/libGL.so.1: file too short"), without .NET's advice around it.</summary>
    internal static string LoaderReason(string message)
    {
        var lines = message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "unknown reason" : lines[^1];
    }
}
