using System.Numerics;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The menu screen: title, stage selector with its arrows, the start control and the new-map banner.</summary>
internal static class MenuContent
{
    internal static WaitUI BuildMenu(Transform root, out MapSelectionUI selection, out UiButton start, out UiButton prev, out UiButton next,
        out UiButton prevFast, out UiButton nextFast, out UiButton howToPlay)
    {
        var menu = UiFactory.CreateRect(root, "Menu");
        menu.Stretch();
        var title = UiPalette.Text(menu.Transform, "Title", "TARVOLEN DRIFT", 96f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(1400f, 130f), bold: true);
        title.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;

        var card = UiPalette.Panel(menu.Transform, "StageCard", UiPalette.PANEL, 36f, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(900f, 250f));
        var stripe = UiFactory.CreateImage(card.Transform, "Accent", UiPalette.ORANGE, 4f);
        stripe.CatchesTouches = false;
        stripe.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(200f, 8f), new Vector2(0.5f, 1f));
        var mapText = UiPalette.Text(card.Transform, "Map", "MAP 1 / 1", 70f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(560f, 90f), bold: true);
        var highScore = Figure(card.Transform, "HighScore", "BEST", new Vector2(-130f, -55f));
        var rank = Figure(card.Transform, "Rank", "PLACE", new Vector2(150f, -55f));
        prev = UiPalette.Button(card.Transform, "Prev", "<", UiPalette.PANEL_LIGHT, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(130f, 150f), 80f);
        next = UiPalette.Button(card.Transform, "Next", ">", UiPalette.PANEL_LIGHT, new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(130f, 150f), 80f);
        prevFast = UiPalette.Button(card.Transform, "PrevFast", "<<", UiPalette.PANEL_LIGHT, new Vector2(0f, 0.5f), new Vector2(-70f, 0f), new Vector2(120f, 120f), 56f);
        nextFast = UiPalette.Button(card.Transform, "NextFast", ">>", UiPalette.PANEL_LIGHT, new Vector2(1f, 0.5f), new Vector2(70f, 0f), new Vector2(120f, 120f), 56f);

        start = UiPalette.Button(menu.Transform, "Start", "RACE", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(520f, 130f), 64f);
        var keys = UiPalette.Text(menu.Transform, "Keys", "Space: race     Left / Right: stage", 28f, UiPalette.MUTED, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(1000f, 40f));
        keys.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;

        var banner = UiPalette.Panel(menu.Transform, "NewMapBanner", UiPalette.TEAL, 28f, new Vector2(0.5f, 0f), new Vector2(0f, 575f), new Vector2(560f, 80f));
        UiPalette.Text(banner.Transform, "Text", "NEW MAP UNLOCKED!", 44f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(-30f, 0f), new Vector2(480f, 70f), bold: true);
        banner.CatchesTouches = true;
        var close = UiPalette.Button(banner.Transform, "Close", "x", UiPalette.PANEL_LIGHT, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(64f, 64f), UiType.SMALL);
        close.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        banner.SceneObject.SetActive(false);

        howToPlay = UiPalette.Button(menu.Transform, "HowToPlay", "How to play", UiPalette.PANEL_LIGHT, Vector2.Zero, new Vector2(40f, 40f), new Vector2(300f, 108f), UiType.SMALL);
        var version = UiPalette.Text(menu.Transform, "Version", "", UiType.CAPTION, UiPalette.MUTED, new Vector2(1f, 1f), new Vector2(-40f, -140f), new Vector2(300f, 40f), TextAlign.Right);
        menu.SceneObject.AttachComponent(new VersionNumber { m_text = version });

        selection = new MapSelectionUI
        {
            m_selectedMap = mapText,
            m_leftFast = prevFast.SceneObject,
            m_rightFast = nextFast.SceneObject,
            m_highScore = highScore,
            m_rank = rank,
        };
        menu.SceneObject.AttachComponent(selection);
        var wait = menu.SceneObject.AttachComponent(new WaitUI { m_newMapVisuals = banner.SceneObject });
        close.OnClick.AddListener(wait.CloseNewMapVisuals);
        return wait;
    }

    // A caption over its value; the value's parent is what the selector shows and hides.
    private static UiLabel Figure(Transform card, string name, string caption, Vector2 position)
    {
        var group = UiFactory.CreateRect(card, name);
        group.Place(new Vector2(0.5f, 0.5f), position, new Vector2(260f, 70f), new Vector2(0.5f, 0.5f));
        UiPalette.Text(group.Transform, "Caption", caption, UiType.CAPTION, UiPalette.MUTED, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(110f, 50f), TextAlign.Right);
        return UiPalette.Text(group.Transform, "Value", "", 38f, UiPalette.GOLD, new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(150f, 60f), TextAlign.Left, bold: true);
    }
}
