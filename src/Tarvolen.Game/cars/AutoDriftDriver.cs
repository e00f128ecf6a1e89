using System.Numerics;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN;

/// <summary>
/// A line to drift a stage by, in place of the driver's look distances: where along the road each drift is pressed
/// and let go of. It follows the car's place along the road from the poses it is asked about.
/// </summary>
public interface IDriftLine
{
    /// <summary>
    /// Whether a car at <paramref name="position"/> heading along <paramref name="forward"/> drifts, and for which turn.
    /// A <paramref name="predicted"/> pose (where the car will be shortly) leaves the line's own note of the car's place.
    /// </summary>
    bool Drifts(Vector3 position, Vector3 forward, bool predicted, out Point turn);
}

/// <summary>
/// Holds the drift of a car by itself: on while the cell one look distance or the other ahead is a turn (with the
/// default distances, while the car is on a turn), off otherwise; given a <see cref="Line"/>, where the line says. With <see cref="RepressOnNewTurn"/> it also lets go and presses again when the coming turn is a
/// different one (an S-bend), as a player would; a drift held through both halves keeps circling the first way.
/// <para>
/// A <see cref="Timing"/> other than the exact one plays that policy as a person would: every press and every release
/// of the policy (an S-bend's let-go-and-press is one of each) is made once, early or late by its own drawn error. A
/// late one follows the policy's moment by that long; an early one is made when the policy, asked about where the car
/// will be that much later on its present arc, would make it; a press never comes before the release it follows.
/// After a loss of control the driver lets go, and takes over again once the car has been driving for the model's
/// reaction time.
/// </para>
/// </summary>
public sealed class AutoDriftDriver : GameUpdateClient
{
    // Both looks at the car itself: the policy drifts exactly while the car is on a turn tile, which with a drift
    // circle of the road's own radius holds the centre line. (It looked a unit and half a unit ahead, matched to a
    // circle a tenth wider, and lost control 0.95 times a race on generated stages.)
    public const float ENTER_DISTANCE = 0f;
    public const float LEAVE_DISTANCE = 0f;

    private static readonly Point s_noTurn = new(-1, -1);

    private TrackCarMovement? m_carMovement;
    private DriftTiming m_model = DriftTiming.Exact;
    private Random m_random = new(1);

    // The policy followed on the car's present pose, and the same moves as the hand has made them: the two agree in
    // the moves (presses and releases take turns), not in their moments. Moves are counted so each is made once.
    private bool m_policyDrifting;
    private readonly CirclingWatch m_circling = new();
    private Point m_policyTurn = s_noTurn;
    private long m_policyMoves;
    private bool m_handDrifting;
    private Point m_handTurn = s_noTurn;
    private long m_handMoves;
    // Both hold a move or two; made with room for more, so a race never grows them.
    private const int QUEUE_CAPACITY = 8;

    private readonly Queue<(double At, Point Turn)> m_late = new(QUEUE_CAPACITY);

    // One standard error per move, drawn in move order, from m_errorBase on.
    private readonly Queue<float> m_errors = new(QUEUE_CAPACITY);
    private long m_errorBase;

    private bool m_lostControl;
    private double m_resumeAt = double.NegativeInfinity;
    private float m_lastYaw;
    private bool m_hasLastForward;

    public bool RepressOnNewTurn { get; set; } = true;

    /// <summary>The turn test's two look distances along the heading.</summary>
    public float EnterDistance { get; set; } = ENTER_DISTANCE;

    public float LeaveDistance { get; set; } = LEAVE_DISTANCE;

    /// <summary>The line the policy drifts by; none drifts by the look distances.</summary>
    public IDriftLine? Line { get; set; }

    public TrackCarMovement? CarMovement
    {
        get => m_carMovement;
        set => m_carMovement = value;
    }

    public DriftTiming Timing => m_model;

    /// <summary>Plays with <paramref name="timing"/>, its errors drawn from <paramref name="seed"/> so a race repeats.</summary>
    public void SetTiming(DriftTiming timing, int seed)
    {
        m_model = timing;
        m_random = new Random(seed);
        m_errors.Clear();
        m_errorBase = m_handMoves;
    }

    /// <summary>Whether the cell <paramref name="enterDistance"/> ahead, or else <paramref name="leaveDistance"/> ahead, is a turn.</summary>
    public static bool IsPredictedCoordinateTurn(TrackCarMovement car, float enterDistance, float leaveDistance, out Point predictedCoordinate) =>
        IsPredictedCoordinateTurn(car.Track, car.Transform.Position, car.Forward, enterDistance, leaveDistance, out predictedCoordinate);

    /// <summary>The same turn test for a car at <paramref name="position"/> heading along <paramref name="forward"/>.</summary>
    public static bool IsPredictedCoordinateTurn(Track track, Vector3 position, Vector3 forward, float enterDistance, float leaveDistance, out Point predictedCoordinate)
    {
        predictedCoordinate = track.GetCoordinate(position + forward * enterDistance);
        if (track.GetConnection(predictedCoordinate).IsTurn()) return true;
        predictedCoordinate = track.GetCoordinate(position + forward * leaveDistance);
        return track.GetConnection(predictedCoordinate).IsTurn();
    }


    /// <summary>
    /// Where a car at <paramref name="position"/>, heading along <paramref name="forward"/> at <paramref name="speed"/>
    /// and turning at <paramref name="yawRate"/> radians per second (positive to the right), is after
    /// <paramref name="seconds"/> on that arc, and its heading there.
    /// </summary>
    public static (Vector3 Position, Vector3 Forward) PredictPose(Vector3 position, Vector3 forward, float speed, float yawRate, float seconds)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float end = yaw + yawRate * seconds;
        var heading = new Vector3(MathF.Sin(end), 0f, MathF.Cos(end));
        if (MathF.Abs(yawRate) < 1e-4f) return (position + new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * (speed * seconds), heading);

        float radius = speed / yawRate;
        var moved = new Vector3(MathF.Cos(yaw) - MathF.Cos(end), 0f, MathF.Sin(end) - MathF.Sin(yaw)) * radius;
        return (position + moved, heading);
    }

    public override void GameUpdateLoop()
    {
        m_carMovement ??= GetComponent<TrackCarMovement>();
        var car = m_carMovement;
        if (car == null || !car.IsInitialized || car.State == TrackCarMovement.DriveState.Finished) return;

        float yawRate = MeasureYawRate(car);
        if (!TakeOver(car)) return;

        double now = FrameClock.GameTime;
        var turn = s_noTurn;
        // Once let go of for going round in circles (TakeOver), no press until the car is a tile away.
        bool near = m_circling.MayPress(car) && Near(car.Track, car.Transform.Position, car.Forward, predicted: false, out turn);
        int moves = Decide(m_policyDrifting, m_policyTurn, near, turn);
        for (int i = 0; i < moves; i++)
        {
            float deviation = Deviation(m_policyDrifting);
            m_policyDrifting = !m_policyDrifting;
            if (m_policyDrifting) m_policyTurn = turn;
            long index = m_policyMoves++;

            // Not made early and not waiting yet: the hand makes it now, or as late as its error says, in order.
            if (index != m_handMoves + m_late.Count) continue;
            float error = ErrorOf(index) * deviation;
            if (error <= 0f && m_late.Count == 0) Make(car, turn);
            else m_late.Enqueue((now + System.Math.Max(0f, error), turn));
        }

        while (m_late.Count > 0 && m_late.Peek().At <= now) Make(car, m_late.Dequeue().Turn);

        // Early: only the move the policy makes next, and only once the hand has caught up with the policy.
        if (m_late.Count > 0 || m_handMoves != m_policyMoves) return;
        float early = ErrorOf(m_handMoves) * Deviation(m_handDrifting);
        if (early >= 0f) return;

        var (position, forward) = PredictPose(car.Transform.Position, car.Forward, car.Speed, yawRate, -early);
        bool nearThen = Near(car.Track, position, forward, predicted: true, out var turnThen);
        if (Decide(m_handDrifting, m_handTurn, nearThen, turnThen) > 0) Make(car, turnThen);
    }

    /// <summary>The policy's turn test: the line's, or the look distances' when there is no line.</summary>
    private bool Near(Track track, Vector3 position, Vector3 forward, bool predicted, out Point turn) =>
        Line is { } line
            ? line.Drifts(position, forward, predicted, out turn)
            : IsPredictedCoordinateTurn(track, position, forward, EnterDistance, LeaveDistance, out turn);

    /// <summary>
    /// How many moves the policy makes for a car drifting (or not) for <paramref name="driftTurn"/> when the turn
    /// test says <paramref name="near"/> and <paramref name="turn"/>: a press, a release, or a release and a press.
    /// </summary>
    private int Decide(bool drifting, Point driftTurn, bool near, Point turn)
    {
        if (!drifting) return near ? 1 : 0;
        if (!near) return 1;
        return RepressOnNewTurn && turn != driftTurn ? 2 : 0;
    }

    /// <summary>A press ends a time without drift; a release ends a drift.</summary>
    private float Deviation(bool drifting) => drifting ? m_model.ReleaseErrorDeviation : m_model.PressErrorDeviation;

    /// <summary>The hand's next move: a press for <paramref name="turn"/> when it is off, else a release.</summary>
    private void Make(TrackCarMovement car, Point turn)
    {
        m_handDrifting = !m_handDrifting;
        if (m_handDrifting)
        {
            m_handTurn = turn;
            if (!car.IsDrifting) car.StartDrift();
        }
        else if (car.IsDrifting)
        {
            car.StopDrift();
        }

        m_handMoves++;
        while (m_errorBase < m_handMoves && m_errors.Count > 0)
        {
            m_errors.Dequeue();
            m_errorBase++;
        }
    }

    private float ErrorOf(long move)
    {
        if (m_model.PressErrorDeviation <= 0f && m_model.ReleaseErrorDeviation <= 0f) return 0f;
        while (m_errorBase + m_errors.Count <= move) m_errors.Enqueue(DriftTiming.DrawStandardError(m_random));

        // Only the next one or two moves are ever asked for, so the walk is short.
        long i = m_errorBase;
        foreach (float error in m_errors)
        {
            if (i++ == move) return error;
        }

        return 0f;
    }

    /// <summary>
    /// False while the car is out of control or waiting to drive again, and for the model's reaction time after that:
    /// the hand is off the drift.
    /// </summary>
    private bool TakeOver(TrackCarMovement car)
    {
        if (car.State == TrackCarMovement.DriveState.OutOfControl)
        {
            if (!m_lostControl)
            {
                m_lostControl = true;
                if (car.IsDrifting) car.StopDrift();
            }

            return false;
        }

        if (m_lostControl)
        {
            if (car.State != TrackCarMovement.DriveState.Driving) return false;
            m_lostControl = false;
            m_resumeAt = FrameClock.GameTime + m_model.ResetReaction;
            StartAfresh();
        }

        double now = FrameClock.GameTime;
        if (m_circling.Circling(car, now))
        {
            if (car.IsDrifting) car.StopDrift();
            StartAfresh();
        }

        return now >= m_resumeAt;
    }

    /// <summary>Policy and hand start afresh from a car that does not drift; moves still waiting are dropped.</summary>
    private void StartAfresh()
    {
        m_late.Clear();
        m_policyDrifting = m_handDrifting = false;
        m_policyTurn = m_handTurn = s_noTurn;
        m_handMoves = m_policyMoves;
        m_errors.Clear();
        m_errorBase = m_handMoves;
    }

    /// <summary>The heading's turn rate over the last frame, radians per second, positive to the right.</summary>
    private float MeasureYawRate(TrackCarMovement car)
    {
        float yaw = car.ForwardYaw;
        float dt = FrameClock.FrameDeltaTime;
        float rate = 0f;
        if (m_hasLastForward && dt > 0f)
        {
            float delta = yaw - m_lastYaw;
            if (delta > MathF.PI) delta -= 2f * MathF.PI;
            else if (delta < -MathF.PI) delta += 2f * MathF.PI;
            rate = delta / dt;
        }

        m_lastYaw = yaw;
        m_hasLastForward = true;
        return rate;
    }
}
