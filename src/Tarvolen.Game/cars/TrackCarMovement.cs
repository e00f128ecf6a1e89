using System.Globalization;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.Time;
using TARVOLEN.Content;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;
using TARVOLEN.Upgrades;

namespace TARVOLEN;

/// <summary>
/// Drive model of one car, the player's or a bot's. The car is moved kinematically: each frame it steers itself along
/// the road's direction, or, while drifting, chases a steering target that keeps sweeping to one side. It also keeps the
/// car's tile count and ranking points, pays drift coins for the player, and decides when the car loses control (the
/// off-road and reset half lives in TrackCarMovement.OffRoad.cs).
/// </summary>
public sealed partial class TrackCarMovement : GameUpdateClient
{
    public enum DriveState
    {
        Idle = 0,
        Driving = 1,
        OutOfControl = 2,
        Finished = 3,
    }

    /// <summary>Turn speed may change by at most this many radians per second per second (times the drift power).</summary>
    public const float TURN_SPEED_RATE = 270f;

    /// <summary>How far ahead (world units) a fast, aligned car looks when it picks the side of a new drift.</summary>
    public const float DRIFT_SAMPLE_DISTANCE = 4f;

    /// <summary>The car body rides this far above the road's reference height.</summary>
    public const float CAR_HEIGHT = 0.5f;

    // Authored values, set by the car's builder (content/CarContent.ApplyTuning), which then calls Tuned.
    internal float m_driftSpeed;
    internal float m_raceSpeed;
    internal float m_minimumTurnSpeed;
    internal float m_maximumTurnSpeed;
    internal float m_acceleration;
    internal float m_deceleration;
    internal float m_brakeDeceleration;
    internal Curve m_driftPowerCurve = Curve.Linear();
    private float m_fullPower = float.NaN;
    internal float m_maximumPowerTime = 1f;
    internal float m_offRoadSpeedMultiplier = 1f;
    private TrackCarVisuals? m_carVisuals;
    internal float m_maxOffRoadTime = 1f;
    private string? m_offRoadLine;
    internal float m_coinAddTime = 0.25f;

    // The template's drift speed and drift turn rate, which a race's handling scales together.
    private float m_authoredDriftSpeed;
    private float m_authoredMaximumTurnSpeed;
    private float m_authoredRaceSpeed;
    private float m_authoredMinimumTurnSpeed;

    private Track m_track = null!;
    private GameUpdateManager? m_loop;
    private RaceTimer? m_timer;
    private DriveState m_state = DriveState.Idle;
    private Vector3 m_targetDirection;
    private double m_driftStartTimestamp;
    private double m_driftStopTimestamp;
    private float m_targetSpeed;
    private float m_distToRough;
    private float m_distToRoughSquareBound;
    private float m_distToCloseToRough;
    private Point m_prevPoint0;
    private Point m_prevPoint1;
    private Point m_nextPoint0;
    private Point m_nextPoint1;
    private double m_offRoadStartTimestamp;
    private float? m_baseSpeed;
    private Vector3? m_resetPosition;
    private Vector3? m_resetForward;
    private Point m_driftSamplePoint;
    private float m_rankingPoint;
    private bool m_curTrackPieceIsCurved;
    private bool m_isOffRoad;
    private double? m_driftingCoinTimestamp;
    private Vector3 m_forward = Vector3.UnitZ;

    // The heading's angle, worked out at most once per heading: a car running straight down a road keeps its heading
    // bit for bit from frame to frame, and the drive step and the drift driver both need the angle.
    private float m_forwardYaw;
    private bool m_forwardYawKnown;

    // The drift's sweep of its target by the same angle each frame, once the speed and the turn speed have settled.
    private float m_sweepAngle;
    private float m_sweepSin;
    private float m_sweepCos;
    private bool m_sweepKnown;

    /// <summary>Raised by every <see cref="StartDrift"/>.</summary>
    public event Action? DriftStarted;

    /// <summary>Raised by every <see cref="StopDrift"/>.</summary>
    public event Action? DriftEnded;

    public bool IsInitialized { get; private set; }

    /// <summary>The race's time: the passes' clock (see <see cref="GameUpdateManager.PassTime"/>), the game clock without a frame loop.</summary>
    public double Now => m_loop?.PassTime ?? Time.GameTimeAsDouble;

    /// <summary>Current state; once <see cref="DriveState.Finished"/> it never changes again.</summary>
    public DriveState State
    {
        get => m_state;
        private set
        {
            if (m_state == DriveState.Finished)
            {
                Log.Error("Not allowed to changed from Finished to " + value);
                return;
            }

            m_state = value;
        }
    }

    public bool IsDrifting { get; private set; }

    /// <summary>The car's heading, a horizontal unit vector.</summary>
    public Vector3 Forward
    {
        get => m_forward;
        private set
        {
            if (MathUtil.SameBits(value, m_forward)) return;
            m_forward = value;
            m_forwardYawKnown = false;
        }
    }

    /// <summary>The heading's angle, <c>MathF.Atan2(Forward.X, Forward.Z)</c>: 0 along +z, positive toward +x.</summary>
    public float ForwardYaw
    {
        get
        {
            if (!m_forwardYawKnown)
            {
                m_forwardYaw = MathF.Atan2(m_forward.X, m_forward.Z);
                m_forwardYawKnown = true;
            }

            return m_forwardYaw;
        }
    }

    public float Speed { get; private set; }

    /// <summary>Side of the car the steering target lies on; written every driving frame.</summary>
    public TurnDirection DriftDirection { get; private set; } = TurnDirection.Right;

    /// <summary>Radians per second.</summary>
    public float TurnSpeed { get; private set; }

    /// <summary>The tile the car is counted on.</summary>
    public Point CurPoint { get; private set; }

    public bool Bot { get; private set; }

    public TrackCarVisuals? CarVisuals
    {
        get => m_carVisuals;
        set => m_carVisuals = value;
    }

    public Track Track => m_track;

    public RaceTimer? Timer => m_timer;

    public float OffroadTime { get; private set; }

    public float? FirstStallTime { get; private set; }

    public int StallsCount { get; private set; }

    public float RaceSpeed => m_raceSpeed;

    public float Acceleration => m_acceleration;

    /// <summary>Speed relative to the drift speed, not to the race speed.</summary>
    public float SpeedNormalized => MathUtil.Clamp01(Speed / m_driftSpeed);

    public float TurnSpeedNormalized => MathUtil.Clamp01(MathF.Abs(TurnSpeed) / m_maximumTurnSpeed);

    /// <summary>The track tile under the car.</summary>
    public Point Coordinate => m_track.GetCoordinate(Transform.Position);

    /// <summary>The tile sampled by the last drift-direction choice.</summary>
    public Point DriftSamplePoint => m_driftSamplePoint;

    public Vector3 TargetDirection => m_targetDirection;

    public double DriftStopTimestamp => m_driftStopTimestamp;

    public bool IsOffRoadNow => m_isOffRoad;

    public Vector3? ResetPosition => m_resetPosition;

    public Vector3? ResetForward => m_resetForward;

    protected override void Awake()
    {
        m_carVisuals ??= GetComponent<TrackCarVisuals>();
        PrepareResetRoutines();
    }

    /// <summary>The authored values were set: they become the template's, which a race's handling scales.</summary>
    internal void Tuned()
    {
        m_authoredDriftSpeed = m_driftSpeed;
        m_authoredRaceSpeed = m_raceSpeed;
        m_authoredMinimumTurnSpeed = m_minimumTurnSpeed;
        m_authoredMaximumTurnSpeed = m_maximumTurnSpeed;
        m_fullPower = float.NaN;
        m_offRoadLine = OffRoadLine(m_maxOffRoadTime);
    }

    // Built with the tuning, so going out of control logs without building a string.
    private static string OffRoadLine(float seconds) =>
        "Offroaded for more than " + seconds.ToString(CultureInfo.InvariantCulture) + " seconds - out of control!";

    public void Initialize(Track track, RaceTimer? timer, bool bot) => Initialize(track, timer, Vector3.Zero, bot);

    /// <summary>Places the car at the start line plus <paramref name="offset"/>, facing along the road.</summary>
    public void Initialize(Track track, RaceTimer? timer, Vector3 offset, bool bot)
    {
        Bot = bot;
        m_track = track;
        m_timer = timer;
        m_loop = GameUpdateManager.Instance;
        Forward = track.GetNextDirection(track.Start);
        Transform.Position = track.StartingPosition + new Vector3(0f, CAR_HEIGHT, 0f) + offset;
        Transform.Forward = Forward;
        m_distToRough = track.PieceEdgeLength * 0.5f * 0.7f;
        m_distToRoughSquareBound = MathUtil.SquareBound(m_distToRough);
        m_distToCloseToRough = m_distToRough * 0.7f;
        m_prevPoint0 = m_prevPoint1 = m_nextPoint0 = m_nextPoint1 = default;
        CurPoint = new Point(0, 0);
        UpdateCurPoint(track.GetCoordinate(Transform.Position));
        m_curTrackPieceIsCurved = track.GetIsCurved(CurPoint);
        IsInitialized = true;

        // The player's car takes its handling from the player's upgrades; a bot's comes from its stage (BotController).
        // Without an upgrade manager (a bare test scene) the authored values stand.
        if (bot) return;
        var upgrades = UpgradeManager.Instance;
        if (upgrades == null) return;
        var handling = upgrades.CarHandling();
        SetHandling(handling.RaceSpeed, handling.Acceleration, handling.DriftFactor);
        Log.Info("Race speed: " + m_raceSpeed.ToString(CultureInfo.InvariantCulture));
        Log.Info("Acceleration: " + m_acceleration.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The race's handling: race speed, acceleration (and the same deceleration), and the drift speed as a factor on
    /// the template's, with the drift's turn rate scaled alike so a drift holds the same circle at any speed, and the
    /// straightening rate scaled with the race speed so a faster car straightens onto the road as tightly.
    /// </summary>
    public void SetHandling(float raceSpeed, float acceleration, float driftFactor)
    {
        m_raceSpeed = raceSpeed;
        m_minimumTurnSpeed = m_authoredRaceSpeed > 0f ? m_authoredMinimumTurnSpeed * raceSpeed / m_authoredRaceSpeed : m_authoredMinimumTurnSpeed;
        m_acceleration = acceleration;
        m_deceleration = acceleration;
        m_driftSpeed = m_authoredDriftSpeed * driftFactor;
        m_maximumTurnSpeed = m_authoredMaximumTurnSpeed * driftFactor;
        m_sweepKnown = false;
    }

    /// <summary>Target speed while drifting, units/s.</summary>
    public float DriftSpeed => m_driftSpeed;

    public void StartDrive() => State = DriveState.Driving;

    public void StopDrive() => State = DriveState.Idle;

    /// <summary>Ends the car's race: it lets go of any drift and coasts to a stop where it is.</summary>
    public void Finish()
    {
        State = DriveState.Finished;
        IsDrifting = false;
        m_cooldownRoutine?.Park();
        StartSlowDown(Transform.Position, Vector3.Zero, reset: false);
    }

    public void StartDrift()
    {
        BeginDrift(Now);
        DriftStarted?.Invoke();
    }

    public void StopDrift()
    {
        EndDrift(Now);
        DriftEnded?.Invoke();
    }

    private void BeginDrift(double now)
    {
        m_targetDirection = GetDriftDirection();
        IsDrifting = true;
        m_driftStartTimestamp = now;
    }

    private void EndDrift(double now)
    {
        IsDrifting = false;
        m_driftStopTimestamp = now;
    }

    /// <summary>
    /// Scales the race speed against the speed in force at the first call, so a later call with 1 restores it exactly.
    /// </summary>
    public void LimitSpeed(float multiplier)
    {
        m_baseSpeed ??= m_raceSpeed;
        m_raceSpeed = m_baseSpeed.Value * multiplier;
    }

    /// <summary>Higher is further ahead: 100 per tile change, less the distance still to go to the next tile.</summary>
    public float GetRankingPoints() => State == DriveState.Finished ? m_rankingPoint : m_rankingPoint - GetDistanceToNextPoint();

    public float GetDistanceToNextPoint()
    {
        var position = Transform.Position;
        var next = m_track.GetNextPoint(m_track.GetCoordinate(position));
        return Vector3.Distance(position, m_track.PointToVector(next));
    }

    public void UpdateCurPoint(Point newPoint)
    {
        m_prevPoint1 = m_prevPoint0;
        m_prevPoint0 = CurPoint;
        m_nextPoint0 = m_track.GetNextPoint(newPoint);
        m_nextPoint1 = m_track.GetNextPoint(m_nextPoint0);
        CurPoint = newPoint;
        m_rankingPoint += 100f;
        m_curTrackPieceIsCurved = m_track.GetIsCurved(newPoint);
    }

    public bool IsNextPoint(Point point) => point == m_nextPoint0 || point == m_nextPoint1;

    public bool IsPrevPoint(Point point) => point == m_prevPoint0 || point == m_prevPoint1;

    public override void GameUpdateLoop()
    {
        if (!IsInitialized || State != DriveState.Driving) return;

        var clock = FrameClock;
        float dt = clock.FrameDeltaTime;
        DriveStep(dt, m_loop?.PassTime ?? clock.GameTime);
        if (m_isOffRoad) OffroadTime += dt;
    }

    private void DriveStep(float dt, double now)
    {
        if (DriveStepKeepingControl(dt, now, payCoins: true)) GoOutOfControl();
    }

    /// <summary>One drive step; true when the car has lost control in it (the caller decides what follows).</summary>
    private bool DriveStepKeepingControl(float dt, double now, bool payCoins)
    {
        // Nothing below moves the car before the end of the step: one position, one cell look-up for the frame.
        var position = Transform.Position;
        var tile = m_track.GetCoordinate(position);
        ref readonly var cell = ref m_track.Cell(tile);
        float offRoadFactor = m_isOffRoad ? m_offRoadSpeedMultiplier : 1f;
        float rate;

        if (IsDrifting)
        {
            m_targetSpeed = offRoadFactor * m_driftSpeed;
            // A drift brakes hard into the turn but never pulls harder than the engine: held on a straight, or from a
            // standstill, it gains no speed that driving straight would not.
            rate = Speed > m_targetSpeed ? m_brakeDeceleration : m_acceleration;
            float power = DriftPower(now - m_driftStartTimestamp);
            TurnSpeed = MathUtil.MoveTowards(TurnSpeed, m_maximumTurnSpeed * SpeedNormalized, power * TURN_SPEED_RATE * dt);

            // The target keeps sweeping on to the side it already lies on, and the heading chases it: the car circles.
            float side = Vector3.Dot(m_targetDirection, RightOf(Forward)) >= 0f ? 1f : -1f;
            float sweep = side * TurnSpeed * dt;
            if (!m_sweepKnown || BitConverter.SingleToInt32Bits(sweep) != BitConverter.SingleToInt32Bits(m_sweepAngle))
            {
                (m_sweepSin, m_sweepCos) = MathF.SinCos(sweep);
                m_sweepAngle = sweep;
                m_sweepKnown = true;
            }

            m_targetDirection = RotateAboutVertical(m_targetDirection, m_sweepSin, m_sweepCos);
            if (!Bot && payCoins) PayDriftCoins(now);
        }
        else
        {
            if (m_driftingCoinTimestamp.HasValue && now - m_driftingCoinTimestamp.Value >= m_coinAddTime) m_driftingCoinTimestamp = null;
            m_targetSpeed = offRoadFactor * m_raceSpeed;
            rate = Speed < m_targetSpeed ? m_acceleration : m_deceleration;
            m_targetDirection = cell.Forward;
            TurnSpeed = MathUtil.MoveTowards(TurnSpeed, m_minimumTurnSpeed * SpeedNormalized, TURN_SPEED_RATE * dt);
        }

        CheckForOffroad(IsOffRoad(position, cell), now);
        bool lose = TrackTile(position, tile);

        if (m_isOffRoad && now - m_offRoadStartTimestamp >= m_maxOffRoadTime)
        {
            Log.Info(m_offRoadLine ??= OffRoadLine(m_maxOffRoadTime));
            lose = true;
        }

        // Off a drift the target is the cell's own direction, whose angle the cell knows.
        float targetYaw = IsDrifting ? MathF.Atan2(m_targetDirection.X, m_targetDirection.Z) : cell.ForwardYaw;
        Forward = TurnTowards(Forward, ForwardYaw, m_targetDirection, targetYaw, TurnSpeed * dt);
        Transform.Forward = Forward;
        DriftDirection = Vector3.Dot(m_targetDirection, RightOf(Forward)) < 0f ? TurnDirection.Left : TurnDirection.Right;
        Speed = MathUtil.MoveTowards(Speed, m_targetSpeed, rate * dt);
        Transform.Position = position + Forward * (Speed * dt);
        return lose;
    }

    /// <summary>
    /// One payment per <c>m_coinAddTime</c> of on-road drifting; the timestamp advances by exactly one interval so the
    /// remainder carries over. Off the road the rhythm is dropped once a full interval has passed unpaid.
    /// </summary>
    private void PayDriftCoins(double now)
    {
        if (m_isOffRoad)
        {
            if (m_driftingCoinTimestamp.HasValue && now - m_driftingCoinTimestamp.Value >= m_coinAddTime) m_driftingCoinTimestamp = null;
            return;
        }

        m_driftingCoinTimestamp ??= now;
        double elapsed = now - m_driftingCoinTimestamp.Value;
        if (elapsed < m_coinAddTime) return;

        int amount = UpgradeManager.Instance != null ? (int)MathF.Floor(UpgradeManager.Instance.RaceSteeringValue) : 0;
        CoinTracker.Instance?.AddCoinsFromDrift(amount);
        m_driftingCoinTimestamp = now - (elapsed - m_coinAddTime);
    }

    /// <summary>Moves the tile count along; returns true when the car has skipped a tile.</summary>
    private bool TrackTile(Vector3 position, Point tile)
    {
        if (m_isOffRoad)
        {
            UpdateResetPos(position);
            return false;
        }

        if (tile == CurPoint) return false;

        if (IsNextPoint(tile) || IsPrevPoint(tile))
        {
            UpdateCurPoint(tile);
            ClearResetPoint();
            return false;
        }

        // Rolling back into the tile before the current one (as right after the start) is no skip.
        if (tile == m_track.GetNextPoint(CurPoint) || m_track.GetNextPoint(tile) == CurPoint)
        {
            ClearResetPoint();
            return false;
        }

        Log.Info("Skipped a point - out of control!");
        UpdateResetPos(position);
        return true;
    }

    /// <summary>
    /// The steering target of a new drift: the direction the road takes after the coming turn, mirrored on a straight
    /// when that would carry the car off the side it is already on.
    /// </summary>
    public Vector3 GetDriftDirection()
    {
        var position = Transform.Position;
        var tile = m_track.GetCoordinate(position);
        float align = MathUtil.Clamp01(Vector3.Dot(Forward, m_track.GetForward(tile)));
        var sample = position + m_track.GetNextDirection(tile) * MathUtil.Lerp(0f, DRIFT_SAMPLE_DISTANCE, align * SpeedNormalized);
        m_driftSamplePoint = m_track.GetCoordinate(sample);
        var dir = m_track.GetTurnDirection(m_driftSamplePoint);

        if (!m_track.GetConnection(m_driftSamplePoint).IsStraight()) return dir;

        var center = GetRelativeCenter(tile, m_track.GetCenter(tile), position, false);
        var off = MathUtil.NormalizedOrZero(position - center);
        float distance = Vector3.Distance(center, position);
        bool flip = distance >= m_distToCloseToRough
            ? Vector3.Dot(off, dir) > 0f
            : Vector3.Dot(MathUtil.NormalizedOrZero(Forward), MathUtil.NormalizedOrZero(dir)) > 0.1f;
        return flip ? -dir : dir;
    }

    /// <summary>
    /// The point of the road's centre line nearest the car: on a turn the quarter circle of radius half a tile around
    /// the corner <paramref name="center"/>, on a straight the line through the tile centre along the road.
    /// </summary>
    public Vector3 GetRelativeCenter(Point point, Vector3 center, Vector3 carPos, bool isCurved) =>
        RelativeCenter(center, isCurved, !isCurved && m_track.Cell(point).RunsAlongX, carPos);

    /// <summary>The same on the cell under the car, its own centre and shape.</summary>
    private Vector3 RelativeCenter(in TrackCell cell, Vector3 carPos) => RelativeCenter(cell.Center, cell.IsCurved, cell.RunsAlongX, carPos);

    private Vector3 RelativeCenter(Vector3 center, bool isCurved, bool runsAlongX, Vector3 carPos)
    {
        if (isCurved) return center + MathUtil.NormalizedOrZero(carPos - center) * (m_track.PieceEdgeLength * 0.5f);
        return runsAlongX ? new Vector3(carPos.X, 0f, center.Z) : new Vector3(center.X, 0f, carPos.Z);
    }

    /// <summary>The car's right-hand direction for a heading.</summary>
    private static Vector3 RightOf(Vector3 forward) => new(forward.Z, 0f, -forward.X);

    /// <summary>Rotates about the vertical axis; positive angles turn toward the right (+z toward +x).</summary>
    internal static Vector3 RotateAboutVertical(Vector3 v, float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return RotateAboutVertical(v, sin, cos);
    }

    /// <summary>The same with the angle's sine and cosine known.</summary>
    private static Vector3 RotateAboutVertical(Vector3 v, float sin, float cos) => new(v.X * cos + v.Z * sin, v.Y, -v.X * sin + v.Z * cos);

    /// <summary>
    /// The drift power after <paramref name="drifted"/> seconds of drift: the power curve over the first
    /// <c>m_maximumPowerTime</c>, then its end. From then on the quotient is at least 1 and clamps to 1, so the end's
    /// value, kept, is what the curve gives.
    /// </summary>
    private float DriftPower(double drifted)
    {
        if (m_maximumPowerTime > 0f && drifted >= m_maximumPowerTime)
        {
            if (float.IsNaN(m_fullPower)) m_fullPower = m_driftPowerCurve.Evaluate(1f);
            return m_fullPower;
        }

        return m_driftPowerCurve.Evaluate(MathUtil.Clamp01((float)(drifted / m_maximumPowerTime)));
    }

    /// <summary>
    /// Turns a horizontal heading toward a target by at most <paramref name="maxRadians"/> along the shorter arc, keeping
    /// its length. Done in the ground plane so the car can never tip, even when the target points straight back.
    /// </summary>
    internal static Vector3 TurnTowards(Vector3 current, Vector3 target, float maxRadians) =>
        TurnTowards(current, MathF.Atan2(current.X, current.Z), target, MathF.Atan2(target.X, target.Z), maxRadians);

    /// <summary>The same, with the headings' angles (<c>MathF.Atan2(v.X, v.Z)</c> of each) known to the caller.</summary>
    internal static Vector3 TurnTowards(Vector3 current, float currentYaw, Vector3 target, float targetYaw, float maxRadians)
    {
        float length = current.Length();
        if (length < 1e-6f || target.X * target.X + target.Z * target.Z < 1e-12f) return current;

        float delta = targetYaw - currentYaw;
        if (delta > MathF.PI) delta -= 2f * MathF.PI;
        else if (delta <= -MathF.PI) delta += 2f * MathF.PI;

        if (MathF.Abs(delta) <= maxRadians) return Vector3.Normalize(new Vector3(target.X, 0f, target.Z)) * length;

        var (sin, cos) = MathF.SinCos(currentYaw + MathF.Sign(delta) * maxRadians);
        return new Vector3(sin * length, 0f, cos * length);
    }
}
