using System.Collections;
using System.Globalization;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// The race HUD: the player's place in the field, lap counter, race time and the start sequence (3-2-1, the highlight
/// on the player's car, the name tags, the drift button), ending in <see cref="CountdownFinished"/>.
/// </summary>
public sealed class RaceUI : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update | FrameHooks.LateUpdate;

    internal string m_lapFormat = "Lap {0} / {1}";
    internal UiLabel m_lapText = null!;
    internal UiLabel m_timeText = null!;
    internal SceneObject m_raceTimerGO = null!;
    internal CountDownUI m_countdown = null!;
    internal DriftInputArea m_driftInputArea = null!;
    internal NameTagManager m_nameTagManager = null!;
    internal TopBarButtonsUI m_topBarButtons = null!;
    internal UiLabel? m_positionText;
    internal UiLabel? m_lapTimesText;
    internal string m_lapTimePrefix = "LAP ";
    internal string m_bestLapPrefix = "   BEST ";
    internal string m_noBestLap = "--.--";
    internal string m_positionFormat = "{0}<size=55%> / {1}</size>";
    private TrackRaceInitializer? m_race;
    private RaceProgress? m_progress;
    private WatchedText<int> m_lap = null!;
    private WatchedText<long> m_time = null!;
    private WatchedText<int>? m_place;
    private WatchedText<(long Lap, long Best)>? m_lapTimes;
    private string[] m_lapTexts = [];
    private string[] m_placeTexts = [];
    private Routine? m_sequence;

    /// <summary>Raised when the start countdown ends and the race is on.</summary>
    public event Action? CountdownFinished;

    public TrackRaceInitializer? Race => m_race;

    public string LapText => m_lapText.PlainText;

    public string TimeText => m_timeText.PlainText;

    public bool TimeShown => m_raceTimerGO.ActiveSelf;

    /// <summary>This lap's time and the best lap as shown, "LAP 12.34   BEST 33.42"; empty without the label.</summary>
    public string LapTimesText => m_lapTimesText?.PlainText ?? "";

    /// <summary>The player's place as shown, "2nd / 4"; empty without a place label.</summary>
    public string PositionText => m_positionText?.PlainText ?? "";

    protected override void Awake()
    {
        // The clock is written into its label's own buffer and the lap and the place are strings built with the
        // race: the HUD builds no strings during one.
        m_lap = new WatchedText<int>(m_lapText, FormatLap);
        m_time = new WatchedText<long>(m_timeText, ParseUtility.FormatHundredths);
        if (m_positionText != null) m_place = new WatchedText<int>(m_positionText, FormatPlace);
        if (m_lapTimesText != null) m_lapTimes = new WatchedText<(long, long)>(m_lapTimesText, FormatLapTimes);
    }

    public void Initialize(TrackRaceInitializer race)
    {
        if (m_race != null) m_race.LapIncreased -= OnLapIncreased;
        m_race = race;
        race.LapIncreased += OnLapIncreased;
        m_lapTexts = new string[race.MaxLaps + 1];
        for (int lap = 0; lap < m_lapTexts.Length; lap++) m_lapTexts[lap] = BuildLap(lap, race.MaxLaps);
        m_lap.Reset();
        m_lap.Set(race.LapNumber);
        m_time.Reset();
        m_timeText.Text = "00:00";
        m_lapTimes?.Reset();
        if (m_lapTimesText != null) m_lapTimesText.Text = "";
        if (m_progress?.Track != race.Track) m_progress = new RaceProgress(race.Track);
        int cars = race.Cars.Count;
        m_placeTexts = new string[cars];
        for (int i = 0; i < cars; i++) m_placeTexts[i] = BuildPlace(i + 1, cars);

        m_place?.Reset();
        UpdatePlace();

        // The body turns with the drift; it stands at the car's ride height, the middle of the box kept clear of.
        m_countdown.KeepClearOf(race.Camera.Camera, (race.Car.CarVisuals.CarVisualBody ?? race.Car.SceneObject).Transform);
        RaceNameTags.TagCars(m_nameTagManager, race);
        m_driftInputArea.Initialize();
    }

    public void StartCountdown()
    {
        m_countdown.StartCountdown();
        m_sequence?.Stop();
        m_sequence = StartRoutine(StartSequence(m_countdown.CountdownLength));
    }

    private IEnumerator StartSequence(int length)
    {
        m_raceTimerGO.SetActive(false);
        m_topBarButtons.SetPauseButtonActive(false);
        m_topBarButtons.SetRetryButtonActive(false);
        double start = Time.UnscaledTimeAsDouble;
        double elapsed = 0;
        bool highlighted = false, tagsShown = false;
        while (elapsed < length)
        {
            yield return WaitForEndOfFrame.Instance;
            elapsed = Time.UnscaledTimeAsDouble - start;
            if (!highlighted && elapsed >= length - 2)
            {
                highlighted = true;
                m_race?.Car.CarVisuals.DisplayHighlightSprite(1f, 2f, 1f);
            }

            if (!tagsShown && elapsed >= length - 1)
            {
                tagsShown = true;
                m_nameTagManager.ShowTags();
            }
        }

        m_driftInputArea.OnRaceStart();
        m_raceTimerGO.SetActive(true);
        m_topBarButtons.SetPauseButtonActive(true);
        m_topBarButtons.SetRetryButtonActive(true);
        CountdownFinished?.Invoke();

        yield return new WaitForSecondsRealtime(1f);
        RaceNameTags.ShowAll(m_nameTagManager);
    }

    protected override void Update()
    {
        // The HUD's texts are only read by the player.
        if (m_race == null || !SceneObject.Engine.Watched) return;
        m_time.Set(ParseUtility.ToHundredths(m_race.ElapsedRaceTime));
        float? best = BestLap(m_race.Timer, m_race.LapNumber);
        m_lapTimes?.Set((ParseUtility.ToHundredths(m_race.ElapsedLapTime), best is { } b ? ParseUtility.ToHundredths(b) : -1));
    }

    /// <summary>The fastest lap completed so far, or none before the first is done; laps from <paramref name="lap"/> on are still running.</summary>
    public static float? BestLap(RaceTimer timer, int lap)
    {
        float? best = null;
        var laps = timer.Laps;
        int done = Math.Min(laps.Count, Math.Max(0, lap - 1));
        for (int i = 0; i < done; i++)
        {
            float t = laps[i].Elapsed();
            if (best == null || t < best) best = t;
        }

        return best;
    }

    // "LAP 12.34   BEST 33.42", written into the label's buffer: no strings during a race.
    private int FormatLapTimes((long Lap, long Best) times, Span<char> destination)
    {
        int n = Append(destination, 0, m_lapTimePrefix);
        n += ParseUtility.FormatHundredths(times.Lap, destination[n..]);
        n = Append(destination, n, m_bestLapPrefix);
        if (times.Best < 0) return Append(destination, n, m_noBestLap);
        return n + ParseUtility.FormatHundredths(times.Best, destination[n..]);
    }

    private static int Append(Span<char> destination, int at, string text)
    {
        text.AsSpan().CopyTo(destination[at..]);
        return at + text.Length;
    }

    // After every update, so the cars' tiles and lap counts of this frame agree.
    protected override void LateUpdate() => UpdatePlace();

    private void UpdatePlace()
    {
        if (m_place == null || m_race == null || m_progress == null || !SceneObject.Engine.Watched) return;
        m_place.Set(m_progress.PlaceOf(m_race.Car, m_race.Cars));
    }

    private void OnLapIncreased(int lap) => m_lap.Set(lap);

    // The place has mark-up, so it is a string; one for each place of the field, built with the race.
    private string FormatPlace(int place) =>
        place >= 1 && place <= m_placeTexts.Length ? m_placeTexts[place - 1] : BuildPlace(place, m_race?.Cars.Count ?? 0);

    private string BuildPlace(int place, int cars) =>
        string.Format(CultureInfo.InvariantCulture, m_positionFormat, EndScreen.Ordinal(place), cars);

    // One string per lap of the race, past the last shown as the last; built with the race, as the places are.
    private string FormatLap(int lap)
    {
        int laps = m_race?.MaxLaps ?? 0;
        int shown = Math.Min(lap, laps);
        return shown >= 0 && shown < m_lapTexts.Length ? m_lapTexts[shown] : BuildLap(shown, laps);
    }

    private string BuildLap(int lap, int laps) => string.Format(CultureInfo.InvariantCulture, m_lapFormat, lap, laps);
}
