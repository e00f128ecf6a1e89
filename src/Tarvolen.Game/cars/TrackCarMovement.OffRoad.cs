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

    // The coast and the cooldown are routines made when the car is and woken for every run, with their waits, so that
    // losing control, being put back and finishing allocate nothing in a race.
    private Routine? m_slowDownRoutine;
    private Routine? m_cooldownRoutine;
    private readonly WaitForEndOfFrame m_slowDownWait = new();
    private readonly WaitForSeconds m_cooldownWait = new(COOLDOWN_TIME);
    private readonly WaitForWake m_resetRoutinesPark = new();
    private Vector3 m_slowDownResetPos;
    private Vector3 m_slowDownResetForward;
    private bool m_slowDownReset;

    /// <summary>Refreshes the off-road flag; leaving the road cuts the speed once and notes the time.</summary>
    public void CheckForOffroad() => CheckForOffroad(IsOffRoad(Transform.Position), Now);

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
        (m_cooldownRoutine ??= StartParkedRoutine(CooldownRuns())).Wake();
        m_carVisuals?.InvincibilityFlicker();
    }

    // Called on waking, long before any race.
    private void PrepareResetRoutines()
    {
        m_slowDownRoutine = StartParkedRoutine(SlowDownRuns());
        m_cooldownRoutine = StartParkedRoutine(CooldownRuns());
    }

    /// <summary>
    /// Coasts the car to a stop along its heading in <see cref="STOPPING_TIME"/>, at the end of each frame, then puts it
    /// back at the reset point when <paramref name="reset"/> is set. A paused game holds it: no game time passes, so the
    /// speed stays and the car stands. One coast at a time: a finish during a loss of control starts the coast again,
    /// without that loss's reset.
    /// </summary>
    private void StartSlowDown(Vector3 resetPos, Vector3 resetForward, bool reset)
    {
        (m_slowDownResetPos, m_slowDownResetForward, m_slowDownReset) = (resetPos, resetForward, reset);
        (m_slowDownRoutine ??= StartParkedRoutine(SlowDownRuns())).Wake();
    }

    /// <summary>The coast to a stop, one step at the end of each frame while the car still moves; each wake starts one.</summary>
    private IEnumerator SlowDownRuns()
    {
        while (true)
        {
            float startSpeed = Speed;
            double startTime = Now;
            bool again = false;
            while (Speed > 0f)
            {
                yield return m_slowDownWait;
                if (m_slowDownRoutine!.Woken)
                {
                    again = true;
                    break;
                }

                var position = Transform.Position;
                bool off = IsOffRoad(position);
                if (off && !m_isOffRoad) startSpeed *= m_offRoadSpeedMultiplier;
                m_isOffRoad = off;

                Speed = MathUtil.Lerp(startSpeed, 0f, (float)((Now - startTime) / STOPPING_TIME));
                if (Speed < 0f) Speed = 0f;
                else Transform.Position = position + Forward * (Speed * Time.DeltaTime);
            }

            if (again) continue;
            if (m_slowDownReset) ResetPos(m_slowDownResetPos, m_slowDownResetForward);
            yield return m_resetRoutinesPark;
        }
    }

    /// <summary>The stand after a reset: <see cref="COOLDOWN_TIME"/> of game time, then the car drives on; a wake starts it over.</summary>
    private IEnumerator CooldownRuns()
    {
        while (true)
        {
            yield return m_cooldownWait;
            if (m_cooldownRoutine!.Woken) continue;
            State = DriveState.Driving;
            yield return m_resetRoutinesPark;
        }
    }

    private void ClearResetPoint()
    {
        m_resetPosition = null;
        m_resetForward = null;
    }
}
