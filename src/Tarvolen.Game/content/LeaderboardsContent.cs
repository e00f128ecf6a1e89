/*
 * Builds the leaderboards panel as a tree of UI objects and wires it to the components that drive
 * it. BuildPanel has to run before AddScreen: it creates the shade, the card and both layouts, and
 * returns the labels in a LeaderboardsPanel record. AddScreen passes those references to a
 * LeaderboardsScreen on a separate object and hooks up the Back button. AttachButton works on a
 * button that already exists and needs nothing from the panel. Positions are fixed numbers
 * combined with the row constants, so columns, rows and the empty note must be changed together.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The labels of the leaderboards panel, for its screen component.</summary>
internal sealed record LeaderboardsPanel(SceneObject Panel, UiLabel PlayerName, UiLabel[] BestScores, UiLabel[] BestTimes, UiLabel[] RecentScores,
    UiLabel[] RecentTimes, SceneObject EmptyNote, UiButton Back, UiLabel Subtitle, SceneObject LocalColumns, SceneObject WorldColumns,
    WorldRow[] WorldTop, WorldRow[] AroundMe, UiLabel WorldNote, UiLabel AroundNote);

/// <summary>
/// The leaderboards panel and the menu button that opens it. The panel holds two layouts: the player's best totals
/// and latest reports (the board kept on this computer), and the world's first ten beside the places around the
/// player's own (the leaderboard server).
/// </summary>
internal static class LeaderboardsContent
{
    /// <summary>
    /// Sets the length of the score and time arrays, the columns' height and the empty note's
    /// height. With 5 rows a column ends 260 + 80 + 370 = 710 down the 860 high card; a sixth would
    /// take it to 784.
    /// </summary>
    public const int ROWS = 5;

    /// <summary>Rows of each world list: the first ten, and the player's place with its neighbours.</summary>
    public const int WORLD_ROWS = 10;

    /// <summary>
    /// Also the text the subtitle label is built with, matching the layout that is active at first.
    /// </summary>
    public const string LOCAL_SUBTITLE = "The total of your best stage scores";
    public const string WORLD_SUBTITLE = "The total of best stage scores, worldwide";

    /// <summary>The first visit's reward.</summary>
    public const int REWARD_COINS = 200;

    public static readonly ImageAsset DEFAULT_ICON = new(UiPalette.PANEL, Glyph: "\u2605");
    // The present itself is drawn by the button's gift picture; the star is the board's own mark once it is paid.
    public static readonly ImageAsset GIFT_ICON = new(UiPalette.ORANGE);
    /// <summary>
    /// Gold with a check mark (U+2713), where GIFT_ICON sets no glyph at all.
    /// </summary>
    public static readonly ImageAsset GIFT_OPEN_ICON = new(UiPalette.GOLD, Glyph: "\u2713");

    /// <summary>
    /// Distance from one row's top to the next, gap included: the bar itself is 10 shorter, so 64
    /// high.
    /// </summary>
    private const float ROW_HEIGHT = 74f;
    /// <summary>
    /// Same measure for the world lists, with a gap of 6, so each bar is 32 high.
    /// </summary>
    private const float WORLD_ROW_HEIGHT = 38f;

    /// <summary>
    /// Returns the panel hidden, with the local layout active inside it and the world layout off,
    /// so showing the shade object alone brings up the local board. Score, time and name labels
    /// start empty.
    /// </summary>
    internal static LeaderboardsPanel BuildPanel(Transform root)
    {
        // Parent of everything in the panel, so switching this one object shows or hides it all.
        // Alpha 150 of 255 leaves the view behind it partly visible.
        var shade = UiFactory.CreateImage(root, "Leaderboards", Color.FromBytes(6, 10, 20, 150));
        shade.Rect.Stretch();
        var card = UiPalette.Panel(shade.Transform, "Card", UiPalette.MODAL, 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1400f, 860f));
        var stripe = UiFactory.CreateImage(card.Transform, "Accent", UiPalette.ORANGE, 4f);
        stripe.CatchesTouches = false;
        stripe.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(220f, 8f), new Vector2(0.5f, 1f));
        var title = UiPalette.Text(card.Transform, "Title", "LEADERBOARD", 68f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(1200f, 84f), bold: true);
        title.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        var subtitle = UiPalette.Text(card.Transform, "Subtitle", LOCAL_SUBTITLE, 32f, UiPalette.MUTED, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1200f, 44f));
        var player = UiPalette.Text(card.Transform, "Player", "", 34f, UiPalette.TEAL, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(1200f, 48f), bold: true);
        // Names come from other players: shown as typed, never read as mark-up.
        player.RichText = false;

        // Each layout hangs under one stretched rect of its own, so a single SetActive swaps both
        // of its columns at once.
        var local = UiFactory.CreateRect(card.Transform, "Local");
        local.Stretch();
        Column(local.Transform, "BestTotals", "BEST TOTALS", -330f, out var bestScores, out var bestTimes);
        Column(local.Transform, "RecentReports", "RECENT REPORTS", 330f, out var recentScores, out var recentTimes);
        // Before the first total the note stands in for both columns' empty rows.
        var empty = UiPalette.Panel(local.Transform, "Empty", UiPalette.MODAL.WithAlpha(1f), 18f, new Vector2(0.5f, 1f), new Vector2(0f, -260f - 70f),
            new Vector2(1260f, ROWS * ROW_HEIGHT), new Vector2(0.5f, 1f));
        UiPalette.Text(empty.Transform, "Text", "Finish a race to post your first total.", 36f, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 60f));

        // Built like the local layout and laid over the same area of the card; only one of the two
        // is meant to be active at a time.
        var world = UiFactory.CreateRect(card.Transform, "World");
        world.Stretch();
        var top = WorldColumn(world.Transform, "WorldTop", "WORLD TOP 10", -330f);
        var around = WorldColumn(world.Transform, "AroundYou", "AROUND YOU", 330f);
        // Shares the right column's x of 330, so it stands in that column's row area, while the
        // note below is centred across both columns.
        var aroundNote = UiPalette.Text(world.Transform, "AroundNote", LeaderboardsScreen.NO_TOTAL_YET, 30f, UiPalette.MUTED, new Vector2(0.5f, 1f), new Vector2(330f, -420f),
            new Vector2(580f, 50f));
        aroundNote.SceneObject.SetActive(false);
        var note = UiPalette.Text(world.Transform, "Note", "", 36f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -480f), new Vector2(1200f, 60f));
        world.SceneObject.SetActive(false);

        var back = UiPalette.Button(card.Transform, "Back", "BACK", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(420f, 100f));
        shade.SceneObject.SetActive(false);
        return new LeaderboardsPanel(shade.SceneObject, player, bestScores, bestTimes, recentScores, recentTimes, empty.SceneObject, back, subtitle,
            local.SceneObject, world.SceneObject, top, around, note, aroundNote);
    }

    /// <summary>The screen component, on its own object so that it hears the service while the panel is hidden.</summary>
    internal static LeaderboardsScreen AddScreen(LeaderboardsPanel panel, UserInterface userInterface)
    {
        // All references are set before the component is attached, so it never sits on an object
        // half wired. The panel's root object is not among them: the screen gets the parts to
        // fill, not the shade.
        var screen = new LeaderboardsScreen
        {
            m_userInterface = userInterface,
            m_playerName = panel.PlayerName,
            m_bestScores = panel.BestScores,
            m_bestTimes = panel.BestTimes,
            m_recentScores = panel.RecentScores,
            m_recentTimes = panel.RecentTimes,
            m_emptyNote = panel.EmptyNote,
            m_subtitle = panel.Subtitle,
            m_localSubtitle = LOCAL_SUBTITLE,
            m_worldSubtitle = WORLD_SUBTITLE,
            m_localColumns = panel.LocalColumns,
            m_worldColumns = panel.WorldColumns,
            m_worldTop = panel.WorldTop,
            m_aroundMe = panel.AroundMe,
            m_worldNote = panel.WorldNote,
            m_aroundNote = panel.AroundNote,
            m_rowColor = UiPalette.ROW,
            m_playerRowColor = UiPalette.PLAYER_ROW,
        };
        new SceneObject("LeaderboardsScreen").AttachComponent(screen);
        // Adds a listener on each call, so a second AddScreen for the same panel would make Back
        // call SetWait twice.
        panel.Back.OnClick.AddListener(userInterface.SetWait);
        return screen;
    }

    /// <summary>Makes the top bar's button the leaderboards button; the reward's coins fly from it with <paramref name="spawner"/>.</summary>
    internal static LeaderboardsButton AttachButton(UiButton button, SpawnUICoins spawner)
    {
        // The initialiser runs top to bottom: the label is looked up before BuildGiftPicture is
        // called with the button's transform, so the lookup sees the button as it was handed in.
        // The image must be on the button's own object, while the label may be missing.
        var leaderboards = new LeaderboardsButton
        {
            m_giftIcon = GIFT_ICON,
            m_giftOpenIcon = GIFT_OPEN_ICON,
            m_defaultIcon = DEFAULT_ICON,
            m_iconImage = button.GetComponent<UiImage>()!,
            m_iconGlyph = button.GetComponentInChildren<UiLabel>(),
            m_giftPicture = TopBarContent.BuildGiftPicture(button.Transform),
            m_spawnUICoins = spawner,
            m_rewardCoins = REWARD_COINS,
        };
        button.SceneObject.AttachComponent(leaderboards);
        button.OnClick.AddListener(leaderboards.OnButtonClick);
        return leaderboards;
    }

    /// <summary>
    /// Builds one local column centred x from the card's middle. At -330 and 600 wide it spans -630
    /// to -30, its twin 30 to 630, which together give the 1260 width of the empty note.
    /// </summary>
    private static void Column(Transform card, string name, string heading, float x, out UiLabel[] scores, out UiLabel[] times)
    {
        var column = UiFactory.CreateRect(card, name);
        column.Place(new Vector2(0.5f, 1f), new Vector2(x, -260f), new Vector2(600f, 80f + ROWS * ROW_HEIGHT), new Vector2(0.5f, 1f));
        UiPalette.Text(column.Transform, "Heading", heading, 34f, UiPalette.GOLD, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(600f, 56f), bold: true);
        // Both arrays are indexed by row, so scores[i] and times[i] belong to the same bar.
        scores = new UiLabel[ROWS];
        times = new UiLabel[ROWS];
        for (int i = 0; i < ROWS; i++)
        {
            // Tops fall at -70, -144, -218, -292 and -366. The first matches the empty note's -260
            // - 70, and the last bar ends at 430, inside the note's reach, so the opaque note
            // spans all five.
            var row = UiPalette.Panel(column.Transform, "Row" + i, UiPalette.ROW, 18f, new Vector2(0.5f, 1f), new Vector2(0f, -70f - i * ROW_HEIGHT), new Vector2(600f, ROW_HEIGHT - 10f),
                new Vector2(0.5f, 1f));
            scores[i] = UiPalette.Text(row.Transform, "Score", "", 36f, Color.White, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(330f, 50f), TextAlign.Left, bold: true);
            // With the pivot on the left edge, the offset of 24 is the gap between the row's edge
            // and the text; the time label mirrors this on the right.
            scores[i].Rect.Pivot = new Vector2(0f, 0.5f);
            times[i] = UiPalette.Text(row.Transform, "Time", "", 30f, UiPalette.MUTED, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(260f, 50f), TextAlign.Right);
            times[i].Rect.Pivot = new Vector2(1f, 0.5f);
        }
    }

    /// <summary>A world list: its heading and <see cref="WORLD_ROWS"/> rows of rank and name on the left, the total on the right.</summary>
    private static WorldRow[] WorldColumn(Transform parent, string name, string heading, float x)
    {
        // Heights add up exactly: the tenth bar starts at 62 + 9 * 38 = 404 and ends at 436, which
        // is the column's 56 + 10 * 38.
        var column = UiFactory.CreateRect(parent, name);
        column.Place(new Vector2(0.5f, 1f), new Vector2(x, -250f), new Vector2(600f, 56f + WORLD_ROWS * WORLD_ROW_HEIGHT), new Vector2(0.5f, 1f));
        UiPalette.Text(column.Transform, "Heading", heading, 34f, UiPalette.GOLD, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(600f, 56f), bold: true);
        var rows = new WorldRow[WORLD_ROWS];
        for (int i = 0; i < WORLD_ROWS; i++)
        {
            var row = UiPalette.Panel(column.Transform, "Row" + i, UiPalette.ROW, 12f, new Vector2(0.5f, 1f), new Vector2(0f, -62f - i * WORLD_ROW_HEIGHT),
                new Vector2(600f, WORLD_ROW_HEIGHT - 6f), new Vector2(0.5f, 1f));
            var label = UiPalette.Text(row.Transform, "Name", "", 26f, Color.White, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(400f, 36f), TextAlign.Left, bold: true);
            label.Rect.Pivot = new Vector2(0f, 0.5f);
            // This label shows names too, so it follows the same rule as the player's label; the
            // value label keeps the default.
            label.RichText = false;
            var value = UiPalette.Text(row.Transform, "Value", "", 26f, UiPalette.GOLD, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(180f, 36f), TextAlign.Right, bold: true);
            value.Rect.Pivot = new Vector2(1f, 0.5f);
            // Rows start hidden, unlike the local ones, so a list with fewer than ten entries
            // shows no blank bars. Whoever fills a row must also activate it, and WorldRow carries
            // the bar for that.
            row.SceneObject.SetActive(false);
            rows[i] = new WorldRow(row, label, value);
        }

        return rows;
    }
}
