using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>
/// The banner that says progress is not being saved, over every screen and clear of every control: at the top, right
/// of the race's pause and restart buttons and left of the coin counter, where the screens show only the title or
/// the scene.
/// </summary>
internal static class SaveNoticeContent
{
    public const string TITLE = "Progress is not being saved";

    // Wide enough for a reason naming a long path in two lines.
    private const float WIDTH = 700f;

    internal static SaveNotice BuildSaveNotice()
    {
        var canvas = UiFactory.CreateCanvas("SaveNotice", 30);
        var banner = UiPalette.Panel(canvas.Transform, "Banner", UiPalette.PANEL, 16f, new Vector2(0.5f, 1f), new Vector2(-140f, -14f),
            new Vector2(WIDTH, 118f), new Vector2(0f, 1f));
        UiPalette.Panel(banner.Transform, "Stripe", UiPalette.ORANGE, 4f, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(7f, 94f));
        UiPalette.Text(banner.Transform, "Title", TITLE, 28f, UiPalette.ORANGE, new Vector2(0f, 1f), new Vector2(34f, -12f), new Vector2(WIDTH - 52f, 36f),
            TextAlign.Left, bold: true);
        var reason = UiFactory.CreateLabel(banner.Transform, "Reason", "", 20f, Color.White, TextAlign.TopLeft);
        reason.Rect.Place(new Vector2(0f, 1f), new Vector2(34f, -50f), new Vector2(WIDTH - 52f, 62f), new Vector2(0f, 1f));
        banner.SceneObject.SetActive(false);
        return canvas.SceneObject.AttachComponent(new SaveNotice { m_banner = banner.SceneObject, m_reasonText = reason });
    }
}
