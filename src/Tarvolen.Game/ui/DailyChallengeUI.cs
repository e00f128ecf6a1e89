/*
 * Turns a DailyChallengeManager's events into labels, checkmarks and three sliding panels. Listen
 * connects those events to the Show methods and UpdateProgress. The Show methods write their texts
 * at once but only queue their panel through BarTransition; a single routine, RunTransitions,
 * takes the queue in order and lets Slide finish one panel before the next starts. The header and
 * m_currentBar therefore change when a panel arrives, not when it is asked for. UpdateProgress
 * rewrites the labels in place and queues nothing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;
using TARVOLEN.DailyChallenges;

namespace TARVOLEN.UI;

/// <summary>
/// The challenge bar: a strip in the menu that slides between three panels (the current challenge's progress, the
/// cleared challenge with its prize, all of today's cleared with the time to the next day), and a small counter during
/// the race. Lives on an object that stays active, so a slide runs on while the screens change.
/// </summary>
public sealed class DailyChallengeUI : Component
{
    public enum ChallengeBarState { ChallengeProgress = 0, ChallengeCleared = 1, AllChallengesCleared = 2 }

    internal UiLabel m_header = null!;
    internal Canvas m_progressBar = null!;
    internal UiLabel m_description = null!;
    internal UiLabel m_progress = null!;
    internal SceneObject m_progressInRaceBar = null!;
    internal UiLabel m_progressInRace = null!;
    internal UiLabel m_progressCoinAmount = null!;
    internal SceneObject m_progressCheckmark = null!;
    internal SceneObject? m_progressInRaceCheckmark;
    internal Canvas m_clearedBar = null!;
    internal UiLabel m_clearedCoinAmountText = null!;
    internal UiImage m_clearedCoinIcon = null!;
    internal Canvas m_allClearedBar = null!;
    internal UiLabel m_resetsIn = null!;
    /// <summary>
    /// A panel enters from m_startPos, rests at m_middlePos and leaves towards m_endPos; all three
    /// are anchored positions shared by the panels.
    /// </summary>
    internal Vector2 m_startPos;
    internal Vector2 m_middlePos;
    internal Vector2 m_endPos;
    /// <summary>
    /// Slide progress per second of Time.DeltaTime: 1 takes one second, 2 takes half. It must be
    /// above zero, or a slide never reaches its end and the queue behind it waits.
    /// </summary>
    internal float m_barChangeRate = 1f;
    internal float m_secondsBeforeBarChange;
    internal Color m_challengeCompleteTextColor = Color.White;

    /// <summary>The sort order the panels rest at; one that slides in draws one above the others.</summary>
    internal int m_barSortOrder;

    private Canvas? m_currentBar;
    private ChallengeBarState m_currentBarState;
    private int m_clearedCoinAmount;
    private WatchedText<ProgressLine>? m_progressText;
    private WatchedText<ProgressLine>? m_progressInRaceText;

    // Slides run one after another, each from the panel the one before left on show.
    private readonly Queue<(Canvas Bar, int ChallengeNum, int MaxChallengeCount)> m_transitions = new();
    private Routine? m_transitionRunner;

    /// <summary>The last panel asked for.</summary>
    public ChallengeBarState CurrentBarState => m_currentBarState;

    /// <summary>The panel on show; it changes only when a slide ends.</summary>
    public Canvas? CurrentBar => m_currentBar;

    /// <summary>
    /// True during the wait before a slide as well as the movement. A routine that has ended counts
    /// as idle even if its handle is still stored, so BarTransition can start a new one.
    /// </summary>
    public bool IsSliding => m_transitionRunner is { IsRunning: true };

    public string HeaderText => m_header.Text;

    public string ProgressText => m_progress.Text;

    public string ProgressInRaceText => m_progressInRace.Text;

    public string ResetsInText => m_resetsIn.Text;

    public bool CheckmarkShown => m_progressCheckmark.ActiveSelf;

    public bool InRaceCheckmarkShown => m_progressInRaceCheckmark?.ActiveSelf ?? false;

    public bool InRaceCounterShown => m_progressInRaceBar.ActiveSelf;

    private WatchedText<ProgressLine> ProgressLabel => m_progressText ??= new WatchedText<ProgressLine>(m_progress, FormatProgress);

    private WatchedText<ProgressLine> InRaceLabel => m_progressInRaceText ??= new WatchedText<ProgressLine>(m_progressInRace, FormatInRace);

    /// <summary>The bar follows <paramref name="manager"/>'s challenges; listening starts before the manager wakes.</summary>
    public void Listen(DailyChallengeManager manager)
    {
        // Call this once per manager: each call adds another set of handlers, and a second set
        // would queue every panel twice.
        manager.ChallengeShown += (num, max, challenge) => ShowChallengeProgressBar(num, max, challenge.Description, challenge.ProgressDescription,
            challenge.Progress, challenge.TargetProgress, challenge.CoinPrize);
        manager.ChallengeProgressed += challenge => UpdateProgress(challenge.Progress, challenge.TargetProgress, challenge.ProgressDescription);
        manager.ChallengeCleared += ShowChallengeClearedBar;
        manager.AllChallengesCleared += ShowAllChallengesClearedBar;
    }

    public void ShowChallengeProgressBar(int challengeNum, int maxChallengeCount, string description, string progressDescription, int progress, int targetProgress,
        int coinAmount)
    {
        m_progressInRaceBar.SetActive(true);
        m_currentBarState = ChallengeBarState.ChallengeProgress;
        m_description.Text = description;
        ProgressLabel.Set(new ProgressLine(progress, targetProgress, progressDescription, Showing: true));
        InRaceLabel.Set(new ProgressLine(progress, targetProgress, progressDescription, Showing: true));
        // Set both ways, so a checkmark left by the previous challenge goes out, and a challenge
        // that arrives already complete (3 of 3) is ticked without waiting for UpdateProgress.
        m_progressCheckmark.SetActive(progress >= targetProgress);
        m_progressInRaceCheckmark?.SetActive(progress >= targetProgress);
        m_progressCoinAmount.Text = coinAmount.ToString(CultureInfo.InvariantCulture);
        BarTransition(m_progressBar, challengeNum, maxChallengeCount);
    }

    public void UpdateProgress(int progress, int targetProgress, string progressDescription)
    {
        ProgressLabel.Set(new ProgressLine(progress, targetProgress, progressDescription, Showing: false));
        // Below the target only the texts change; the colour and the checkmarks are left as they
        // are.
        if (progress < targetProgress)
        {
            InRaceLabel.Set(new ProgressLine(progress, targetProgress, progressDescription, Showing: true));
            return;
        }

        // The completed counter text has no colour tags, unlike the form used below the target, so
        // its colour has to come from the label itself.
        m_progressInRace.Color = m_challengeCompleteTextColor;
        InRaceLabel.Set(new ProgressLine(progress, targetProgress, progressDescription, Showing: false));
        m_progressCheckmark.SetActive(true);
        m_progressInRaceCheckmark?.SetActive(true);
    }

    public void ShowChallengeClearedBar(int coinAmount, int challengeNum, int maxChallengeCount)
    {
        m_currentBarState = ChallengeBarState.ChallengeCleared;
        m_clearedCoinAmountText.Text = coinAmount.ToString(CultureInfo.InvariantCulture);
        m_clearedCoinIcon.SceneObject.SetActive(true);
        // Kept in a field because Slide, which reads it when a panel arrives, is given only the
        // panel and the header's numbers.
        m_clearedCoinAmount = coinAmount;
        BarTransition(m_clearedBar, challengeNum, maxChallengeCount);
    }

    public void ShowAllChallengesClearedBar(int maxChallengeCount, int hoursUntilReset)
    {
        m_progressInRaceBar.SetActive(false);
        m_currentBarState = ChallengeBarState.AllChallengesCleared;
        m_resetsIn.Text = "Reset In: " + hoursUntilReset.ToString(CultureInfo.InvariantCulture) + " h";
        // The maximum goes in as the current number too, so with three challenges the header reads
        // "Daily Challenge 3 / 3".
        BarTransition(m_allClearedBar, maxChallengeCount, maxChallengeCount);
    }

    public void UpdateHeader(int challengeNum, int maxChallengeCount) =>
        m_header.Text = "Daily Challenge " + challengeNum.ToString(CultureInfo.InvariantCulture) + " / " + maxChallengeCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>Slides <paramref name="newBar"/> in, after any slide still running.</summary>
    public void BarTransition(Canvas newBar, int challengeNum, int maxNumChallenges)
    {
        // Queued before the check, so a runner already at work picks the panel up after its
        // current slide; starting a second runner would have two slides moving panels and changing
        // m_currentBar at once.
        m_transitions.Enqueue((newBar, challengeNum, maxNumChallenges));
        if (!IsSliding) m_transitionRunner = StartRoutine(RunTransitions());
    }

    protected override void OnDisable()
    {
        // Routines stop with the object; what was still to slide in is shown at once when it comes back.
        m_transitionRunner = null;
    }

    protected override void OnEnable()
    {
        // The queue outlives a disable, so panels still waiting in it get a new runner here.
        if (m_transitions.Count > 0) m_transitionRunner = StartRoutine(RunTransitions());
    }

    private IEnumerator RunTransitions()
    {
        while (m_transitions.TryDequeue(out var next)) yield return Slide(next.Bar, next.ChallengeNum, next.MaxChallengeCount);
        m_transitionRunner = null;
    }

    private IEnumerator Slide(Canvas newBar, int challengeNum, int maxNumChallenges)
    {
        // With nothing on show, or the same panel asked for again, there is no outgoing panel to
        // slide against: the panel is put in the middle at once, with no wait, and the header
        // follows immediately.
        if (m_currentBar == null || m_currentBar == newBar)
        {
            m_currentBar = newBar;
            Place(newBar, m_middlePos);
            newBar.SceneObject.SetActive(true);
            UpdateHeader(challengeNum, maxNumChallenges);
            yield break;
        }

        // The old panel stays in place for this long on real time, whereas the slide below
        // advances by Time.DeltaTime.
        yield return new WaitForSecondsRealtime(m_secondsBeforeBarChange);
        var current = m_currentBar;
        Place(newBar, m_startPos);
        newBar.SceneObject.SetActive(true);
        // Both panels are visible during the slide; the raised order keeps the incoming one on top
        // and is put back once it has arrived.
        newBar.SortOrder = m_barSortOrder + 1;
        float t = 0f;
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            // Capped at 1 so a long frame cannot overshoot: from 0.9, a step of 0.3 gives 1, and
            // both panels land exactly on their end positions before the finishing branch runs.
            t = MathF.Min(t + Time.DeltaTime * m_barChangeRate, 1f);
            Place(newBar, Vector2.Lerp(m_startPos, m_middlePos, t));
            Place(current, Vector2.Lerp(m_middlePos, m_endPos, t));
            if (t >= 1f)
            {
                // Hidden only after its last placement, so one panel stays active and becomes the
                // outgoing one for the next slide.
                current.SceneObject.SetActive(false);
                m_currentBar = newBar;
                newBar.SortOrder = m_barSortOrder;
                UpdateHeader(challengeNum, maxNumChallenges);
                if (m_currentBarState == ChallengeBarState.ChallengeCleared) CoinTracker.Instance?.AddCoinsFromChallenge(m_clearedCoinAmount);
                yield break;
            }

            yield return WaitForEndOfFrame.Instance;
        }
    }

    private static void Place(Canvas bar, Vector2 position) => bar.Rect.AnchoredPosition = position;

    /// <summary>
    /// For progress 3, target 10 and unit "Drifts", Showing gives "Challenge Progress 3 / 10";
    /// otherwise a line "Drifts 10" comes first. ShowChallengeProgressBar uses the short form,
    /// since it fills the description label separately, and UpdateProgress the long one.
    /// </summary>
    private static string FormatProgress(ProgressLine line) => line.Showing
        ? string.Format(CultureInfo.InvariantCulture, "Challenge Progress {0} / {1}", line.Progress, line.Target)
        : string.Format(CultureInfo.InvariantCulture, "{2} {1}\nChallenge Progress {0} / {1}", line.Progress, line.Target, line.Unit);

    // "Showing" is the counter's form below the target (magenta number); the plain form once the target is reached.
    private static string FormatInRace(ProgressLine line) => line.Showing
        ? string.Format(CultureInfo.InvariantCulture, "<size=60><color=magenta> {0}</color></size><size=35><color=white> / {1} {2}</color></size>", line.Progress, line.Target,
            line.Unit)
        : string.Format(CultureInfo.InvariantCulture, "<size=60> {0}</size><size=35> / {1} {2}</size>", line.Progress, line.Target, line.Unit);

    /// <summary>
    /// As a record struct it compares by all four values, so a change of Showing alone makes a
    /// different line even when the numbers stay the same.
    /// </summary>
    private readonly record struct ProgressLine(int Progress, int Target, string Unit, bool Showing);
}
