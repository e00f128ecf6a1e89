/*
 * Builds the settings panel, the remapping screen and the two-answer questions in code, each as a
 * hidden tree under an overlay. Every screen starts from the same shade and card; the shade is
 * what gets shown or hidden, while the contents hang on the card. The two panel builders create
 * the panel object first, so that button listeners can capture it, then fill its rows and attach
 * it to the shade last. Rows are tied to their data by index alone, so the order of the setting
 * lines and of the actions must match between the arrays, the labels and the listeners.
 */
using TARVOLEN.Progress;
using System.Globalization;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>The settings panel and the remapping screen, over everything (the pause menu included).</summary>
internal static class SettingsContent
{
    /// <summary>
    /// Rows are 56 high, so this leaves 8 units between them. The ten lines run from y -200 to -776
    /// on a card 1000 high, and more lines eat into the space above the bottom buttons.
    /// </summary>
    private const float LINE_HEIGHT = 64f;
    private static readonly Vector2 s_valueSize = new(440f, 56f);

    /// <summary>
    /// Any value other than 1 reads as "Off".
    /// </summary>
    private static string OnOff(int v) => v == 1 ? "On" : "Off";

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Array order is the order on screen, and an entry's index is what the buttons pass to the
    /// panel. Labels also serve as object names, so keep them distinct. The window size is held as
    /// an index into WINDOW_SIZES, not as pixels, and an index outside that list would throw here.
    /// </summary>
    internal static SettingLine[] Lines() =>
    [
        new("Master volume", GameSettings.MASTER_VOLUME, 10, Percent),
        new("Sound effects", GameSettings.SOUND_EFFECT_VOLUME, 10, Percent),
        new("Window", GameSettings.WINDOW_MODE, 1, v => v == GameSettings.BORDERLESS ? "Borderless fullscreen" : "Windowed"),
        new("Window size", GameSettings.WINDOW_WIDTH, 1, i => PlayerSettings.WINDOW_SIZES[i].Width + " \u00d7 " + PlayerSettings.WINDOW_SIZES[i].Height),
        new("Vsync", GameSettings.VSYNC, 1, OnOff),
        new("Frame cap", GameSettings.FRAME_CAP, 1, v => v == 0 ? "Uncapped" : v.ToString(CultureInfo.InvariantCulture) + " fps"),
        new("Interface size", GameSettings.UI_SCALE, 10, Percent),
        new("Pause when the window loses focus", GameSettings.PAUSE_ON_FOCUS_LOSS, 1, OnOff),
        new("Reduced motion", GameSettings.REDUCED_MOTION, 1, OnOff),
        new("Drift", GameSettings.DRIFT_MODE, 1, v => v == GameSettings.TOGGLE_DRIFT ? "Press to start and stop" : "Hold"),
    ];

    /// <summary>
    /// Back already closes the panel when it is handed out, but openControls gets no listener here:
    /// the caller has to connect it to the remapping screen.
    /// </summary>
    internal static SettingsPanel Build(Transform overlay, PlayerSettings settings, ProgressReset reset, out UiButton openControls, out UiButton back)
    {
        var card = Card(overlay, "Settings", "SETTINGS", new Vector2(1240f, 1000f), out var shade);
        var lines = Lines();
        var values = new UiLabel[lines.Length];
        // The panel holds the same values array that the loop fills below, so it has to be sized
        // by lines.Length and must not be replaced later.
        var panel = new SettingsPanel { m_settings = settings, m_page = shade.SceneObject, m_lines = lines, m_values = values, m_reset = reset };
        for (int i = 0; i < lines.Length; i++)
        {
            // This is the row's centre line, since every part of the row gets a vertical pivot of
            // 0.5: row 0 is at -200, row 3 at -392.
            float y = -200f - i * LINE_HEIGHT;
            UiPalette.Text(card.Transform, lines[i].Label, lines[i].Label, UiType.SMALL, Color.White, new Vector2(0f, 1f), new Vector2(60f, y), new Vector2(560f, 56f), TextAlign.Left)
                .Rect.Pivot = new Vector2(0f, 0.5f);
            // Measured from the card's right edge with centred pivots, the value spans -560 to
            // -120, between the left arrow (-628 to -572) and the right one (-108 to -52), with 12
            // units free on either side.
            var value = UiPalette.Button(card.Transform, lines[i].Label + "Value", "", UiPalette.PANEL_LIGHT, new Vector2(1f, 1f), new Vector2(-340f, y), s_valueSize, UiType.SMALL);
            values[i] = value.GetComponentInChildren<UiLabel>()!;
            var middle = new Vector2(0.5f, 0.5f);
            value.GetComponent<UiRect>()!.Pivot = middle;
            var less = UiPalette.Button(card.Transform, lines[i].Label + "Less", "<", UiPalette.PANEL, new Vector2(1f, 1f), new Vector2(-600f, y), new Vector2(56f, 56f), UiType.SMALL);
            var more = UiPalette.Button(card.Transform, lines[i].Label + "More", ">", UiPalette.PANEL, new Vector2(1f, 1f), new Vector2(-80f, y), new Vector2(56f, 56f), UiType.SMALL);
            less.GetComponent<UiRect>()!.Pivot = middle;
            more.GetComponent<UiRect>()!.Pivot = middle;
            // The keys step the line's own button; the arrows beside it are for the mouse.
            less.Focusable = false;
            more.Focusable = false;
            // The listeners need a copy for each row: they would all share i itself, which is
            // lines.Length once the loop ends and so past the last line.
            int line = i;
            // Only the click asks to wrap, because it steps one way and could not otherwise get
            // back to earlier values; the arrows and Adjust can go both ways.
            value.OnClick.AddListener(() => panel.Step(line, 1, wrap: true));
            value.Adjust.AddListener(d => panel.Step(line, d));
            less.OnClick.AddListener(() => panel.Step(line, -1));
            more.OnClick.AddListener(() => panel.Step(line, 1));
            if (i == 0) value.FocusPriority = 2;
        }

        var bottom = new Vector2(0.5f, 0f);
        var size = new Vector2(340f, 100f);
        openControls = UiPalette.Button(card.Transform, "Controls", "Controls", UiPalette.TEAL, bottom, new Vector2(-380f, 40f), size, UiType.BODY);
        var resetButton = UiPalette.Button(card.Transform, "ResetProgress", "Reset progress", UiPalette.DANGER, bottom, new Vector2(0f, 40f), size, UiType.BODY);
        back = UiPalette.Button(card.Transform, "Back", "Back", UiPalette.ORANGE, bottom, new Vector2(380f, 40f), size, UiType.BODY);
        back.IsCancel = true;
        resetButton.OnClick.AddListener(panel.AskReset);
        back.OnClick.AddListener(panel.Close);

        // The confirmation covers the panel, so the keys reach only its two answers.
        panel.m_confirmReset = Question(shade.Transform, "ConfirmReset", "RESET ALL PROGRESS?",
            "You lose " + ProgressReset.WHAT_IS_LOST + "\nYour settings and controls stay.", "Keep progress", "Reset", panel.CancelReset, panel.ConfirmReset);

        // Attached only once the fields above are set, and hidden after that; keep new set-up
        // before this step.
        shade.SceneObject.AttachComponent(panel);
        shade.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Rows are made once, from the actions present now. Their index is passed to Capture and
    /// RemoveLast, so the list must keep its order and length afterwards.
    /// </summary>
    internal static ControlsPanel BuildControls(Transform overlay, GameControls controls, out UiButton back)
    {
        var card = Card(overlay, "Controls", "CONTROLS", new Vector2(1400f, 900f), out var shade);
        var texts = new UiLabel[controls.Actions.Count];
        // All of this screen's buttons go under one stretched group, which the panel holds as
        // m_buttons, while the texts stay directly on the card. A button added elsewhere would
        // escape whatever the panel does to the group.
        var buttons = UiFactory.CreateRect(card.Transform, "Buttons");
        buttons.Stretch();
        var group = buttons.AddComponent<UiGroup>();
        var panel = new ControlsPanel { m_controls = controls, m_page = shade.SceneObject, m_bindingTexts = texts, m_buttons = group };
        for (int i = 0; i < controls.Actions.Count; i++)
        {
            // Buttons are 72 high, leaving 20 between rows. The sixth row ends at -696; a seventh
            // would end at -788, past the message's anchor at -740 (160 above the bottom of a 900
            // high card).
            float y = -200f - i * 92f;
            var name = controls.Actions[i].Name;
            UiPalette.Text(card.Transform, name, name, UiType.BODY, Color.White, new Vector2(0f, 1f), new Vector2(60f, y), new Vector2(240f, 60f), TextAlign.Left, bold: true)
                .Rect.Pivot = new Vector2(0f, 0.5f);
            texts[i] = UiPalette.Text(card.Transform, name + "Bindings", "", UiType.SMALL, UiPalette.GOLD, new Vector2(0f, 1f), new Vector2(300f, y), new Vector2(540f, 60f), TextAlign.Left);
            texts[i].Rect.Pivot = new Vector2(0f, 0.5f);
            // An action can gain bindings, but the text has only 540 units before the Add button
            // begins.
            texts[i].ShrinkToFit = true;
            var add = UiPalette.Button(buttons.Transform, name + "Add", "Add", UiPalette.TEAL, new Vector2(1f, 1f), new Vector2(-330f, y), new Vector2(200f, 72f), UiType.SMALL);
            var remove = UiPalette.Button(buttons.Transform, name + "Remove", "Remove", UiPalette.PANEL_LIGHT, new Vector2(1f, 1f), new Vector2(-120f, y), new Vector2(200f, 72f), UiType.SMALL);
            // With the pivot on the right edge, Add spans -530 to -330 and Remove -320 to -120
            // from the card's right side.
            add.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
            remove.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
            // Copied for the same reason as in the settings rows: each listener must keep its own
            // index.
            int action = i;
            add.OnClick.AddListener(() => panel.Capture(action));
            remove.OnClick.AddListener(() => panel.RemoveLast(action));
            if (i == 0) add.FocusPriority = 2;
        }

        var message = UiPalette.Text(card.Transform, "Message", "", UiType.SMALL, UiPalette.MUTED, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(1300f, 56f));
        message.ShrinkToFit = true;
        panel.m_message = message;
        var bottom = new Vector2(0.5f, 0f);
        var defaults = UiPalette.Button(buttons.Transform, "Defaults", "Restore defaults", UiPalette.PANEL_LIGHT, bottom, new Vector2(-230f, 40f), new Vector2(420f, 100f), UiType.BODY);
        back = UiPalette.Button(buttons.Transform, "Back", "Back", UiPalette.ORANGE, bottom, new Vector2(230f, 40f), new Vector2(420f, 100f), UiType.BODY);
        back.IsCancel = true;
        defaults.OnClick.AddListener(panel.RestoreDefaults);
        back.OnClick.AddListener(panel.Close);

        shade.SceneObject.AttachComponent(panel);
        shade.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>The question asked when the window is closed mid-race.</summary>
    internal static SceneObject BuildCloseQuestion(Transform overlay, CloseGuard guard) =>
        Question(overlay, "QuitRace", "QUIT THE RACE?", "This race is lost if you quit now. Your coins, upgrades and stages so far are saved.",
            "Keep racing", "Quit", guard.KeepRacing, guard.Quit);

    /// <summary>
    /// A question over everything with two answers: the one that keeps things as they are (the keys' first choice and
    /// their way back) and the one that acts. Hidden until asked.
    /// </summary>
    private static SceneObject Question(Transform parent, string name, string title, string text, string keepLabel, string actLabel, Action keep, Action act)
    {
        // Neither answer hides the question by itself, so the keep and act callbacks have to do
        // that.
        var card = Card(parent, name, title, new Vector2(1100f, 520f), out var shade);
        var body = UiFactory.CreateLabel(card.Transform, "Text", text, UiType.SMALL, Color.White, TextAlign.Center);
        body.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(980f, 180f));
        var bottom = new Vector2(0.5f, 0f);
        var keepButton = UiPalette.Button(card.Transform, "Keep", keepLabel, UiPalette.ORANGE, bottom, new Vector2(-250f, 40f), new Vector2(420f, 100f), UiType.BODY);
        var actButton = UiPalette.Button(card.Transform, "Act", actLabel, UiPalette.DANGER, bottom, new Vector2(250f, 40f), new Vector2(420f, 100f), UiType.BODY);
        // First focus and cancel both land on the harmless answer, so a hasty key press cannot
        // trigger the other one.
        keepButton.FocusPriority = 2;
        keepButton.IsCancel = true;
        keepButton.OnClick.AddListener(keep);
        actButton.OnClick.AddListener(act);
        shade.SceneObject.SetActive(false);
        return shade.SceneObject;
    }

    // A full-screen shade that takes every touch, with a card and its title in the middle.
    private static UiImage Card(Transform overlay, string name, string title, Vector2 size, out UiImage shade)
    {
        // Handed out beside the card because callers must hide the shade: hiding the card alone
        // would leave an invisible page still taking touches.
        shade = UiFactory.CreateImage(overlay, name, Color.FromBytes(6, 10, 20, 200));
        shade.Rect.Stretch();
        var card = UiPalette.Panel(shade.Transform, "Card", UiPalette.PANEL, 36f, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // The title's width is fixed at 1000 whatever the card's size, which fits the narrowest
        // card here, 1100 wide.
        var heading = UiPalette.Text(card.Transform, "Title", title, UiType.TITLE, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(1000f, 90f), bold: true);
        heading.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        return card;
    }
}
