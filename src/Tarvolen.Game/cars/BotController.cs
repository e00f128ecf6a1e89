using System.Numerics;
using Tarvolen.Engine.Math;
using TARVOLEN.Content;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN;

/// <summary>
/// Drives a bot the way a player would with the touch area: it only chooses when to drift. A drift starts when the
/// tile a random look distance ahead (or behind) is a turn, and stops when neither look finds one; each race draws
/// new look distances, so bots take their turns a little early or late, and a pace from the stage's band; every drift
/// shifts both looks by a small seeded amount of its own, so no two turns are taken alike.
/// </summary>
public sealed class BotController : GameUpdateClient
{
    private float m_enterMin = -1f, m_enterMax = 1f, m_leaveMin = -1f, m_leaveMax = 1f;

    private TrackCarMovement? m_carMovement;
    private TrackCarLapTracker? m_lapTracker;
    private TrackCarVisuals? m_carVisuals;
    private Track? m_track;
    private float m_enter;
    private float m_leave;
    private bool m_startPassed;
    private bool m_initialized;
    private Point m_previousPredicted = new(-1, -1);
    private float m_pace = 1f;
    private Random m_timing = new(1);
    private float m_timingSpread;
    private float m_timingShift;
    private CirclingWatch m_circling = new();

    /// <summary>How hard a stage's bots drive (authored); without it a bot keeps its template's handling.</summary>
    public IBotPacing? Pacing { get; set; }

    public TrackCarMovement? CarMovement
    {
        get => m_carMovement;
        set => m_carMovement = value;
    }

    public TrackCarLapTracker? LapTracker
    {
        get => m_lapTracker;
        set => m_lapTracker = value;
    }

    public TrackCarVisuals? CarVisuals
    {
        get => m_carVisuals;
        set => m_carVisuals = value;
    }

    /// <summary>World units along the heading of the first and second look of the turn test.</summary>
    public float EnterDistance => m_enter;

    public float LeaveDistance => m_leave;

    /// <summary>This race's pace: the factor on the starting car's handling the bot drives with.</summary>
    public float Pace => m_pace;

    /// <summary>The current drift's shift of both look distances, world units.</summary>
    public float TimingShift => m_timingShift;

    public bool StartPassed => m_startPassed;

    public bool IsInitialized => m_initialized;

    /// <summary>The ranges each race's look distances are drawn from (authored with the bot template).</summary>
    public void SetLookDistanceRanges(float enterMin, float enterMax, float leaveMin, float leaveMax)
    {
        (m_enterMin, m_enterMax, m_leaveMin, m_leaveMax) = (enterMin, enterMax, leaveMin, leaveMax);
    }

    /// <summary>Fixes the look distances (tests and tuning); <see cref="Initialize"/> draws new ones.</summary>
    public void SetLookDistances(float enter, float leave)
    {
        m_enter = enter;
        m_leave = leave;
    }

    /// <summary>
    /// Places the bot at the start position plus <paramref name="offset"/>, readies its lap count and draws its looks,
    /// its pace and its drift timing for a race of <paramref name="stage"/>.
    /// </summary>
    public void Initialize(Track track, Vector3 offset, int laps, int stage)
    {
        m_enter = SharedRandom.Range(m_enterMin, m_enterMax);
        m_leave = SharedRandom.Range(m_leaveMin, m_leaveMax);
        m_pace = Pacing?.DrawPace(stage) ?? 1f;
        m_timing = new Random(SharedRandom.Range(1, int.MaxValue));
        m_timingSpread = Pacing?.DriftTimingSpread(stage) ?? 0f;
        m_timingShift = 0f;
        m_circling = new CirclingWatch();
        m_track = track;
        Movement.Initialize(track, null, offset, true);
        if (Pacing != null)
        {
            var handling = Pacing.BotHandling(m_pace);
            Movement.SetHandling(handling.RaceSpeed, handling.Acceleration, handling.DriftFactor);
        }
        m_lapTracker?.Initialize(track, laps);
        m_initialized = true;
    }

    public void StartDrive()
    {
        Movement.StartDrive();
        m_lapTracker?.StartRace();
    }

    /// <summary>Whether the tile <paramref name="enterDistance"/> ahead, or else <paramref name="leaveDistance"/> ahead, is a turn.</summary>
    public bool IsPredictedCoordinateTurn(float enterDistance, float leaveDistance, out Point predictedCoordinate) =>
        AutoDriftDriver.IsPredictedCoordinateTurn(Movement, enterDistance, leaveDistance, out predictedCoordinate);

    public override void GameUpdateLoop()
    {
        if (!m_initialized || m_track == null) return;
        var car = Movement;

        // Bots line up on or next to the start tile, usually a turn: no drifting until they have left it once.
        if (!m_startPassed)
        {
            if (car.CurPoint == m_track.Start)
            {
                if (car.IsDrifting) car.StopDrift();
                return;
            }

            m_startPassed = true;
        }

        if (m_circling.Circling(car, FrameClock.GameTime) && car.IsDrifting) car.StopDrift();
        if (m_circling.MayPress(car) && IsPredictedCoordinateTurn(m_enter + m_timingShift, m_leave + m_timingShift, out var predicted))
        {
            // A new turn tile restarts the drift so its direction is chosen afresh (S-bends).
            if (predicted != m_previousPredicted && car.IsDrifting)
            {
                car.StopDrift();
                m_previousPredicted = predicted;
            }

            if (!car.IsDrifting) car.StartDrift();
        }
        else if (car.IsDrifting)
        {
            car.StopDrift();
            // The next turn is timed a little differently.
            m_timingShift = m_timingSpread > 0f ? SharedRandom.RangeOf(m_timing, -m_timingSpread, m_timingSpread) : 0f;
        }
    }

    private TrackCarMovement Movement => m_carMovement ??= GetComponent<TrackCarMovement>() ?? throw new InvalidOperationException("A bot driver needs a drive model on its car.");
}
