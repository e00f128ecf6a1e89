/*
 * Builds a canvas of its own at sort order 30 with a banner in the corner, and returns the
 * SaveNotice component that holds the banner object and the reason label. The title is fixed,
 * while the reason starts empty.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The banner that says progress is not being saved: bottom left, over every screen, clear of every control.</summary>
internal static class SaveNoticeContent
{
    public const string TITLE = "Progress is not being saved";

    internal static SaveNotice BuildSaveNotice()
    {
        var canvas = UiFactory.CreateCanvas("SaveNotice", 30);
        var banner = UiPalette.Panel(canvas.Transform, "Banner", UiPalette.PANEL, 20f, Vector2.Zero, new Vector2(36f, 36f), new Vector2(624f, 200f));
        UiPalette.Panel(banner.Transform, "Stripe", UiPalette.ORANGE, 4f, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(8f, 160f));
        UiPalette.Text(banner.Transform, "Title", TITLE, 34f, UiPalette.ORANGE, new Vector2(0f, 1f), new Vector2(40f, -20f), new Vector2(560f, 44f),
            TextAlign.Left, bold: true);
        var reason = UiFactory.CreateLabel(banner.Transform, "Reason", "", 25f, Color.White, TextAlign.TopLeft);
        reason.Rect.Place(new Vector2(0f, 1f), new Vector2(40f, -66f), new Vector2(560f, 120f), new Vector2(0f, 1f));
        // Only the banner is switched off. The component sits on the canvas, which stays active,
        // so it can still run and show the banner later.
        banner.SceneObject.SetActive(false);
        return canvas.SceneObject.AttachComponent(new SaveNotice { m_banner = banner.SceneObject, m_reasonText = reason });
    }
}
