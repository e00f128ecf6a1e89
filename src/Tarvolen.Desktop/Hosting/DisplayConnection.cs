namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// Our own connection to the X display, held from the display check until the window is open. An X server resets
/// when its last client disconnects and drops connections made during the reset; GLFW connects twice in a row while
/// opening the window, so without a connection of ours in between, a run alone on its display (xvfb-run) could find
/// the server resetting, fail to open the display, and crash inside raylib.
/// </summary>
internal sealed unsafe class DisplayConnection : IDisposable
{
    private readonly delegate* unmanaged<IntPtr, int> m_close;
    private IntPtr m_display;

    public DisplayConnection(IntPtr display, delegate* unmanaged<IntPtr, int> close)
    {
        m_display = display;
        m_close = close;
    }

    public void Dispose()
    {
        if (m_display == IntPtr.Zero) return;
        m_close(m_display);
        m_display = IntPtr.Zero;
    }
}
