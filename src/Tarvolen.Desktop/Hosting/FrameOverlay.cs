using System.Globalization;
using Raylib_cs;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Engine;

namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// The developer's frame figures in the bottom-left corner, drawn by the host over whatever scene runs: frames per
/// second, the last frame's time, draw calls and static meshes. Shown with <c>--stats</c> and always with <c>--bench</c>.
/// </summary>
internal sealed class FrameOverlay
{
    public const int FONT_SIZE = 20;
    public const int MARGIN = 16;
    public const int PADDING = 10;

    /// <summary>A number that changes every frame cannot be read; a few refreshes a second can.</summary>
    public const int REFRESH_FRAMES = 15;

    private static readonly Color s_plate = new(12, 16, 26, 190);

    private string m_text = "";
    private long m_shownSlot = -1;

    public void Draw(IDrawDevice draw, GameEngine engine, FrameStats stats)
    {
        long slot = engine.Clock.FrameCount / REFRESH_FRAMES;
        if (slot != m_shownSlot)
        {
            m_shownSlot = slot;
            m_text = string.Create(CultureInfo.InvariantCulture,
                $"{Raylib.GetFPS()} fps   {stats.LastMilliseconds:F1} ms   {stats.DrawCalls} draws   {engine.Rendering.StaticMeshes.Count} static");
        }

        int width = Raylib.MeasureText(m_text, FONT_SIZE) + 2 * PADDING;
        int height = FONT_SIZE + 2 * PADDING;
        int y = Raylib.GetScreenHeight() - MARGIN - height;
        var plate = new Rectangle(MARGIN, y, width, height);
        draw.Rounded(plate, 0.4f, 6, s_plate);
        draw.TextDefault(m_text, MARGIN + PADDING, y + PADDING, FONT_SIZE, Color.RayWhite);
    }
}
