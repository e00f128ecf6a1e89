/*
 * Shows the outcome of a finished race on a shaded panel and offers the way on. The constructor
 * builds all widgets once and leaves them hidden; Show fills in the texts and switches the panel
 * on, and Hide switches it off before the next race is built. PlayDirector ranks the cars, makes
 * the rows, and attaches its Next and Retry methods to the two buttons, so nothing here starts a
 * race. The place of the coin total is also exposed, for the spawner that sends the coins flying.
 */
using System.Globalization;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace Tarvolen.Desktop.Play;

/// <summary>One line of the results: place, name and finishing time (null while that car is still racing).</summary>
internal readonly record struct ResultRow(int Place, string Name, float? Time, bool IsPlayer);

/// <summary>The panel after the player's finish: the placings, the race coins, and the next-race and retry buttons.</summary>
internal sealed class ResultsPanel
{
    public const string NEXT_TEXT = "Next race";
    public const string RETRY_TEXT = "Retry";
    /// <summary>
    /// Fixes both the arrays and the layout. Rows are 84 apart from -196, so the fourth ends at
    /// -520, just above the coins header at -540; a fifth would run into it.
    /// </summary>
    public const int ROWS = 4;

    /// <summary>
    /// PlayPalette.PANEL_LIGHT's red, green and blue with a lower alpha, 200 instead of 235.
    /// </summary>
    private static readonly Color s_rowColor = Color.FromBytes(34, 46, 66, 200);
    private static readonly Color s_playerRowColor = Color.FromBytes(24, 120, 112, 235);

    private readonly SceneObject m_root;
    private readonly UiLabel m_title;
    private readonly UiLabel m_subtitle;
    /// <summary>
    /// These four arrays run in step: one index gives the back, place, name and time of the same
    /// row.
    /// </summary>
    private readonly UiImage[] m_rowBacks = new UiImage[ROWS];
    private readonly UiLabel[] m_places = new UiLabel[ROWS];
    private readonly UiLabel[] m_names = new UiLabel[ROWS];
    private readonly UiLabel[] m_times = new UiLabel[ROWS];
    private readonly UiLabel m_coins;

    public ResultsPanel(Transform canvas)
    {
        var shade = UiFactory.CreateImage(canvas, "Results", Color.FromBytes(6, 10, 20, 110));
        shade.Rect.Stretch();
        // Everything below is built under the shade, so this one object switches the whole panel.
        m_root = shade.SceneObject;

        var panel = UiFactory.CreateImage(shade.Transform, "Panel", PlayPalette.PANEL, 36f);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(940f, 850f));
        var stripe = UiFactory.CreateImage(panel.Transform, "Accent", PlayPalette.ORANGE, 4f);
        stripe.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(220f, 8f), new Vector2(0.5f, 1f));

        m_title = UiFactory.CreateLabel(panel.Transform, "Title", "", 64f, Color.White);
        m_title.Bold = true;
        m_title.Wrap = false;
        m_title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(880f, 84f), new Vector2(0.5f, 1f));
        m_title.AddComponent<UiOutline>().Color = PlayPalette.OUTLINE;
        m_subtitle = UiFactory.CreateLabel(panel.Transform, "Subtitle", "", 34f, PlayPalette.MUTED);
        m_subtitle.Wrap = false;
        m_subtitle.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -128f), new Vector2(880f, 48f), new Vector2(0.5f, 1f));

        for (int i = 0; i < ROWS; i++)
        {
            var row = UiFactory.CreateImage(panel.Transform, "Row" + i.ToString(CultureInfo.InvariantCulture), s_rowColor, 20f);
            row.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -196f - i * 84f), new Vector2(820f, 72f), new Vector2(0.5f, 1f));
            m_rowBacks[i] = row;
            // Boxes are measured from the row's left edge. The time box ends at 560 + 232 = 792 of
            // 820, which leaves the same 28 on the right as the place has on the left.
            m_places[i] = RowLabel(row.Transform, "Place", 40f, TextAlign.Left, 28f, 120f);
            m_places[i].Bold = true;
            m_names[i] = RowLabel(row.Transform, "Name", 38f, TextAlign.Left, 150f, 420f);
            m_times[i] = RowLabel(row.Transform, "Time", 38f, TextAlign.Right, 560f, 232f);
        }

        var coinsHeader = UiFactory.CreateLabel(panel.Transform, "CoinsHeader", "RACE COINS", 28f, PlayPalette.MUTED);
        coinsHeader.Wrap = false;
        coinsHeader.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -540f), new Vector2(500f, 40f), new Vector2(0.5f, 1f));
        m_coins = UiFactory.CreateLabel(panel.Transform, "Coins", "", 72f, PlayPalette.GOLD);
        m_coins.Bold = true;
        m_coins.Wrap = false;
        m_coins.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -576f), new Vector2(500f, 86f), new Vector2(0.5f, 1f));
        m_coins.AddComponent<UiOutline>().Color = Color.FromBytes(120, 70, 0, 160);

        // Centres at 215 either side of the middle and a width of 380 leave a gap of 50 between
        // the buttons.
        NextButton = Button(panel.Transform, "NextButton", NEXT_TEXT, PlayPalette.ORANGE, 215f);
        RetryButton = Button(panel.Transform, "RetryButton", RETRY_TEXT, PlayPalette.TEAL, -215f);
        // The keys themselves are read in PlayDirector.Update, so this text has to follow any
        // change there.
        var keys = UiFactory.CreateLabel(panel.Transform, "Keys",
            $"<color={PlayPalette.MUTED_HEX}>Space / Enter: next race     R: retry</color>", 26f, Color.White);
        keys.Wrap = false;
        keys.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(880f, 36f), new Vector2(0.5f, 0f));
        m_root.SetActive(false);
    }

    public UiButton NextButton { get; }

    public UiButton RetryButton { get; }

    /// <summary>Where the transfer's coins take off.</summary>
    public UiRect CoinsRect => m_coins.Rect;

    public bool IsShown => m_root.ActiveSelf;

    public string TitleText => m_title.PlainText;

    public string SubtitleText => m_subtitle.PlainText;

    public string CoinsText => m_coins.PlainText;

    /// <summary>
    /// Takes an index from 0 to ROWS - 1. A row hidden by the last Show still returns the text of
    /// an earlier one.
    /// </summary>
    public string RowText(int index) => $"{m_places[index].PlainText} {m_names[index].PlainText} {m_times[index].PlainText}";

    /// <summary>
    /// Expects rows already in finishing order, since it draws them as given; rows past ROWS are
    /// not shown. The texts are written before the panel is switched on.
    /// </summary>
    public void Show(int stage, int playerPlace, bool unlocked, IReadOnlyList<ResultRow> rows, int raceCoins)
    {
        // Places count from 1. PlayDirector passes 0 when the ranking holds no car of the
        // player's, and the title then names no place.
        m_title.Text = playerPlace > 0 ? $"You finished {RaceTexts.Ordinal(playerPlace)}" : "Race over";
        string stageText = "Stage " + stage.ToString(CultureInfo.InvariantCulture);
        // The unlocked stage is taken to be the one after this: stage 3 gives "Stage 3 complete"
        // and "Stage 4 unlocked!".
        m_subtitle.Text = unlocked
            ? $"{stageText} complete  ·  <color={PlayPalette.GOLD_HEX}>Stage {(stage + 1).ToString(CultureInfo.InvariantCulture)} unlocked!</color>"
            : stageText + " complete";
        for (int i = 0; i < ROWS; i++)
        {
            bool has = i < rows.Count;
            // The labels are children of the back, so this hides or shows the full row. Setting it
            // both ways matters because a shorter list may have hidden the row before.
            m_rowBacks[i].SceneObject.SetActive(has);
            if (!has) continue;
            var row = rows[i];
            m_rowBacks[i].Color = row.IsPlayer ? s_playerRowColor : s_rowColor;
            // First place is gold even for the player, whose row still stands out by its back;
            // otherwise the player's place is white and the others are muted.
            string placeColor = row.Place == 1 ? PlayPalette.GOLD_HEX : row.IsPlayer ? "#ffffff" : PlayPalette.MUTED_HEX;
            m_places[i].Text = $"<color={placeColor}>{RaceTexts.Ordinal(row.Place)}</color>";
            m_names[i].Text = row.Name;
            // Only null means still racing; a time of 0 would print as "00:00.00".
            m_times[i].Text = row.Time is { } t ? RaceTexts.Time(t) : $"<color={PlayPalette.MUTED_HEX}>racing</color>";
        }

        // The amount is a fixed copy: PlayDirector reads it before ending the race and starts the
        // transfer after this call, so the label does not count down.
        m_coins.Text = "+" + raceCoins.ToString(CultureInfo.InvariantCulture);
        m_root.SetActive(true);
    }

    public void Hide() => m_root.SetActive(false);

    private static UiLabel RowLabel(Transform row, string name, float size, TextAlign align, float left, float width)
    {
        var label = UiFactory.CreateLabel(row, name, "", size, Color.White, align);
        label.Wrap = false;
        label.Rect.Place(new Vector2(0f, 0.5f), new Vector2(left, 0f), new Vector2(width, 60f), new Vector2(0f, 0.5f));
        return label;
    }

    private static UiButton Button(Transform panel, string name, string text, Color color, float x)
    {
        var button = UiFactory.CreateButton(panel, name, text, color, 44f, 24f);
        // Measured from the panel's bottom edge: the button covers 62 to 154, clear of the key
        // hints that end at 50.
        button.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(x, 62f), new Vector2(380f, 92f), new Vector2(0.5f, 0f));
        // The label is looked up among the button's children; without one the button is still
        // returned, just without bold text and outline.
        var label = button.GetComponentInChildren<UiLabel>();
        if (label != null)
        {
            label.Bold = true;
            label.AddComponent<UiOutline>().Color = Color.FromBytes(0, 0, 0, 90);
        }

        return button;
    }
}
