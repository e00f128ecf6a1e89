using Tarvolen.Desktop.Rendering;
using Tarvolen.Engine;

namespace Tarvolen.Desktop.Ui;

/// <summary>The window host's interface pass: the engine's UI tree drawn by <see cref="UiRenderer"/>.</summary>
public sealed class RaylibUiRenderer : IUiRenderer
{
    private readonly UiRenderer m_renderer = new();

    public UiRenderer Renderer => m_renderer;

    public void Start() => m_renderer.StartFonts();

    public void Load(IDrawDevice draw) => m_renderer.Load(draw);

    public void Draw(GameEngine engine)
    {
        var size = engine.Rendering.ScreenSize;
        m_renderer.Draw(engine.Ui, (int)size.X, (int)size.Y);
    }

    public void Unload() => m_renderer.Unload();
}
