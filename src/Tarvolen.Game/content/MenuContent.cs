using System.Numerics;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.Tapes;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The menu screen: title, stage selector with its arrows, the start control and the new-map banner.</summary>
internal static class MenuContent
{
    // Bottom to top: the keys' line, RACE, the stage card; the corner buttons end 160 units up.
    private const float START_Y = 52f;
    internal static readonly Vector2 START_SIZE = new(420f, 100f);
    private const float CARD_Y = 166f;
    internal static readonly Vector2 CARD_SIZE = new(640f, 104f);
    private const float ARROW = 80f;
    private static readonly Vector2 s_bannerSize = new(620f, 76f);
    private const float BANNER_GAP = 16f;
    private const float TITLE_FROM_TOP = 184f;
    private const float TITLE_HEIGHT = 110f;
    private const float REFERENCE_HEIGHT = 1080f;

    /// <summary>
    /// The band of the screen (fractions of its height from the bottom) between the new-map banner's top and the
    /// title's foot, where the menu shows the whole track: neither the stage card, the banner nor the title covers it.
    /// </summary>
    internal static readonly (float Bottom, float Top) TRACK_BAND = (
        (CARD_Y + CARD_SIZE.Y + BANNER_GAP + s_bannerSize.Y) / REFERENCE_HEIGHT,
        1f - (TITLE_FROM_TOP + TITLE_HEIGHT) / REFERENCE_HEIGHT);
    private static readonly Vector2 s_mapOverFigures = new(0f, 14f);

    /// <summary>The ghost's switch, over "How to play" and clear of the stage card's fast arrows on a 4:3 screen.</summary>
    internal static UiButton BuildGhostSwitch(Transform menu, GhostRacer ghost)
    {
        var button = UiPalette.Button(menu, "GhostSwitch", GhostSwitch.ON_TEXT, UiPalette.PANEL_LIGHT, Vector2.Zero, new Vector2(40f, 280f), new Vector2(250f, 90f), UiType.SMALL);
        var label = button.SceneObject.GetComponentInChildren<UiLabel>()!;
        var toggle = new GhostSwitch { m_label = label, m_ghost = ghost };
        button.SceneObject.AttachComponent(toggle);
        button.OnClick.AddListener(toggle.Toggle);
        return button;
    }

    // The daily card stands in the bottom-right corner over the info and sound buttons (they end 160 units up),
    // mirroring the switches of the left, below the track's band. On a screen too narrow for it beside the stage card
    // and its outer arrows (narrower than about 1.58:1, so 16:10 still has it beside) it stands higher, over the
    // new-map banner's place, and the overview keeps the track clear of its column.
    internal static readonly Vector2 DAILY_CARD_POSITION = new(-40f, 184f);
    internal static readonly Vector2 DAILY_CARD_RAISED = new(-40f, CARD_Y + CARD_SIZE.Y + BANNER_GAP + s_bannerSize.Y + BANNER_GAP);
    internal static readonly Vector2 DAILY_CARD_SIZE = new(380f, 224f);
    private const float DAILY_INSET = 22f;
    private const float DAILY_EDGE = 40f;
    private const float DAILY_GAP = 16f;
    // The stage card's half width with its outer arrows, which stand 16 units off its ends.
    private const float STAGE_CARD_HALF_SPAN = 640f * 0.5f + 16f + ARROW;

    /// <summary>Whether the daily card stands raised on a screen of this width to height (the canvas keeps its height).</summary>
    internal static bool DailyCardRaised(float aspect) => REFERENCE_HEIGHT * aspect * 0.5f < STAGE_CARD_HALF_SPAN + DAILY_GAP + DAILY_CARD_SIZE.X + DAILY_EDGE;

    /// <summary>The share of the screen's width, at its right, the overview leaves free for the raised daily card; none beside.</summary>
    internal static float DailyCardColumn(float aspect) =>
        DailyCardRaised(aspect) ? (DAILY_GAP + DAILY_CARD_SIZE.X + DAILY_EDGE) / (REFERENCE_HEIGHT * aspect) : 0f;

    /// <summary>The "Daily stage" card: the whole card is one button that races the day's stage.</summary>
    internal static UiButton BuildDailyCard(Transform menu, Game game, GhostRacer? ghosts, out DailyStageCard card)
    {
        var face = UiPalette.Pressable(menu, "DailyStageCard", UiPalette.PANEL, new Vector2(1f, 0f), DAILY_CARD_POSITION, DAILY_CARD_SIZE, 30f, out var button);
        // A teal edge down the left: the day's own colour among the navy panels.
        UiPalette.Panel(face.Transform, "Accent", UiPalette.TEAL, 4f, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(8f, DAILY_CARD_SIZE.Y - 64f), new Vector2(0f, 0.5f));
        var topLeft = new Vector2(0f, 1f);
        float line = DAILY_CARD_SIZE.X - 2f * DAILY_INSET - 8f;
        var title = UiPalette.Text(face.Transform, "Title", DailyStageCard.TITLE, UiType.SMALL, Color.White, topLeft, new Vector2(DAILY_INSET + 8f, -20f), new Vector2(192f, 46f), TextAlign.Left, bold: true);
        title.ShrinkToFit = true;
        var stage = UiPalette.Text(face.Transform, "Stage", "", UiType.CAPTION, UiPalette.GOLD, new Vector2(1f, 1f), new Vector2(-DAILY_INSET, -26f), new Vector2(136f, 40f), TextAlign.Right, bold: true);
        var resets = UiPalette.Text(face.Transform, "ResetsIn", "", UiType.CAPTION, UiPalette.MUTED, topLeft, new Vector2(DAILY_INSET + 8f, -70f), new Vector2(line, 36f), TextAlign.Left);
        var best = UiPalette.Text(face.Transform, "Best", "", UiType.CAPTION, UiPalette.GOLD, topLeft, new Vector2(DAILY_INSET + 8f, -108f), new Vector2(line, 36f), TextAlign.Left, bold: true);
        var ghostsReady = UiPalette.Text(face.Transform, "Ghosts", "", UiType.CAPTION, UiPalette.TEAL, topLeft, new Vector2(DAILY_INSET + 8f, -150f), new Vector2(line - 124f, 36f), TextAlign.Left, bold: true);
        foreach (var text in (ReadOnlySpan<UiLabel>)[stage, resets, best, ghostsReady]) text.ShrinkToFit = true;
        // What a press does, on the card's face: the orange of the way forward, clear of the lines beside and above it.
        var go = UiPalette.Panel(face.Transform, "Go", UiPalette.ORANGE, 20f, new Vector2(1f, 0f), new Vector2(-DAILY_INSET + 8f, 16f), new Vector2(124f, 52f));
        var goText = UiPalette.Text(go.Transform, "Label", "RACE", UiType.SMALL, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(124f, 52f), bold: true);
        goText.AddComponent<UiOutline>().Color = Color.FromBytes(0, 0, 0, 90);
        card = new DailyStageCard
        {
            m_game = game, m_ghosts = ghosts, m_stage = stage, m_resetsIn = resets, m_best = best, m_ghostsReady = ghostsReady,
            m_rect = button.GetComponent<UiRect>(), m_raisedAt = DailyCardRaised, m_besidePosition = DAILY_CARD_POSITION, m_abovePosition = DAILY_CARD_RAISED,
        };
        button.SceneObject.AttachComponent(card);
        button.OnClick.AddListener(card.Race);
        return button;
    }

    internal static WaitUI BuildMenu(Transform root, out MapSelectionUI selection, out UiButton start, out UiButton prev, out UiButton next,
        out UiButton prevFast, out UiButton nextFast, out UiButton howToPlay, out UiLabel keysLine, out UiButton quit)
    {
        var menu = UiFactory.CreateRect(root, "Menu");
        menu.Stretch();
        // Below the top bar's buttons, so a narrow window (4:3) does not put the title against them.
        var title = UiPalette.Text(menu.Transform, "Title", "TARVOLEN DRIFT", 88f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -TITLE_FROM_TOP), new Vector2(1400f, TITLE_HEIGHT), bold: true);
        // A heavy dark edge: white letters on snow otherwise wash out.
        var titleEdge = title.AddComponent<UiOutline>();
        titleEdge.Color = UiPalette.OUTLINE;
        titleEdge.Width = 9f;

        // The track's overview fills the middle of the screen, so the stage card and RACE stay in the band below it,
        // above the corner buttons; the new-stage banner rises just over the card while it shows.
        var card = UiPalette.Panel(menu.Transform, "StageCard", UiPalette.PANEL, 30f, new Vector2(0.5f, 0f), new Vector2(0f, CARD_Y), CARD_SIZE);
        var mapText = UiPalette.Text(card.Transform, "Map", "MAP 1 / 1", UiType.HEADING, Color.White, new Vector2(0.5f, 0.5f), s_mapOverFigures, new Vector2(420f, 60f), bold: true);
        mapText.ShrinkToFit = true;
        var highScore = Figure(card.Transform, "HighScore", "BEST", new Vector2(-112f, -30f));
        var rank = Figure(card.Transform, "Rank", "PLACE", new Vector2(116f, -30f));
        var arrow = new Vector2(ARROW, ARROW);
        prev = UiPalette.Button(card.Transform, "Prev", "<", UiPalette.PANEL_LIGHT, new Vector2(0f, 0.5f), new Vector2(12f, 0f), arrow, UiType.TITLE);
        next = UiPalette.Button(card.Transform, "Next", ">", UiPalette.PANEL_LIGHT, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), arrow, UiType.TITLE);
        // The fast steps stand just outside the card's ends.
        prevFast = UiPalette.Button(card.Transform, "PrevFast", "<<", UiPalette.PANEL_LIGHT, new Vector2(0f, 0.5f), new Vector2(-16f, 0f), arrow, UiType.SMALL);
        prevFast.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        nextFast = UiPalette.Button(card.Transform, "NextFast", ">>", UiPalette.PANEL_LIGHT, new Vector2(1f, 0.5f), new Vector2(16f, 0f), arrow, UiType.SMALL);
        nextFast.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);

        start = UiPalette.Button(menu.Transform, "Start", "RACE", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(0f, START_Y), START_SIZE, UiType.HEADING);
        // White on a heavy edge: the line lies on the ground of every theme (pale grey faded into snow and sand).
        var keys = UiPalette.Text(menu.Transform, "Keys", "Space: race     Left / Right: stage", UiType.CAPTION, Color.White, new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(1000f, 36f));
        var keysEdge = keys.AddComponent<UiOutline>();
        keysEdge.Color = UiPalette.OUTLINE;
        keysEdge.Width = 4f;
        keysLine = keys;

        var banner = UiPalette.Panel(menu.Transform, "NewMapBanner", UiPalette.TEAL, 28f, new Vector2(0.5f, 0f), new Vector2(0f, CARD_Y + CARD_SIZE.Y + BANNER_GAP), s_bannerSize);
        UiPalette.Text(banner.Transform, "Text", "NEW MAP UNLOCKED!", UiType.BODY, Color.White, new Vector2(0.5f, 0.5f), new Vector2(-34f, 0f), new Vector2(500f, 64f), bold: true);
        banner.CatchesTouches = true;
        var close = UiPalette.Button(banner.Transform, "Close", "x", UiPalette.PANEL_LIGHT, new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(60f, 60f), UiType.SMALL);
        close.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        banner.SceneObject.SetActive(false);

        howToPlay = UiPalette.Button(menu.Transform, "HowToPlay", "How to play", UiPalette.PANEL_LIGHT, Vector2.Zero, new Vector2(40f, 40f), new Vector2(300f, 108f), UiType.SMALL);
        quit = UiPalette.Button(menu.Transform, "Quit", "Quit", UiPalette.PANEL_LIGHT, Vector2.Zero, new Vector2(40f, 168f), new Vector2(240f, 96f), UiType.SMALL);
        var version = UiPalette.Text(menu.Transform, "Version", "", UiType.CAPTION, UiPalette.MUTED, new Vector2(1f, 1f), new Vector2(-40f, -140f), new Vector2(300f, 40f), TextAlign.Right);
        // Pale text needs its dark edge on a snowy stage.
        version.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        menu.SceneObject.AttachComponent(new VersionNumber { m_text = version });

        selection = new MapSelectionUI
        {
            m_selectedMap = mapText,
            m_leftFast = prevFast.SceneObject,
            m_rightFast = nextFast.SceneObject,
            m_highScore = highScore,
            m_rank = rank,
            m_mapTextOverFigures = s_mapOverFigures,
            m_mapTextAlone = Vector2.Zero,
        };
        menu.SceneObject.AttachComponent(selection);
        var wait = menu.SceneObject.AttachComponent(new WaitUI { m_newMapVisuals = banner.SceneObject });
        close.OnClick.AddListener(wait.CloseNewMapVisuals);
        return wait;
    }

    // A caption beside its value, on the card's second line; the value's parent is what the selector shows and hides.
    private static UiLabel Figure(Transform card, string name, string caption, Vector2 position)
    {
        var group = UiFactory.CreateRect(card, name);
        group.Place(new Vector2(0.5f, 0.5f), position, new Vector2(220f, 40f), new Vector2(0.5f, 0.5f));
        // The smallest step of the type scale, still readable in the smallest window.
        UiPalette.Text(group.Transform, "Caption", caption, UiType.CAPTION, UiPalette.MUTED, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(100f, 36f), TextAlign.Right, bold: true);
        return UiPalette.Text(group.Transform, "Value", "", UiType.CAPTION, UiPalette.GOLD, new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(110f, 36f), TextAlign.Left, bold: true);
    }
}
