using Raylib_cs;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.Services;

namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// Puts the window the way the game asks (<see cref="DisplayOptions.Requested"/>): borderless or windowed at a size,
/// vsync, the frame cap, and the stored position at the first request, only where it still lies on a screen; and
/// reports the windowed window's place and size back for the next run.
/// </summary>
internal sealed class WindowSettings
{
    // A window whose top strip is this much on some screen can be grabbed and moved: enough to restore it there.
    private const int GRAB_WIDTH = 120;
    private const int GRAB_HEIGHT = 40;

    private int m_version = -1;
    private bool m_placed;

    /// <summary>The frame cap asked for; null while the game asked for nothing (the clock's rate holds).</summary>
    public int? FrameCap { get; private set; }

    public void Update(DisplayOptions display, int minWidth, int minHeight)
    {
        if (display.Version != m_version && display.Requested is { } mode)
        {
            m_version = display.Version;
            Apply(mode, minWidth, minHeight);
        }

        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        display.Borderless = borderless;
        if (!borderless)
        {
            var p = Raylib.GetWindowPosition();
            display.Window = ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    private void Apply(DisplayMode mode, int minWidth, int minHeight)
    {
        FrameCap = mode.FrameCap;
        if (mode.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);

        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != mode.Borderless) Raylib.ToggleBorderlessWindowed();
        if (mode.Borderless) return;

        if (mode.Width > 0 && mode.Height > 0)
        {
            int monitor = Raylib.GetCurrentMonitor();
            int width = Math.Clamp(mode.Width, minWidth, Math.Max(minWidth, Raylib.GetMonitorWidth(monitor)));
            int height = Math.Clamp(mode.Height, minHeight, Math.Max(minHeight, Raylib.GetMonitorHeight(monitor)));
            if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(width, height);
        }

        // The stored place only once, at start: later requests (a new size) leave the window where the player has it.
        if (m_placed) return;
        m_placed = true;
        if (mode.X is not { } x || mode.Y is not { } y) return;
        if (OnAScreen(x, y)) Raylib.SetWindowPosition(x, y);
        else Log.Warning($"The stored window position {x}, {y} is off every screen; the window stays where the system put it.");
    }

    private static bool OnAScreen(int x, int y)
    {
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (x >= at.X - GRAB_WIDTH / 2 && x + GRAB_WIDTH <= at.X + w && y >= at.Y && y + GRAB_HEIGHT <= at.Y + h) return true;
        }

        return false;
    }
}
