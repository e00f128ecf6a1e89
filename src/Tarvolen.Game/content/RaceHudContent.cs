using System.Numerics;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The race HUD: the drift area and its button, the name tags, lap and time, the start countdown.</summary>
internal static class RaceHudContent
{
    internal static SceneObject BuildRaceHud(Transform root, out UiLabel lapText, out UiLabel timeText, out SceneObject timeGroup,
        out CountDownUI countdown, out DriftInputArea drift, out NameTagManager tags)
    {
        var hud = UiFactory.CreateRect(root, "RaceHud");
        hud.Stretch();

        // The drift area fills the screen under everything else of the HUD, so a press anywhere but a button drifts.
        var areaImage = UiFactory.CreateImage(hud.Transform, "DriftInputArea", new Color(0f, 0f, 0f, 0f));
        areaImage.Rect.Stretch();
        var area = areaImage.AddComponent<UiPointerArea>();
        area.PressKeys = DriftKeys.KEYS;
        area.PressedByGamepadA = true;
        var button = UiFactory.CreateImage(areaImage.Transform, "DriftButton", new Color(1f, 1f, 1f, 0.16f), 110f);
        button.Rect.Place(new Vector2(1f, 0f), new Vector2(-200f, 200f), new Vector2(220f, 220f));
        var buttonLabel = UiPalette.Text(button.Transform, "Label", "DRIFT", 44f, new Color(1f, 1f, 1f, 0.85f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 60f), bold: true);
        buttonLabel.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        drift = new DriftInputArea { m_button = button.SceneObject, m_eventTrigger = area, m_image = areaImage };
        areaImage.SceneObject.AttachComponent(drift);

        tags = NameTagContent.CreateNameTagManager(hud.Transform);

        var status = UiPalette.Panel(hud.Transform, "RaceStatus", UiPalette.PANEL, 28f, new Vector2(0f, 1f), new Vector2(40f, -30f), new Vector2(400f, 150f), new Vector2(0f, 1f));
        var accent = UiFactory.CreateImage(status.Transform, "Accent", UiPalette.ORANGE, 4f);
        accent.CatchesTouches = false;
        accent.Rect.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(8f, 110f), new Vector2(0f, 0.5f));
        lapText = UiPalette.Text(status.Transform, "Lap", "Lap 0 / 2", 46f, UiPalette.GOLD, new Vector2(0f, 1f), new Vector2(200f, -42f), new Vector2(330f, 60f), TextAlign.Left, bold: true);
        var time = UiFactory.CreateRect(status.Transform, "RaceTime");
        time.Stretch();
        timeText = UiPalette.Text(time.Transform, "Time", "00:00", 46f, Color.White, new Vector2(0f, 1f), new Vector2(200f, -104f), new Vector2(330f, 60f), TextAlign.Left);
        timeGroup = time.SceneObject;

        var number = UiPalette.Text(hud.Transform, "Countdown", "", 250f, UiPalette.ORANGE, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(1000f, 360f), bold: true);
        number.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        countdown = number.SceneObject.AttachComponent(new CountDownUI { m_countDownText = number, m_textShrinkCurve = ShrinkCurve() });
        return hud.SceneObject;
    }

    /// <summary>Each number starts big and settles quickly, then holds.</summary>
    internal static Curve ShrinkCurve() => new(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.35f, 0.9f), new Keyframe(1f, 1f));
}
