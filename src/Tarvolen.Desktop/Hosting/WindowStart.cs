namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// Opens the window with a few tries: InitWindow can come back without a window, and every raylib call after that
/// would crash, so a failed try is closed and made again after a short wait.
/// </summary>
internal static class WindowStart
{
    public const int TRIES = 4;
    public static readonly TimeSpan RETRY_DELAY = TimeSpan.FromMilliseconds(400);
    public const string FAILED_MESSAGE = "cannot open a window: the window system gave no window after several tries";

    /// <summary>
    /// Runs <paramref name="open"/> (which reports whether the window is ready) until it succeeds, calling
    /// <paramref name="close"/> after each failure; false when every try failed.
    /// </summary>
    public static bool TryOpen(Func<bool> open, Action close, Action<TimeSpan> wait)
    {
        for (int i = 0; i < TRIES; i++)
        {
            if (i > 0) wait(RETRY_DELAY);
            if (open()) return true;
            close();
        }

        return false;
    }
}
