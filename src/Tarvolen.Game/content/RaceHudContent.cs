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
    /// <summary>The race status panel at the top left; the top bar's buttons line up to its right.</summary>
    internal static readonly Vector2 STATUS_SIZE = new(480f, 190f);

    internal static SceneObject BuildRaceHud(Transform root, out UiLabel lapText, out UiLabel timeText, out SceneObject timeGroup,
        out UiLabel lapTimes, out UiLabel position, out CountDownUI countdown, out DriftInputArea drift, out NameTagManager tags)
    {
        var hud = UiFactory.CreateRect(root, "RaceHud");
        hud.Stretch();

        // The drift area fills the screen under everything else of the HUD, so a press anywhere but a button drifts.
        var areaImage = UiFactory.CreateImage(hud.Transform, "DriftInputArea", new Color(0f, 0f, 0f, 0f));
        areaImage.Rect.Stretch();
        var area = areaImage.AddComponent<UiPointerArea>();
        // Dark glass with a light ring: readable over snow and over grass alike.
        // Dark enough to stand out from snow, still see-through over the road.
        var button = UiFactory.CreateImage(areaImage.Transform, "DriftButton", UiPalette.PANEL.WithAlpha(0.62f), 110f);
        var ring = button.AddComponent<UiOutline>();
        ring.Color = new Color(1f, 1f, 1f, 0.55f);
        ring.Width = 4f;
        button.Rect.Place(new Vector2(1f, 0f), new Vector2(-200f, 200f), new Vector2(220f, 220f));
        var buttonLabel = UiPalette.Text(button.Transform, "Label", "DRIFT", UiType.BUTTON, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 60f), bold: true);
        buttonLabel.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        drift = new DriftInputArea { m_button = button.SceneObject, m_eventTrigger = area, m_image = areaImage };
        areaImage.SceneObject.AttachComponent(drift);

        tags = NameTagContent.CreateNameTagManager(hud.Transform);

        // Top left: the place in the field beside the lap and the time, on one panel.
        var status = UiPalette.Panel(hud.Transform, "RaceStatus", UiPalette.PANEL, 28f, new Vector2(0f, 1f), new Vector2(40f, -30f), STATUS_SIZE, new Vector2(0f, 1f));
        var accent = UiFactory.CreateImage(status.Transform, "Accent", UiPalette.ORANGE, 4f);
        accent.CatchesTouches = false;
        accent.Rect.Place(new Vector2(0f, 1f), new Vector2(14f, -75f), new Vector2(8f, 110f), new Vector2(0f, 0.5f));
        position = UiPalette.Text(status.Transform, "Position", "", UiType.HEADING, Color.White, new Vector2(0f, 1f), new Vector2(30f, -75f), new Vector2(170f, 80f), bold: true);
        position.Rect.Pivot = new Vector2(0f, 0.5f);
        var divider = UiFactory.CreateImage(status.Transform, "Divider", UiPalette.MUTED.WithAlpha(0.35f), 1.5f);
        divider.CatchesTouches = false;
        divider.Rect.Place(new Vector2(0f, 1f), new Vector2(212f, -75f), new Vector2(3f, 104f));
        lapText = UiPalette.Text(status.Transform, "Lap", "Lap 0 / 2", UiType.BODY, UiPalette.GOLD, new Vector2(0f, 1f), new Vector2(240f, -24f), new Vector2(230f, 50f), TextAlign.Left, bold: true);
        var time = UiFactory.CreateRect(status.Transform, "RaceTime");
        time.Stretch();
        timeText = UiPalette.Text(time.Transform, "Time", "00:00", UiType.HEADING, Color.White, new Vector2(0f, 1f), new Vector2(240f, -76f), new Vector2(230f, 60f), TextAlign.Left, bold: true);
        // Under both, across the panel: this lap's time and the best lap so far, what a racer reads between turns.
        lapTimes = UiPalette.Text(time.Transform, "LapTimes", "", UiType.SMALL, UiPalette.MUTED, new Vector2(0f, 1f), new Vector2(30f, -142f), new Vector2(430f, 40f), TextAlign.Left);
        timeGroup = time.SceneObject;

        countdown = Countdown(hud.Transform, new Vector2(0f, 120f));
        // The start's number keeps clear of the player's name tag as well as the car.
        countdown.m_keepClearTag = new Vector2(NameTagContent.TAG_SIZE.X * 0.5f, NameTagContent.TAG_SIZE.Y * (1f - NameTagContent.TAG_PIVOT.Y));
        return hud.SceneObject;
    }

    /// <summary>The big orange 3-2-1 (the race start's and the pause menu's), centred a little above the middle.</summary>
    internal static CountDownUI Countdown(Transform parent, Vector2 position)
    {
        var number = UiPalette.Text(parent, "Countdown", "", UiType.COUNTDOWN_MAX, UiPalette.ORANGE, new Vector2(0.5f, 0.5f), position, new Vector2(1000f, 480f), bold: true);
        var outline = number.AddComponent<UiOutline>();
        outline.Color = UiPalette.OUTLINE;
        outline.Width = 4f;
        return number.SceneObject.AttachComponent(new CountDownUI
        {
            m_countDownText = number,
            m_textShrinkCurve = ShrinkCurve(),
            m_maxSize = UiType.COUNTDOWN_MAX,
            m_minSize = UiType.COUNTDOWN_MIN,
        });
    }

    /// <summary>Each number starts big and settles quickly, then holds.</summary>
    internal static Curve ShrinkCurve() => new(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.35f, 0.9f), new Keyframe(1f, 1f));
}
