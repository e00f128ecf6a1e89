/*
 * Draws the demo's text and drift button with raylib on top of the 3D scene. The constructor turns
 * every fixed string into native bytes once, giving cars the first label slots and coins the rest.
 * Draw then projects each slot's world position through the demo camera, skips those off screen,
 * and paints the caption band, figures and button last, so they cover any label beneath them. It
 * reads input only to choose the button's colours.
 */
using System.Numerics;
using Raylib_cs;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine;

namespace Tarvolen.Desktop.Demo;

/// <summary>
/// The demo's developer overlay, drawn with raylib's own text: a caption, frame figures, a name over every car (and
/// over coins until the label budget is spent) and a drift button that lights while the drift is held.
/// </summary>
internal sealed unsafe class DemoOverlay
{
    private readonly DemoWorld m_world;
    private readonly NativeText m_caption = new() { Text = "Tarvolen Drift - developer demo" };
    private readonly NativeText m_hint = new() { Text = "Hold Space, Enter, A or the mouse button to drift   F11: fullscreen" };
    private readonly NativeText m_figures = new();
    private readonly NativeText m_button = new() { Text = "DRIFT" };
    private readonly NativeText[] m_labels;
    /// <summary>
    /// Number of the 15-frame block whose figures are showing; -1 matches no block, so the first
    /// Draw fills them in.
    /// </summary>
    private long m_shownFrame = -1;

    public DemoOverlay(DemoWorld world)
    {
        m_world = world;
        m_labels = new NativeText[world.Labels];
        for (int i = 0; i < m_labels.Length; i++)
        {
            // Slots past the cars count coins from 1: with 4 cars, slot 4 reads "Coin 1". Draw
            // must split the slots the same way.
            m_labels[i] = new NativeText { Text = i < world.Cars.Count ? world.Cars[i].Label : $"Coin {i - world.Cars.Count + 1}" };
        }
    }

    public void Draw(GameEngine engine, FrameStats stats)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var font = Raylib.GetFontDefault();
        for (int i = 0; i < m_labels.Length; i++)
        {
            // Labels float 2.6 above a car and 1.2 above a coin. A slot beyond both lists yields
            // null and is skipped, so a label budget larger than the scene is harmless.
            var target = i < m_world.Cars.Count ? m_world.Cars[i].Transform.Position + new Vector3(0, 2.6f, 0)
                : i - m_world.Cars.Count < m_world.Coins.Count ? m_world.Coins[i - m_world.Cars.Count].Position + new Vector3(0, 1.2f, 0) : (Vector3?)null;
            if (target is not { } world) continue;
            var s = m_world.Camera.WorldToScreenPoint(world);
            // The margins keep a label whose anchor is just outside the window, since its text may
            // still reach in.
            if (s.Z <= 0 || s.X < -100 || s.X > w + 100 || s.Y < -50 || s.Y > h + 50) continue;
            bool car = i < m_world.Cars.Count;
            float size = car ? 22 : 14;
            var text = m_labels[i];
            fixed (byte* p = text.Bytes)
            {
                var measure = Raylib.MeasureTextEx(font, (sbyte*)p, size, 2);
                // Centres the text on the anchor and rests its bottom edge there. The camera's
                // screen y grows upwards and raylib's downwards, hence h - s.Y.
                var at = new Vector2(s.X - measure.X / 2, h - s.Y - measure.Y);
                if (car) Raylib.DrawRectangleRounded(new Rectangle(at.X - 8, at.Y - 4, measure.X + 16, measure.Y + 8), 0.4f, 6, new Color(0, 0, 0, 140));
                Raylib.DrawTextEx(font, (sbyte*)p, at, size, 2, car ? Color.White : new Color(255, 230, 120, 255));
            }
        }

        // Refresh the figures a few times a second; a number that changes every frame cannot be read anyway.
        if (engine.Clock.FrameCount / 15 != m_shownFrame)
        {
            m_shownFrame = engine.Clock.FrameCount / 15;
            m_figures.Text = $"{Raylib.GetFPS()} fps   {stats.LastMilliseconds:F1} ms   {stats.DrawCalls} draws   {engine.Rendering.StaticMeshes.Count} static";
        }

        Raylib.DrawRectangle(0, 0, w, 64, new Color(10, 14, 24, 170));
        Text(m_caption, new Vector2(20, 10), 26, Color.White);
        Text(m_hint, new Vector2(20, 40), 16, new Color(200, 210, 225, 255));
        Text(m_figures, new Vector2(20, h - 30), 18, Color.White);

        bool held = engine.Input.DriftHeld || engine.Input.PointerHeld;
        // The rectangle is only painted; no pointer position is tested against it here.
        var button = new Rectangle(w - 200, h - 90, 170, 60);
        Raylib.DrawRectangleRounded(button, 0.35f, 8, held ? new Color(255, 200, 40, 235) : new Color(30, 40, 60, 210));
        Raylib.DrawRectangleRoundedLinesEx(button, 0.35f, 8, 3, Color.White);
        Text(m_button, new Vector2(button.X + 42, button.Y + 16), 30, held ? Color.Black : Color.White);
    }

    private static void Text(NativeText text, Vector2 at, float size, Color color)
    {
        // The array stays pinned for the native call, which reads up to the null terminator, so
        // leftover bytes of a longer earlier text are not drawn.
        fixed (byte* p = text.Bytes) Raylib.DrawTextEx(Raylib.GetFontDefault(), (sbyte*)p, at, size, 2, color);
    }
}
