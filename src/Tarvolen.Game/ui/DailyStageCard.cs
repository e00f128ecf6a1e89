using System.Globalization;
using System.Numerics;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.PlatformServices;
using TARVOLEN.Tapes;

namespace TARVOLEN.UI;

/// <summary>
/// The menu's "Daily stage" card: today's stage, the time left until the new day's board at midnight UTC, the
/// player's best time today, and how many ghosts are ready to race. A click (or confirm on it) races the day's stage
/// in the daily car. Showing the card asks for the day's top ghosts, which arrive on a later frame.
/// </summary>
public sealed class DailyStageCard : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    public const string TITLE = "Daily stage";

    internal Game m_game = null!;
    internal GhostRacer? m_ghosts;
    internal UiLabel m_stage = null!;
    internal UiLabel m_resetsIn = null!;
    internal UiLabel m_best = null!;
    internal UiLabel m_ghostsReady = null!;

    // Where the card stands: beside the stage card on a wide screen, above it (and the new-map banner) when a narrow
    // one (4:3) would bring the two together; the rule of which (authored) takes the screen's width to height.
    internal UiRect? m_rect;
    internal Func<float, bool>? m_raisedAt;
    internal Vector2 m_besidePosition;
    internal Vector2 m_abovePosition;

    private DateOnly m_day;
    // The player's own best of the day, read from its file when the card is refreshed, not on every arrival or switch.
    private RaceTape? m_own;
    private long m_shownSecondsLeft = -1;
    private bool m_shownGhostsOn;

    public string StageText => m_stage.PlainText;

    public string ResetsInText => m_resetsIn.PlainText;

    public string BestText => m_best.PlainText;

    public string GhostsText => m_ghostsReady.PlainText;

    protected override void OnEnable()
    {
        if (m_ghosts?.Daily is { } daily) daily.Arrived += OnGhostsArrived;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (m_ghosts?.Daily is { } daily) daily.Arrived -= OnGhostsArrived;
    }

    /// <summary>Races today's stage (the card's click).</summary>
    public void Race() => m_game.StartDaily();

    /// <summary>Everything on the card again, for today; and today's top ghosts asked for.</summary>
    public void Refresh()
    {
        var today = m_game.TodaysDaily;
        m_day = today.Day;
        m_stage.Text = "MAP " + ((long)today.Stage + 1).ToString(CultureInfo.InvariantCulture);
        m_own = TapeStore.LoadDailyGhost(today.Day, today.Stage);
        m_best.Text = m_own?.Claim is { } claim ? "Best today  " + ParseUtility.ParseTimeMilliseconds(claim.TimeMs / 1000f) : "No time yet today";
        ShowGhosts();
        m_shownSecondsLeft = -1;
        ShowTimeLeft();
        if (GhostRacer.On) m_ghosts?.Daily?.Fetch(today.Day);
    }

    protected override void Update()
    {
        if (Game.Today != m_day) Refresh();
        else ShowTimeLeft();
        // The menu's ghost switch beside the card turns the day's ghosts on and off too.
        if (GhostRacer.On != m_shownGhostsOn) OnGhostsArrived(m_day);
        Place();
    }

    /// <summary>Whether the card stands above the stage card (a narrow screen) rather than beside it.</summary>
    public bool Raised { get; private set; }

    private void Place()
    {
        if (m_rect == null || m_raisedAt == null) return;
        var screen = SceneObject.Engine.Ui.ScreenSize;
        Raised = m_raisedAt(screen.X / screen.Y);
        m_rect.AnchoredPosition = Raised ? m_abovePosition : m_besidePosition;
    }

    private void OnGhostsArrived(DateOnly day)
    {
        if (day == m_day) ShowGhosts();
    }

    private void ShowGhosts()
    {
        m_shownGhostsOn = GhostRacer.On;
        if (!m_shownGhostsOn)
        {
            m_ghostsReady.Text = "Ghosts off";
            return;
        }

        int ready = m_ghosts?.Daily?.Ready(m_day, m_own) ?? (m_own != null ? 1 : 0);

        m_ghostsReady.Text = ready switch
        {
            0 => "No ghosts yet",
            1 => "1 ghost ready",
            _ => ready.ToString(CultureInfo.InvariantCulture) + " ghosts ready",
        };
    }

    // The countdown's text changes once a second; it is made only then.
    private void ShowTimeLeft()
    {
        var now = Platform.Clock.UtcNow;
        long left = Math.Max(0L, (long)Math.Ceiling((m_day.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - now).TotalSeconds));
        if (left == m_shownSecondsLeft) return;
        m_shownSecondsLeft = left;
        var span = TimeSpan.FromSeconds(left);
        m_resetsIn.Text = "New board in " + ((int)span.TotalHours).ToString(CultureInfo.InvariantCulture) + span.ToString(@"\:mm\:ss", CultureInfo.InvariantCulture);
    }
}
