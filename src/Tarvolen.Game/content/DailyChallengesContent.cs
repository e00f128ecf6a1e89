/*
 * Builds the interface of the daily challenges as scene objects and fills in the components that
 * run it. The calls depend on each other: BuildBar yields the DailyChallengeUI, AddManager takes
 * that bar and returns the manager, and BuildAllChallengesScreen needs the manager for its page.
 * Panel makes the sliding panels of the bar, while DetailsBar and State make the rows of the page.
 * Parts that change at run time start hidden or with empty text and are passed on through
 * component fields, so the code here lays out and wires but does not update progress itself.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.DailyChallenges;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The daily challenges' panels: the challenge bar of the menu and its counter in the race.</summary>
internal sealed record ChallengeBarPanels(DailyChallengeUI Bar, SceneObject MenuBar, SceneObject InRaceBar);

/// <summary>The list of daily challenges, offered in this order, and the challenge bar.</summary>
internal static class DailyChallengesContent
{
    /// <summary>Where the bar's panels rest, and where they come from and go to (off the screen's left edge, then down).</summary>
    public static readonly Vector2 START_POS = new(-680f, 0f);
    public static readonly Vector2 MIDDLE_POS = Vector2.Zero;
    /// <summary>
    /// The 260 units down are more than PANEL_HEIGHT (190), so a panel that has left ends 70 units
    /// clear of the place where the next one comes to rest.
    /// </summary>
    public static readonly Vector2 END_POS = new(0f, -260f);

    /// <summary>A slide takes half a second, a second after the change, so the player sees the panel it replaces.</summary>
    internal const float BAR_CHANGE_RATE = 2f;
    internal const float SECONDS_BEFORE_BAR_CHANGE = 1f;

    /// <summary>
    /// START_POS depends on this width. The menu strip begins 40 units from the holder's left edge,
    /// so a panel at x = -680 has its right edge at 40 - 680 + 600 = -40, just out of view. A wider
    /// bar needs a START_POS further left.
    /// </summary>
    private const float BAR_WIDTH = 600f;
    private const float DETAILS_WIDTH = 1120f;
    /// <summary>
    /// Also sets the step between the rows of the challenges page: 150 plus a gap of 20 puts them
    /// 170 units apart.
    /// </summary>
    private const float DETAILS_HEIGHT = 150f;
    private const float PANEL_HEIGHT = 190f;

    /// <summary>
    /// Every kind at least once; targets suit a few races of the early stages (a race is about 600 m), prizes grow
    /// with the effort. Fresh objects per build: a challenge's progress lives in it.
    /// </summary>
    internal static DailyChallenge[] CreateChallenges() =>
    [
        new DriveInTotalChallenge { m_description = "Drive 2,000 m in total", m_targetProgress = 2000, m_coinPrize = 100 },
        new WinRacesChallenge { m_description = "Win 2 races", m_targetProgress = 2, m_coinPrize = 150 },
        new CollectCollectiblesInTotalChallenge { m_description = "Collect 25 coins on the road", m_targetProgress = 25, m_coinPrize = 120 },
        new DriftTotalChallenge { m_description = "Drift 300 m in total", m_targetProgress = 300, m_coinPrize = 150 },
        new DriveRacesChallenge { m_description = "Finish 3 races", m_targetProgress = 3, m_coinPrize = 100 },
        new DriftContinuouslyChallenge { m_description = "Drift 30 m in one drift", m_targetProgress = 30, m_coinPrize = 200 },
        new DriveInOneRaceChallenge { m_description = "Drive 600 m in one race", m_targetProgress = 600, m_coinPrize = 150 },
        new CollectCollectiblesWithoutCrashingChallenge { m_description = "Collect 10 road coins in one race", m_targetProgress = 10, m_coinPrize = 200 },
        new WinRacesChallenge { m_description = "Win 4 races", m_targetProgress = 4, m_coinPrize = 300 },
        new DriveInTotalChallenge { m_description = "Drive 6,000 m in total", m_targetProgress = 6000, m_coinPrize = 250 },
    ];

    /// <summary>The bar, on an object of its own that stays active; the menu strip and the race counter start hidden.</summary>
    internal static ChallengeBarPanels BuildBar(Transform root, int sortOrder)
    {
        var holder = UiFactory.CreateRect(root, "ChallengeBar");
        holder.Stretch();

        var menu = UiFactory.CreateRect(holder.Transform, "MenuBar");
        // The strip is 250 units high: the panels fill the lowest 190 and the header's 52 hang
        // from the top, which leaves 8 units between them.
        menu.Place(new Vector2(0f, 1f), new Vector2(40f, -185f), new Vector2(BAR_WIDTH, 60f + PANEL_HEIGHT), new Vector2(0f, 1f));
        var header = UiPalette.Text(menu.Transform, "Header", "", 34f, UiPalette.GOLD, new Vector2(0f, 1f), new Vector2(10f, 0f), new Vector2(BAR_WIDTH, 52f), TextAlign.Left,
            bold: true);
        // With the pivot in the same corner as the anchor, the offset given above is where the
        // label's own top left corner lies. The description and the progress line below follow the
        // same pattern with their corners.
        header.Rect.Pivot = new Vector2(0f, 1f);
        header.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        // A holder of exactly one panel's size. The three panels are its children, so their slide
        // positions are offsets within it and the header above stays still.
        var panels = UiFactory.CreateRect(menu.Transform, "Panels");
        panels.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(BAR_WIDTH, PANEL_HEIGHT), new Vector2(0f, 0f));

        var progressBar = Panel(panels.Transform, "Progress", sortOrder);
        var description = UiPalette.Text(progressBar.Transform, "Description", "", 36f, Color.White, new Vector2(0f, 1f), new Vector2(28f, -22f), new Vector2(400f, 90f),
            TextAlign.TopLeft, bold: true);
        description.Wrap = true;
        description.Rect.Pivot = new Vector2(0f, 1f);
        var progress = UiPalette.Text(progressBar.Transform, "Progress", "", 26f, UiPalette.MUTED, new Vector2(0f, 0f), new Vector2(28f, 20f), new Vector2(420f, 64f),
            TextAlign.BottomLeft);
        progress.Wrap = true;
        progress.Rect.Pivot = Vector2.Zero;
        // CreateCoinImage centres the coin on its parent, so the Place that follows is what moves
        // it to the corner. Both sizes must match, because the rim's corner radius, the face and
        // the glint are worked out from the first: a 56-unit coin has a radius of 28, and another
        // size in Place would no longer give a round disc.
        var prizeIcon = CoinUiContent.CreateCoinImage(new SceneObject("PrizeIcon", progressBar.Transform), 56f);
        prizeIcon.Rect.Place(new Vector2(1f, 1f), new Vector2(-72f, -34f), new Vector2(56f, 56f));
        var prize = UiPalette.Text(progressBar.Transform, "Prize", "", 40f, UiPalette.GOLD, new Vector2(1f, 1f), new Vector2(-40f, -96f), new Vector2(120f, 50f), bold: true);
        var tick = UiPalette.Text(progressBar.Transform, "Tick", "\u2713", 70f, UiPalette.TEAL, new Vector2(1f, 0f), new Vector2(-40f, 30f), new Vector2(80f, 80f), bold: true);
        tick.SceneObject.SetActive(false);

        var clearedBar = Panel(panels.Transform, "Cleared", sortOrder);
        UiPalette.Text(clearedBar.Transform, "Title", "CHALLENGE CLEARED!", 44f, UiPalette.TEAL, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(BAR_WIDTH, 60f), bold: true);
        var clearedIcon = CoinUiContent.CreateCoinImage(new SceneObject("PrizeIcon", clearedBar.Transform), 64f);
        clearedIcon.Rect.Place(new Vector2(0.5f, 0f), new Vector2(-70f, 32f), new Vector2(64f, 64f));
        var clearedPrize = UiPalette.Text(clearedBar.Transform, "Prize", "", 52f, UiPalette.GOLD, new Vector2(0.5f, 0f), new Vector2(40f, 32f), new Vector2(160f, 64f), TextAlign.Left,
            bold: true);
        // The prize label beside this coin starts empty, so the coin starts hidden too and does
        // not stand there without a number.
        clearedIcon.SceneObject.SetActive(false);

        var allClearedBar = Panel(panels.Transform, "AllCleared", sortOrder);
        UiPalette.Text(allClearedBar.Transform, "Title", "ALL CLEARED FOR TODAY", 40f, UiPalette.GOLD, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(BAR_WIDTH, 60f),
            bold: true);
        var resetsIn = UiPalette.Text(allClearedBar.Transform, "ResetsIn", "", 36f, Color.White, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(BAR_WIDTH, 50f));
        // Hides the whole strip, header included, whatever the state of its panels. The caller
        // gets this object as MenuBar to switch it on.
        menu.SceneObject.SetActive(false);

        var inRace = UiFactory.CreateRect(holder.Transform, "InRaceBar");
        // Under the race status, clear of the pause and retry buttons beside it.
        inRace.Place(new Vector2(0f, 1f), new Vector2(40f, -200f), new Vector2(440f, 90f), new Vector2(0f, 1f));
        // The counter fills InRaceBar exactly, yet is an object of its own because the two are
        // switched separately: InRaceBar goes back to the caller, the counter goes to the
        // DailyChallengeUI. Both start inactive, and the counter is seen once both are active.
        var counter = UiPalette.Panel(inRace.Transform, "Counter", UiPalette.PANEL, 26f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 90f));
        var counterText = UiPalette.Text(counter.Transform, "Text", "", 35f, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 80f));
        counterText.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        // The reached target in a shape as well as in the counter's colour, just right of the counter.
        var counterTick = UiPalette.Text(counter.Transform, "Tick", "\u2713", 64f, UiPalette.TEAL, new Vector2(1f, 0.5f), new Vector2(12f, 0f), new Vector2(70f, 90f), bold: true);
        // A pivot on the left edge lets the tick start 12 units beyond the counter's right edge,
        // whatever the width of its box.
        counterTick.Rect.Pivot = new Vector2(0f, 0.5f);
        counterTick.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        counterTick.SceneObject.SetActive(false);
        counter.SceneObject.SetActive(false);
        inRace.SceneObject.SetActive(false);

        // The three panels go in as canvases together with the sort order they were created with,
        // so the component has the base value when it changes which one draws on top.
        var ui = new DailyChallengeUI
        {
            m_header = header,
            m_progressBar = progressBar,
            m_description = description,
            m_progress = progress,
            m_progressInRaceBar = counter.SceneObject,
            m_progressInRace = counterText,
            m_progressInRaceCheckmark = counterTick.SceneObject,
            m_progressCoinAmount = prize,
            m_progressCheckmark = tick.SceneObject,
            m_clearedBar = clearedBar,
            m_clearedCoinAmountText = clearedPrize,
            m_clearedCoinIcon = clearedIcon,
            m_allClearedBar = allClearedBar,
            m_resetsIn = resetsIn,
            m_startPos = START_POS,
            m_middlePos = MIDDLE_POS,
            m_endPos = END_POS,
            m_barChangeRate = BAR_CHANGE_RATE,
            m_secondsBeforeBarChange = SECONDS_BEFORE_BAR_CHANGE,
            m_challengeCompleteTextColor = UiPalette.TEAL,
            m_barSortOrder = sortOrder,
        };
        // The component sits on the holder and not on the menu strip or the race counter, since
        // those two are switched off at times and it has to serve both. Its fields are filled
        // before it is attached, so its wake-up finds them set.
        holder.SceneObject.AttachComponent(ui);
        return new ChallengeBarPanels(ui, menu.SceneObject, inRace.SceneObject);
    }

    /// <summary>
    /// Creates the manager with its own new set of challenges, so two managers never share
    /// progress, and puts it on a new object without a parent. The bar must have been built first.
    /// </summary>
    internal static DailyChallengeManager AddManager(DailyChallengeUI bar, DistanceTracker distance)
    {
        var manager = new DailyChallengeManager { m_distanceTracker = distance, m_listOfChallenges = CreateChallenges() };
        // The bar is connected before the manager is attached, so whatever the manager announces
        // while it wakes up already reaches the bar.
        bar.Listen(manager);
        return new SceneObject("DailyChallengeManager").AttachComponent(manager);
    }

    /// <summary>The page of today's challenges, hidden; its button goes on to the end screen.</summary>
    internal static SceneObject BuildAllChallengesScreen(Transform root, DailyChallengeManager manager, out UiButton cont)
    {
        var shade = UiFactory.CreateImage(root, "AllChallenges", Color.FromBytes(6, 10, 20, 150));
        shade.Rect.Stretch();
        var card = UiPalette.Panel(shade.Transform, "Card", UiPalette.MODAL, 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1300f, 900f));
        var stripe = UiFactory.CreateImage(card.Transform, "Accent", UiPalette.ORANGE, 4f);
        stripe.CatchesTouches = false;
        stripe.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(220f, 8f), new Vector2(0.5f, 1f));
        var title = UiPalette.Text(card.Transform, "Title", "DAILY CHALLENGES", 68f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(1200f, 84f), bold: true);
        title.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        UiPalette.Text(card.Transform, "Subtitle", "Three a day, one after the other. Clear one to open the next.", 32f, UiPalette.MUTED, new Vector2(0.5f, 1f),
            new Vector2(0f, -150f), new Vector2(1200f, 44f));
        // The number three is repeated in the subtitle above and in the fields m_bar1 to m_bar3
        // below; a change here has to be carried through to both.
        var bars = new ChallengeDetailsBar[3];
        for (int i = 0; i < bars.Length; i++) bars[i] = DetailsBar(card.Transform, i);
        // No listener is added to the button here; it is handed out so the caller can decide what
        // follows the page.
        cont = UiPalette.Button(card.Transform, "Continue", "CONTINUE", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(440f, 100f));
        // Switched off before the screen component is attached, so that component joins an
        // inactive object and the page stays out of sight until the caller shows it.
        shade.SceneObject.SetActive(false);
        shade.SceneObject.AttachComponent(new AllChallengesScreen { m_manager = manager, m_bar1 = bars[0], m_bar2 = bars[1], m_bar3 = bars[2] });
        return shade.SceneObject;
    }

    /// <summary>
    /// Makes one row of the page from three looks of equal size laid over each other (locked, open,
    /// complete), with a shared number, and returns the component that holds them.
    /// </summary>
    private static ChallengeDetailsBar DetailsBar(Transform card, int index)
    {
        var bar = UiFactory.CreateRect(card, "Challenge" + (index + 1));
        // Rows count down from the card's top: index 0, 1 and 2 give -215, -385 and -555. The last
        // ends 705 units down, which leaves 195 of the card's 900 for the button.
        bar.Place(new Vector2(0.5f, 1f), new Vector2(0f, -215f - index * (DETAILS_HEIGHT + 20f)), new Vector2(DETAILS_WIDTH, DETAILS_HEIGHT), new Vector2(0.5f, 1f));

        var locked = State(bar.Transform, "Locked", UiPalette.ROW, out var lockedDescription, out var lockedPrize, UiPalette.MUTED);
        UiPalette.Text(locked.Transform, "Lock", "LOCKED", 30f, UiPalette.MUTED, new Vector2(0f, 0f), new Vector2(130f, 20f), new Vector2(400f, 44f), TextAlign.BottomLeft, bold: true)
            .Rect.Pivot = Vector2.Zero;

        var open = State(bar.Transform, "Open", UiPalette.PANEL_LIGHT, out var openDescription, out var openPrize, Color.White);
        var accent = UiFactory.CreateImage(open.Transform, "Accent", UiPalette.ORANGE, 4f);
        accent.CatchesTouches = false;
        accent.Rect.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(8f, DETAILS_HEIGHT - 40f), new Vector2(0f, 0.5f));
        // Belongs to the open look, so it appears and disappears with it; the locked and complete
        // looks carry a fixed word in the same place.
        var progress = UiPalette.Text(open.Transform, "Progress", "", 30f, UiPalette.TEAL, new Vector2(0f, 0f), new Vector2(130f, 20f), new Vector2(600f, 44f), TextAlign.BottomLeft,
            bold: true);
        progress.Rect.Pivot = Vector2.Zero;

        var complete = State(bar.Transform, "Complete", Color.FromBytes(24, 92, 88, 235), out var completeDescription, out var completePrize, Color.White);
        UiPalette.Text(complete.Transform, "Done", "\u2713 COMPLETE", 30f, UiPalette.TEAL, new Vector2(0f, 0f), new Vector2(130f, 20f), new Vector2(400f, 44f), TextAlign.BottomLeft,
            bold: true).Rect.Pivot = Vector2.Zero;

        // A child of the row and not of a look, so one label serves all three states. The looks
        // start their texts at x = 130 to leave it room. The index counts from zero, hence the 1
        // added.
        var number = UiPalette.Text(bar.Transform, "Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 72f, UiPalette.GOLD, new Vector2(0f, 0.5f),
            new Vector2(70f, 0f), new Vector2(100f, 100f), bold: true);
        number.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;

        // Both arrays list their labels in the order locked, open, complete. Keep them in step, so
        // the same index means the same look in each.
        var details = new ChallengeDetailsBar
        {
            m_challengeLocked = locked,
            m_challengeOpen = open,
            m_challengeComplete = complete,
            m_descriptions = [lockedDescription, openDescription, completeDescription],
            m_progress = progress,
            m_prizeTexts = [lockedPrize, openPrize, completePrize],
        };
        return bar.SceneObject.AttachComponent(details);
    }

    /// <summary>One look of a details bar: its plate, the description and the prize with its coin.</summary>
    private static SceneObject State(Transform bar, string name, Color plate, out UiLabel description, out UiLabel prize, Color textColor)
    {
        var look = UiPalette.Panel(bar, name, plate, 26f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DETAILS_WIDTH, DETAILS_HEIGHT));
        // The text box runs from 130 to 890 of the plate's 1120 units, which leaves the last 230
        // for the coin and the prize.
        description = UiPalette.Text(look.Transform, "Description", "", 40f, textColor, new Vector2(0f, 1f), new Vector2(130f, -20f), new Vector2(760f, 56f), TextAlign.TopLeft,
            bold: true);
        description.Rect.Pivot = new Vector2(0f, 1f);
        var coin = CoinUiContent.CreateCoinImage(new SceneObject("Coin", look.Transform), 64f);
        coin.Rect.Place(new Vector2(1f, 0.5f), new Vector2(-200f, 0f), new Vector2(64f, 64f));
        prize = UiPalette.Text(look.Transform, "Prize", "", 52f, UiPalette.GOLD, new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(140f, 64f), TextAlign.Right, bold: true);
        // Pivoting on the right edge fixes the box from 940 to 1080. With the text aligned right,
        // prizes of two and three digits end at the same place in each row.
        prize.Rect.Pivot = new Vector2(1f, 0.5f);
        return look.SceneObject;
    }

    /// <summary>One of the bar's panels: a nested canvas, so the one sliding in can draw over the one leaving.</summary>
    private static Canvas Panel(Transform parent, string name, int sortOrder)
    {
        var canvas = UiFactory.CreateCanvas(name, sortOrder, parent);
        // Anchor and pivot share the bottom left corner, so a panel at rest has offset zero, which
        // is MIDDLE_POS. START_POS and END_POS are measured from the same point, so a change of
        // anchor here would shift the whole slide.
        canvas.Rect.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(BAR_WIDTH, PANEL_HEIGHT), new Vector2(0f, 0f));
        UiPalette.Panel(canvas.Transform, "Plate", UiPalette.PANEL, 30f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH, PANEL_HEIGHT));
        // The three panels lie on the same spot, so each starts hidden; otherwise they would cover
        // one another as soon as the strip is shown.
        canvas.SceneObject.SetActive(false);
        return canvas;
    }
}
