using System.Collections;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.Time;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN;

/// <summary>
/// Leaving the road, losing control and being put back: the car coasts to a stop, is set back on the road facing along
/// it, waits a moment and drives on.
/// </summary>
public sealed partial class TrackCarMovement
{
    /// <summary>A car that loses control (or finishes) coasts to a stop in this many seconds.</summary>
    public const float STOPPING_TIME = 1f;

    /// <summary>Seconds a reset car stands before it drives on.</summary>
    public const float COOLDOWN_TIME = 0.5f;

    private Routine? m_slowDownRoutine;
    private Routine? m_cooldownRoutine;

    // The coast and the cooldown are bodies the car keeps and rewinds, run on handles it keeps, all made when the car
    // is, so that losing control, being put back and finishing allocate nothing in a race.
    private SlowDownSteps? m_slowDown;
    private CooldownSteps? m_cooldown;
    private Routine? m_slowDownHandle;
    private Routine? m_cooldownHandle;

    /// <summary>Refreshes the off-road flag; leaving the road cuts the speed once and notes the time.</summary>
    public void CheckForOffroad() => CheckForOffroad(IsOffRoad(Transform.Position), Time.GameTimeAsDouble);

    private void CheckForOffroad(bool off, double now)
    {
        if (off && !m_isOffRoad)
        {
            Speed *= m_offRoadSpeedMultiplier;
            m_offRoadStartTimestamp = now;
        }

        m_isOffRoad = off;
    }

    /// <summary>Off the road: further than the drivable half-width from the centre line, or on a tile without road.</summary>
    public bool IsOffRoad(Vector3 position) => IsOffRoad(position, m_track.Cell(m_track.GetCoordinate(position)));

    /// <summary>The same for the cell under <paramref name="position"/>.</summary>
    private bool IsOffRoad(Vector3 position, in TrackCell cell)
    {
        if (cell.Connection == TrackConnection.None) return true;

        var center = RelativeCenter(cell, position);
        // The distance is past m_distToRough exactly when its square is past this bound: no root to take.
        return Vector3.DistanceSquared(center, position) > m_distToRoughSquareBound;
    }

    /// <summary>The nearest point of the centre line of the road tile under <paramref name="position"/>; false off any road tile.</summary>
    public bool GetClosestPointOnRoad(Vector3 position, out Vector3 closestPosition, out Point closestPoint)
    {
        var tile = m_track.GetCoordinate(position);
        var connection = m_track.GetConnection(tile);
        if (connection == TrackConnection.None)
        {
            closestPosition = Vector3.Zero;
            closestPoint = new Point(0, 0);
            return false;
        }

        closestPoint = tile;
        var center = m_track.GetCenter(tile);
        if (!connection.IsStraight())
        {
            var toward = new Vector3(position.X, 0f, position.Z) - center;
            // Exactly on the corner there is no nearest arc point; take the arc's middle.
            if (toward.LengthSquared() < 1e-10f) toward = m_track.PointToVector(tile) - center;
            closestPosition = center + Vector3.Normalize(toward) * (m_track.PieceEdgeLength * 0.5f);
            return true;
        }

        closestPosition = m_track.Cell(tile).RunsAlongX ? new Vector3(position.X, 0f, center.Z) : new Vector3(center.X, 0f, position.Z);
        return true;
    }

    /// <summary>
    /// Records where the car is put back: beside it on the centre line while it is off its counted tile or the next;
    /// otherwise the last such point stays, or the middle of the counted tile's road is used.
    /// </summary>
    public void UpdateResetPos(Vector3 startPos)
    {
        var next = m_track.GetNextPoint(CurPoint);
        if (GetClosestPointOnRoad(startPos, out var closest, out var point) && (point == CurPoint || point == next))
        {
            var position = new Vector3(closest.X, startPos.Y, closest.Z);
            m_resetPosition = position;
            m_resetForward = GetResetForward(position, point);
            return;
        }

        if (m_resetPosition.HasValue) return;

        var roadCenter = m_track.GetRoadCenter(CurPoint);
        var fallback = new Vector3(roadCenter.X, startPos.Y, roadCenter.Z);
        m_resetPosition = fallback;
        m_resetForward = GetResetForward(fallback, CurPoint);
    }

    /// <summary>The road's direction of travel at a point: along a straight, or the arc's tangent on a turn.</summary>
    public Vector3 GetResetForward(Vector3 position, Point point)
    {
        if (!m_track.GetIsCurved(point)) return m_track.GetForward(point);

        var center = m_track.GetCenter(point);
        var n = MathUtil.NormalizedOrZero(new Vector3(position.X - center.X, 0f, position.Z - center.Z));
        if (n == Vector3.Zero) return m_track.GetForward(point);
        return m_track.GetConnection(point).IsTurnClockwise() ? new Vector3(-n.Z, 0f, n.X) : new Vector3(n.Z, 0f, -n.X);
    }

    public void GoOutOfControl()
    {
        if (State == DriveState.OutOfControl) return;
        State = DriveState.OutOfControl;

        // The drive step records both in the same frame before it gets here; the guard only keeps a stray call safe.
        if (!m_resetPosition.HasValue || !m_resetForward.HasValue) UpdateResetPos(Transform.Position);
        StartSlowDown(m_resetPosition!.Value, m_resetForward!.Value, reset: true);
        ClearResetPoint();

        StallsCount++;
        if (!FirstStallTime.HasValue && m_timer != null) FirstStallTime = m_timer.RaceElapsed;
    }

    /// <summary>Puts the car back on the road after a loss of control; it drives on after the cooldown.</summary>
    public void ResetPos(Vector3 resetPos, Vector3 resetForward)
    {
        Forward = resetForward;
        Transform.Position = resetPos;
        Transform.Forward = Forward;
        m_targetDirection = Forward;
        State = DriveState.Idle;
        m_cooldownRoutine = m_cooldownHandle = RestartRoutine(m_cooldownHandle, (m_cooldown ??= new CooldownSteps(this)).Rewind());
        m_carVisuals?.InvincibilityFlicker();
    }

    // Called on waking, long before any race.
    private void PrepareResetRoutines()
    {
        m_slowDown = new SlowDownSteps(this);
        m_cooldown = new CooldownSteps(this);
        m_slowDownHandle = IdleRoutine();
        m_cooldownHandle = IdleRoutine();
    }

    /// <summary>
    /// Coasts the car to a stop along its heading in <see cref="STOPPING_TIME"/>, at the end of each frame, then puts it
    /// back at the reset point when <paramref name="reset"/> is set. A paused game holds it: no game time passes, so the
    /// speed stays and the car stands.
    /// </summary>
    private void StartSlowDown(Vector3 resetPos, Vector3 resetForward, bool reset)
    {
        // One coast at a time: a finish during a loss of control must not be followed by that loss's reset.
        StopRoutine(m_slowDownRoutine);
        m_slowDownRoutine = null;
        var body = (m_slowDown ??= new SlowDownSteps(this)).Rewind(resetPos, resetForward, reset);
        var routine = m_slowDownHandle = RestartRoutine(m_slowDownHandle, body);
        if (routine.IsRunning) m_slowDownRoutine = routine;
    }

    /// <summary>The coast to a stop, one step at the end of each frame while the car still moves.</summary>
    private sealed class SlowDownSteps(TrackCarMovement car) : IEnumerator
    {
        // Its own, made with it: the shared instance is made at its first use, which may be the race's first stop.
        private readonly WaitForEndOfFrame m_wait = new();
        private Vector3 m_resetPos;
        private Vector3 m_resetForward;
        private bool m_reset;
        private bool m_begun;
        private float m_startSpeed;
        private double m_startTime;

        public object Current => m_wait;

        public SlowDownSteps Rewind(Vector3 resetPos, Vector3 resetForward, bool reset)
        {
            (m_resetPos, m_resetForward, m_reset) = (resetPos, resetForward, reset);
            m_begun = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!m_begun)
            {
                m_begun = true;
                m_startSpeed = car.Speed;
                m_startTime = Time.GameTimeAsDouble;
            }
            else
            {
                var position = car.Transform.Position;
                bool off = car.IsOffRoad(position);
                if (off && !car.m_isOffRoad) m_startSpeed *= car.m_offRoadSpeedMultiplier;
                car.m_isOffRoad = off;

                car.Speed = MathUtil.Lerp(m_startSpeed, 0f, (float)((Time.GameTimeAsDouble - m_startTime) / STOPPING_TIME));
                if (car.Speed < 0f) car.Speed = 0f;
                else car.Transform.Position = position + car.Forward * (car.Speed * Time.DeltaTime);
            }

            if (car.Speed > 0f) return true;
            car.m_slowDownRoutine = null;
            if (m_reset) car.ResetPos(m_resetPos, m_resetForward);
            return false;
        }

        public void Reset() => m_begun = false;
    }

    /// <summary>The stand after a reset: <see cref="COOLDOWN_TIME"/> of game time, then the car drives on.</summary>
    private sealed class CooldownSteps(TrackCarMovement car) : IEnumerator
    {
        private readonly WaitForSeconds m_wait = new(COOLDOWN_TIME);
        private bool m_waited;

        public object Current => m_wait;

        public CooldownSteps Rewind()
        {
            m_waited = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!m_waited)
            {
                m_waited = true;
                return true;
            }

            car.m_cooldownRoutine = null;
            car.State = DriveState.Driving;
            return false;
        }

        public void Reset() => m_waited = false;
    }

    private void ClearResetPoint()
    {
        m_resetPosition = null;
        m_resetForward = null;
    }
}
