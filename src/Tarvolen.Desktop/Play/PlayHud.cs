/*
 * Draws what the player sees over a running race and decides nothing about the race itself: it
 * keeps only its widgets and the last values written to them. The constructor builds the whole
 * tree once, with status, countdown and hint on one canvas and the pause screen on another.
 * PlayDirector then drives it, calling Reset when a race is ready, Show and SetCountdown while it
 * runs, and Tick on each update for the hint's fade. One instance serves race after race, so a new
 * race starts from what Reset puts back.
 */
using System.Globalization;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace Tarvolen.Desktop.Play;

/// <summary>
/// The race's small HUD: stage, lap and time at the top left, the big start countdown, the drift hint at the bottom
/// and the pause overlay. Texts are rebuilt only when what they say changes.
/// </summary>
internal sealed class PlayHud
{
    /// <summary>
    /// Names inputs that PlayDirector.Drive reads as a held drift, so the two have to change
    /// together.
    /// </summary>
    public const string HINT_TEXT = "Hold Space, the mouse button or a touch to drift";
    public const string PAUSED_TEXT = "Paused — Esc to resume";
    /// <summary>
    /// Time for a full fade, from alpha 1 to 0. Tick divides by it, so it must stay above zero.
    /// </summary>
    public const float HINT_FADE_SECONDS = 0.6f;

    private readonly UiGroup m_status;
    private readonly UiLabel m_stage;
    private readonly UiLabel m_lap;
    private readonly UiLabel m_time;
    private readonly UiLabel m_countdown;
    private readonly UiGroup m_hint;
    private readonly SceneObject m_pause;
    /// <summary>
    /// The last values written to the labels. A real stage, lap or time is not negative, so -1
    /// makes the first Show fill all three.
    /// </summary>
    private int m_shownStage = -1;
    private int m_shownLap = -1;
    private int m_shownLaps = -1;
    private int m_shownHundredths = -1;
    /// <summary>
    /// Has to match the text m_countdown is created with, since SetCountdown writes nothing when
    /// the two agree.
    /// </summary>
    private string m_shownCountdown = "";
    private bool m_hintFading;

    public PlayHud(Transform canvas, Transform overlay)
    {
        var status = UiFactory.CreateImage(canvas, "RaceStatus", PlayPalette.PANEL, 28f);
        // The panel is for display only, so neither the image nor its group takes the pointer.
        status.CatchesTouches = false;
        status.Rect.Place(new Vector2(0f, 1f), new Vector2(40f, -30f), new Vector2(420f, 176f), new Vector2(0f, 1f));
        m_status = status.AddComponent<UiGroup>();
        m_status.BlocksPointer = false;
        var stripe = UiFactory.CreateImage(status.Transform, "Accent", PlayPalette.ORANGE, 4f);
        stripe.CatchesTouches = false;
        stripe.Rect.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(8f, 136f), new Vector2(0f, 0.5f));
        m_stage = Label(status.Transform, "Stage", 50f, new Vector2(40f, -16f), Color.White);
        m_stage.Bold = true;
        m_lap = Label(status.Transform, "Lap", 40f, new Vector2(40f, -76f), PlayPalette.GOLD);
        m_time = Label(status.Transform, "Time", 40f, new Vector2(210f, -76f), Color.White);
        var timeHeader = Label(status.Transform, "TimeHeader", 24f, new Vector2(212f, -126f), PlayPalette.MUTED);
        timeHeader.Text = "RACE TIME";
        var lapHeader = Label(status.Transform, "LapHeader", 24f, new Vector2(42f, -126f), PlayPalette.MUTED);
        lapHeader.Text = "LAP";

        // Orange on a navy outline reads over snow, grass and asphalt alike.
        m_countdown = UiFactory.CreateLabel(canvas, "Countdown", "", 300f, PlayPalette.ORANGE);
        m_countdown.Bold = true;
        m_countdown.Wrap = false;
        m_countdown.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(1200f, 360f));
        m_countdown.AddComponent<UiOutline>().Color = PlayPalette.OUTLINE;

        var hint = UiFactory.CreateImage(canvas, "DriftHint", PlayPalette.SHADE, 36f);
        hint.CatchesTouches = false;
        hint.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1020f, 80f), new Vector2(0.5f, 0f));
        // Box and text fade together through this group's alpha, which Reset, Tick and
        // SetStatusVisible change.
        m_hint = hint.AddComponent<UiGroup>();
        m_hint.BlocksPointer = false;
        var hintText = UiFactory.CreateLabel(hint.Transform, "Text", HINT_TEXT, 40f, Color.White);
        hintText.Wrap = false;
        hintText.Rect.Stretch();

        var pause = UiFactory.CreateImage(overlay, "PauseOverlay", Color.FromBytes(6, 10, 20, 150));
        pause.Rect.Stretch();
        var card = UiFactory.CreateImage(pause.Transform, "Card", PlayPalette.PANEL, 32f);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 170f));
        var cardStripe = UiFactory.CreateImage(card.Transform, "Accent", PlayPalette.TEAL, 4f);
        cardStripe.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(180f, 8f), new Vector2(0.5f, 0f));
        var paused = UiFactory.CreateLabel(card.Transform, "Text", PAUSED_TEXT, 58f, Color.White);
        paused.Bold = true;
        paused.Wrap = false;
        paused.Rect.Stretch(bottom: 10f);
        // Shade, card and text hang under this one object, so switching it shows or hides the
        // whole pause screen.
        m_pause = pause.SceneObject;
        m_pause.SetActive(false);
    }

    public string CountdownText => m_countdown.Text;

    public float HintAlpha => m_hint.Alpha;

    public bool PauseShown => m_pause.ActiveSelf;

    public string StatusText => $"{m_stage.PlainText} {m_lap.PlainText} {m_time.PlainText}";

    /// <summary>Back to the look of a race that has not started: no countdown, the hint shown until the player has drifted once.</summary>
    public void Reset(int stage, int laps, bool showHint)
    {
        SetCountdown("");
        // Ends a fade begun in the last race; left on, Tick would go on to dim the hint restored
        // on the next line.
        m_hintFading = false;
        m_hint.Alpha = showHint ? 1f : 0f;
        m_status.Alpha = 1f;
        SetPaused(false);
        // For stage 2 with 3 laps this gives "Stage 2", "1/3" and "00:00.00". On a retry the stage
        // is unchanged, so its label is not written again.
        Show(stage, 1, laps, 0f);
    }

    public void Show(int stage, int lap, int laps, float raceSeconds)
    {
        if (stage != m_shownStage)
        {
            m_shownStage = stage;
            m_stage.Text = "Stage " + stage.ToString(CultureInfo.InvariantCulture);
        }

        if (lap != m_shownLap || laps != m_shownLaps)
        {
            m_shownLap = lap;
            m_shownLaps = laps;
            m_lap.Text = string.Create(CultureInfo.InvariantCulture, $"{lap}/{laps}");
        }

        // Compares in the same hundredths that RaceTexts.Time prints: 67.251 and 67.258 seconds
        // both give 6725 and "01:07.25", so the second call writes nothing.
        int hundredths = (int)MathF.Floor(raceSeconds * 100f);
        if (hundredths != m_shownHundredths)
        {
            m_shownHundredths = hundredths;
            m_time.Text = RaceTexts.Time(raceSeconds);
        }
    }

    public void SetCountdown(string text)
    {
        if (text == m_shownCountdown) return;
        m_shownCountdown = text;
        m_countdown.Text = text;
    }

    /// <summary>Scales the countdown number for its pop as each second begins.</summary>
    public void SetCountdownScale(float scale) => m_countdown.Rect.Scale = new Vector3(scale, scale, 1f);

    /// <summary>
    /// Only raises the flag; Tick does the fading. PlayDirector calls this at the first drift and
    /// passes showHint as false for later races.
    /// </summary>
    public void FadeHint() => m_hintFading = true;

    /// <summary>Runs the hint's fade; unscaled by nothing but the caller's delta.</summary>
    public void Tick(float deltaTime)
    {
        // The flag stays up after the fade, so the alpha test is what ends it. At 60 updates a
        // second a step takes about 0.028, some 36 steps in all. PlayDirector ticks before its
        // pause check, so the fade runs on during a pause.
        if (m_hintFading && m_hint.Alpha > 0f) m_hint.Alpha -= deltaTime / HINT_FADE_SECONDS;
    }

    /// <summary>The status panel steps back while the results are up.</summary>
    public void SetStatusVisible(bool visible)
    {
        m_status.Alpha = visible ? 1f : 0f;
        // The hint goes too, but making the status visible again does not bring it back; that
        // takes a Reset.
        if (!visible) m_hint.Alpha = 0f;
    }

    /// <summary>
    /// Shows or hides the overlay and no more; the game itself is stopped in
    /// PlayDirector.SetPaused.
    /// </summary>
    public void SetPaused(bool paused) => m_pause.SetActive(paused);

    private static UiLabel Label(Transform parent, string name, float size, Vector2 topLeft, Color color)
    {
        var label = UiFactory.CreateLabel(parent, name, "", size, color, TextAlign.TopLeft);
        label.Wrap = false;
        // Offsets count from the parent's top left corner, so y is negative going down. The box is
        // 1.3 times the text size high: 65 for the stage's 50.
        label.Rect.Place(new Vector2(0f, 1f), topLeft, new Vector2(360f, size * 1.3f), new Vector2(0f, 1f));
        return label;
    }
}
