namespace Tarvolen.Engine.Rendering;

/// <summary>Static facade over the current engine's screen size in pixels.</summary>
public static class Screen
{
    public static int Width => (int)GameEngine.Current.Rendering.ScreenSize.X;

    public static int Height => (int)GameEngine.Current.Rendering.ScreenSize.Y;
}
