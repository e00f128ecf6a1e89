using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The buttons of the end screen, for the main scene to bind.</summary>
internal sealed record EndScreenButtons(UiButton Stats, UiButton Continue, UiButton Retry, UiButton Upgrade, UiButton Challenges);

/// <summary>
/// The end screen on one panel: the placings page (a row per car from two row templates), then the statistics page
/// with the race's coins, time, score and best, and the ways on (retry, upgrades, menu).
/// </summary>
internal static class EndScreenContent
{
    internal static readonly Vector2 PANEL_SIZE = new(980f, 760f);
    /// <summary>
    /// The height, 84, has to stay under ROW_SPACING, 96, which leaves a gap of 12 between
    /// neighbouring rows; a taller row would run into the next.
    /// </summary>
    internal static readonly Vector2 ROW_SIZE = new(860f, 84f);
    internal const float ROW_SPACING = 96f;

    /// <summary>The pulse of the upgrade button while something is affordable.</summary>
    internal static readonly Vector3 PULSE_SCALE = new(1.08f, 1.08f, 1f);
    internal const float PULSE_SECONDS = 0.9f;

    /// <summary>"Save replay" at the left of the coins' row (clear of the high-score banner), and under the table the line that says where it went.</summary>
    internal static SaveReplayButton BuildSaveReplay(Transform statsPage, Game game)
    {
        var button = UiPalette.Button(statsPage, "SaveReplay", SaveReplayButton.TEXT, UiPalette.PANEL_LIGHT, new Vector2(0f, 1f), new Vector2(28f, -104f), new Vector2(220f, 76f), UiType.SMALL);
        button.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
        var where = UiPalette.Text(statsPage, "ReplaySaved", "", UiType.CAPTION, UiPalette.MUTED, new Vector2(0.5f, 0f), new Vector2(0f, 176f), new Vector2(880f, 36f));
        where.ShrinkToFit = true;
        var save = new SaveReplayButton { m_game = game, m_button = button, m_where = where };
        button.SceneObject.AttachComponent(save);
        button.OnClick.AddListener(save.Save);
        return save;
    }

    /// <summary>
    /// Returns the backdrop's object, which carries the EndScreen component and is the ancestor of
    /// everything built here, so hiding it hides the whole screen. Both pages leave this method
    /// active and cover the same area; which of them is seen is decided outside this class.
    /// </summary>
    internal static SceneObject BuildEndScreen(Transform root, out EndScreen screen, out EndScreenButtons buttons)
    {
        var shade = UiFactory.CreateImage(root, "EndScreen", Color.FromBytes(6, 10, 20, 140));
        shade.Rect.Stretch();
        var panel = UiPalette.Panel(shade.Transform, "Panel", UiPalette.PANEL, 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), PANEL_SIZE);
        // Written by the keyboard's handler, which knows which keys work at the moment.
        var keys = UiPalette.Text(panel.Transform, "Keys", "", UiType.CAPTION, UiPalette.MUTED, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(880f, 36f));

        var placements = BuildPlacings(panel.Transform, out var stats);
        var statsPanel = BuildStats(panel.Transform, out var cont, out var retry, out var upgrade, out var challenges);
        // The arguments are matched by position and are all of type UiButton, so a swapped pair
        // would still compile and bind the wrong action. The placings page's Next button travels
        // as Stats.
        buttons = new EndScreenButtons(stats, cont, retry, upgrade, challenges);

        // Continue and Challenges go to the component as well as to the caller, so both hold the
        // same button objects. The fields are set before the component is attached, so whatever it
        // does on being attached finds them filled.
        screen = new EndScreen { m_placements = placements, m_stats = statsPanel, m_continueButton = cont, m_challengeButton = challenges, m_keyHint = keys };
        shade.SceneObject.AttachComponent(screen);
        return shade.SceneObject;
    }

    private static PlacementsPanel BuildPlacings(Transform panel, out UiButton next)
    {
        var page = UiFactory.CreateRect(panel, "Placings");
        page.Stretch();
        var stripe = UiFactory.CreateImage(page.Transform, "Accent", UiPalette.ORANGE, 4f);
        stripe.CatchesTouches = false;
        stripe.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(220f, 8f), new Vector2(0.5f, 1f));
        var title = UiPalette.Text(page.Transform, "Title", "RESULTS", UiType.TITLE, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(880f, 84f), bold: true);
        title.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        var rows = UiFactory.CreateRect(page.Transform, "Rows");
        rows.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(ROW_SIZE.X, 4 * ROW_SPACING));
        // The player's place on the stage's world board, when the leaderboard server has told it.
        var world = UiPalette.Text(page.Transform, "WorldRank", "", UiType.SMALL, UiPalette.GOLD, new Vector2(0.5f, 1f), new Vector2(0f, -150f - 4 * ROW_SPACING - 14f),
            new Vector2(880f, 44f), bold: true);
        world.SceneObject.SetActive(false);
        var buttons = GuardedGroup(page.Transform, "Buttons");
        next = UiPalette.Button(buttons.Transform, "ShowStats", "Next", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(420f, 108f));
        return page.SceneObject.AttachComponent(new PlacementsPanel
        {
            m_worldRank = world,
            m_container = rows.SceneObject,
            m_playerPlacementTemplate = s_playerRow,
            m_otherPlacementTemplate = s_otherRow,
            m_rowSpacing = ROW_SPACING,
        });
    }

    /// <summary>
    /// Made once with the class and shared by each page built, so the row builder must not keep
    /// hold of the objects of any one page.
    /// </summary>
    private static readonly Template s_playerRow = Row("PlayerPlacement", UiPalette.PLAYER_ROW, withScore: true);

    private static readonly Template s_otherRow = Row("OtherPlacement", UiPalette.ROW, withScore: false);

    /// <summary>A row: rank, the winner's trophy, the name and (the player's row) the score, read from the left.</summary>
    private static Template Row(string name, Color color, bool withScore) => new(name, obj =>
    {
        var row = obj.AddComponent<UiImage>();
        row.Color = color;
        row.CornerRadius = 22f;
        row.CatchesTouches = false;
        row.Rect.Place(new Vector2(0.5f, 1f), Vector2.Zero, ROW_SIZE);
        var rank = UiPalette.Text(obj.Transform, "Rank", "", UiType.BODY, Color.White, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(80f, 60f), TextAlign.Left, bold: true);
        var trophy = Trophy(obj.Transform, new Vector2(118f, 0f));
        var label = UiPalette.Text(obj.Transform, "Name", "", UiType.BODY, Color.White, new Vector2(0f, 0.5f), new Vector2(180f, 0f), new Vector2(400f, 60f), TextAlign.Left, bold: withScore);
        var score = withScore
            ? UiPalette.Text(obj.Transform, "Score", "", UiType.BODY, UiPalette.GOLD, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(260f, 60f), TextAlign.Right, bold: true)
            : null;
        // The winner's time or the gap to it, left of the score on the player's row and at the end of the others.
        var time = UiPalette.Text(obj.Transform, "Time", "", UiType.BODY, UiPalette.MUTED, new Vector2(1f, 0.5f), new Vector2(withScore ? -300f : -30f, 0f), new Vector2(200f, 60f), TextAlign.Right);
        obj.AttachComponent(new PlacementElement { m_rank = rank, m_name = label, m_trophy = trophy, m_totalScore = score, m_time = time });
    });

    /// <summary>A gold medal with a star, beside the winner's name.</summary>
    private static UiImage Trophy(Transform parent, Vector2 position)
    {
        var medal = UiPalette.GoldDisc(parent, "Trophy", 52f, new Vector2(0f, 0.5f), position, 3f);
        UiPalette.Text(medal.Transform, "Star", "\u2605", UiType.SMALL, Color.FromBytes(150, 90, 0), new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), new Vector2(52f, 52f));
        return medal;
    }

    private static StatsPanel BuildStats(Transform panel, out UiButton cont, out UiButton retry, out UiButton upgrade, out UiButton challenges)
    {
        var page = UiFactory.CreateRect(panel, "Stats");
        page.Stretch();

        var banner = UiPalette.Panel(page.Transform, "NewHighScore", UiPalette.GOLD, 30f, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(520f, 64f));
        UiPalette.Text(banner.Transform, "Text", "\u2605 NEW HIGH SCORE \u2605", UiType.SMALL, UiPalette.INK, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 56f), bold: true);

        UiPalette.Text(page.Transform, "CoinsTitle", "RACE COINS", UiType.SMALL, UiPalette.MUTED, new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(600f, 44f), bold: true);
        UiPalette.GoldDisc(page.Transform, "CoinIcon", 68f, new Vector2(0.5f, 1f), new Vector2(-150f, -210f), 5f);
        var coins = UiPalette.Text(page.Transform, "Coins", "", UiType.HERO, UiPalette.GOLD, new Vector2(0.5f, 1f), new Vector2(-100f, -210f), new Vector2(420f, 110f), TextAlign.Left, bold: true);
        coins.Rect.Pivot = new Vector2(0f, 0.5f);
        coins.AddComponent<UiOutline>().Color = Color.FromBytes(120, 70, 0, 160);

        var table = UiPalette.Panel(page.Transform, "Table", UiPalette.ROW, 24f, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(760f, TableHeight(4)));
        var time = StatRow(table.Transform, "Time", "Time", 0, out _);
        // Each lap's time in order, the best one starred.
        var laps = StatRow(table.Transform, "Laps", "Laps", 1, out _);
        laps.Color = UiPalette.MUTED;
        var score = StatRow(table.Transform, "Score", "Score", 2, out _);
        var best = StatRow(table.Transform, "Best", "", 3, out var bestHeader);
        best.Color = UiPalette.TEAL;

        var buttons = GuardedGroup(page.Transform, "Buttons");
        var bottom = new Vector2(0.5f, 0f);
        var size = new Vector2(290f, 108f);
        retry = UiPalette.Button(buttons.Transform, "Retry", "Retry", UiPalette.PANEL_LIGHT, bottom, new Vector2(-315f, 58f), size);
        cont = UiPalette.Button(buttons.Transform, "Continue", "Menu", UiPalette.ORANGE, bottom, new Vector2(315f, 58f), size);
        // The pulse scales a holder about its middle, so the button itself keeps its place and its press feel.
        var pulse = UiFactory.CreateRect(buttons.Transform, "UpgradePulse");
        pulse.Place(bottom, new Vector2(0f, 58f + size.Y * 0.5f), size, new Vector2(0.5f, 0.5f));
        upgrade = UiPalette.Button(pulse.Transform, "Upgrade", "\u2191 Upgrades", UiPalette.TEAL, new Vector2(0.5f, 0.5f), Vector2.Zero, size, UiType.BODY);
        var animation = pulse.SceneObject.AttachComponent(new AnimateScale
        {
            m_startScale = Vector3.One,
            m_endScale = PULSE_SCALE,
            m_curve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)),
            m_duration = PULSE_SECONDS,
        });
        // In the top right corner, clear of the high-score banner between the corners.
        challenges = UiPalette.Button(buttons.Transform, "Challenges", "Challenges", UiPalette.PANEL_LIGHT, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(190f, 72f), UiType.CAPTION);

        return page.SceneObject.AttachComponent(new StatsPanel
        {
            m_coins = coins,
            m_time = time,
            m_score = score,
            m_previousBestHeader = bestHeader,
            m_previousBestScore = best,
            m_laps = laps,
            m_upgardeButtonScaleAnimation = animation,
            m_newHighScoreBanner = banner.SceneObject,
            m_table = table.Rect,
            m_tableHeightWithBest = TableHeight(4),
            m_tableHeightWithoutBest = TableHeight(3),
        });
    }

    // The statistics table's lines, from its top, and the room under the last.
    private const float STAT_TOP = 26f;
    private const float STAT_STEP = 54f;
    private const float STAT_HEIGHT = 52f;
    private const float STAT_BOTTOM = 28f;

    /// <summary>
    /// Counts one step fewer than there are lines, since the last adds its own height instead:
    /// three lines give 26 + 2 * 66 + 60 + 28 = 246, two give 180. Expects at least one line.
    /// </summary>
    private static float TableHeight(int rows) => STAT_TOP + (rows - 1) * STAT_STEP + STAT_HEIGHT + STAT_BOTTOM;

    /// <summary>A line of the statistics table: its caption on the left, its value on the right.</summary>
    private static UiLabel StatRow(Transform table, string name, string caption, int index, out UiLabel captionLabel)
    {
        // Offsets run downwards from the table's top, so they are negative: -26, -92 and -158 for
        // indexes 0, 1 and 2. TableHeight uses the same constants, which keeps the lines inside
        // the table.
        float y = -STAT_TOP - index * STAT_STEP;
        captionLabel = UiPalette.Text(table, name + "Caption", caption, UiType.BODY, UiPalette.MUTED, new Vector2(0f, 1f), new Vector2(40f, y), new Vector2(360f, STAT_HEIGHT), TextAlign.Left);
        return UiPalette.Text(table, name, "", UiType.BODY, Color.White, new Vector2(1f, 1f), new Vector2(-40f, y), new Vector2(340f, STAT_HEIGHT), TextAlign.Right, bold: true);
    }

    /// <summary>A full-page holder whose buttons wake up a moment after the page appears.</summary>
    private static UiRect GuardedGroup(Transform page, string name)
    {
        var rect = UiFactory.CreateRect(page, name);
        // Gives the holder the page's own edges, so buttons anchored to its bottom or corner sit
        // where they would on the page itself.
        rect.Stretch();
        var group = rect.AddComponent<UiGroup>();
        // The guard works through the group, so a button is covered only if it is created
        // somewhere under this holder; the upgrade button inside its pulse holder still is.
        rect.SceneObject.AttachComponent(new ClickGuard { m_group = group });
        return rect;
    }
}
