namespace Tarvolen.Engine.Rendering;

/// <summary>
/// What the player asked of the window: borderless fullscreen or a window of a size (0 leaves the size as it is) at a
/// place on the desktop (null lets the system place it), vsync, and a frame cap (frames per second at most, 0 none).
/// </summary>
public readonly record struct DisplayMode(bool Borderless, int Width, int Height, int? X, int? Y, bool VSync, int FrameCap);

/// <summary>
/// The window as the game wants it and as the host has it. The game sets <see cref="Requested"/> (each change bumps
/// <see cref="Version"/>); the host applies it when the version moves, and reports where and how big the window is,
/// which the game stores so the next run opens the window there.
/// </summary>
public sealed class DisplayOptions
{
    /// <summary>Null until the game asks for anything: the host keeps its own defaults.</summary>
    public DisplayMode? Requested { get; private set; }

    public int Version { get; private set; }

    /// <summary>The windowed window's position and size, as the host last saw them (not while fullscreen).</summary>
    public (int X, int Y, int Width, int Height)? Window { get; set; }

    public bool Borderless { get; set; }

    public void Request(DisplayMode mode)
    {
        Requested = mode;
        Version++;
    }
}
