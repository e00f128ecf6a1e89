using Tarvolen.Engine;

namespace Tarvolen.Desktop.Rendering;

/// <summary>
/// Draws the 2D interface over the 3D scene, through the window's drawing device. The window host calls
/// <see cref="Load"/> once the window (and its GL context) exists, <see cref="Draw"/> every frame after the 3D pass, and <see cref="Unload"/> before closing it.
/// Screen size is in <c>engine.Rendering.ScreenSize</c>.
/// </summary>
public interface IUiRenderer
{
    /// <summary>Starts what needs no window (the fonts' rasterising), so it runs while the window opens.</summary>
    void Start()
    {
    }

    void Load(IDrawDevice draw);

    void Draw(GameEngine engine);

    void Unload();
}
