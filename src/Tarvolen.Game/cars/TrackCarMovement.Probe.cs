using System.Numerics;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN;

/// <summary>
/// Driving the car ahead of time, for a search over drift moments: the state a drive step reads and writes is taken
/// and put back whole, and a probe step drives on without raising events, paying coins or losing control, so the same
/// moment can be driven again and again with another press or release.
/// </summary>
public sealed partial class TrackCarMovement
{
    /// <summary>Everything a drive step reads and writes, as it stood at one moment.</summary>
    internal readonly record struct DriveSnapshot(
        Vector3 Position,
        Vector3 Forward,
        float Speed,
        float TurnSpeed,
        Vector3 TargetDirection,
        float TargetSpeed,
        TurnDirection DriftDirection,
        bool IsDrifting,
        double DriftStart,
        double DriftStop,
        bool IsOffRoad,
        double OffRoadStart,
        float OffroadTime,
        Point CurPoint,
        Point Prev0,
        Point Prev1,
        Point Next0,
        Point Next1,
        float RankingPoint,
        bool Curved,
        Vector3? ResetPosition,
        Vector3? ResetForward,
        double? CoinStart,
        Point DriftSample);

    internal DriveSnapshot Capture() => new(
        Transform.Position, m_forward, Speed, TurnSpeed, m_targetDirection, m_targetSpeed, DriftDirection, IsDrifting,
        m_driftStartTimestamp, m_driftStopTimestamp, m_isOffRoad, m_offRoadStartTimestamp, OffroadTime, CurPoint,
        m_prevPoint0, m_prevPoint1, m_nextPoint0, m_nextPoint1, m_rankingPoint, m_curTrackPieceIsCurved,
        m_resetPosition, m_resetForward, m_driftingCoinTimestamp, m_driftSamplePoint);

    internal void Restore(in DriveSnapshot s)
    {
        Transform.Position = s.Position;
        Forward = s.Forward;
        Transform.Forward = s.Forward;
        Speed = s.Speed;
        TurnSpeed = s.TurnSpeed;
        m_targetDirection = s.TargetDirection;
        m_targetSpeed = s.TargetSpeed;
        DriftDirection = s.DriftDirection;
        IsDrifting = s.IsDrifting;
        m_driftStartTimestamp = s.DriftStart;
        m_driftStopTimestamp = s.DriftStop;
        m_isOffRoad = s.IsOffRoad;
        m_offRoadStartTimestamp = s.OffRoadStart;
        OffroadTime = s.OffroadTime;
        CurPoint = s.CurPoint;
        (m_prevPoint0, m_prevPoint1, m_nextPoint0, m_nextPoint1) = (s.Prev0, s.Prev1, s.Next0, s.Next1);
        m_rankingPoint = s.RankingPoint;
        m_curTrackPieceIsCurved = s.Curved;
        (m_resetPosition, m_resetForward) = (s.ResetPosition, s.ResetForward);
        m_driftingCoinTimestamp = s.CoinStart;
        m_driftSamplePoint = s.DriftSample;
    }

    /// <summary>A drive step as the race makes it at time <paramref name="now"/>; false where the car would lose control.</summary>
    internal bool ProbeStep(float dt, double now)
    {
        bool lose = DriveStepKeepingControl(dt, now, payCoins: false);
        if (m_isOffRoad) OffroadTime += dt;
        return !lose;
    }

    /// <summary>How far the car is inside the road's edge (world units; negative off the road, or off any road tile).</summary>
    internal float EdgeClearance()
    {
        var position = Transform.Position;
        ref readonly var cell = ref m_track.Cell(m_track.GetCoordinate(position));
        if (cell.Connection == TrackConnection.None) return -m_distToRough;
        return m_distToRough - Vector3.Distance(RelativeCenter(cell, position), position);
    }

    /// <summary>Presses or lets go of the drift at <paramref name="now"/>, as the hand does, without telling anyone.</summary>
    internal void ProbeDrift(bool on, double now)
    {
        if (on) BeginDrift(now);
        else EndDrift(now);
    }
}
