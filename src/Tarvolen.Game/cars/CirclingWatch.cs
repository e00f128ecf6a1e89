using System.Numerics;

namespace TARVOLEN;

/// <summary>
/// Notices a car that drifts round and round at the road's edge: never off the road long enough to lose control,
/// it would circle for good. A driver (a bot's, or a simulated person's hand) asks it each frame; once the car has
/// stayed within a tile of where it was for <see cref="CHECK_SECONDS"/> of driving, the driver lets go, and presses
/// again only once the car is a tile away from there.
/// </summary>
public sealed class CirclingWatch
{
    /// <summary>A tile takes under a second, even crawling off the road under three.</summary>
    public const float CHECK_SECONDS = 6f;

    private Vector3 m_checkpoint;
    private double m_checkpointAt = double.NaN;
    private Vector3? m_letGoAt;

    /// <summary>True, once, when the car has gone round in circles and the driver should let go now.</summary>
    public bool Circling(TrackCarMovement car, double now)
    {
        var position = car.Transform.Position;
        if (car.State != TrackCarMovement.DriveState.Driving)
        {
            m_checkpointAt = double.NaN;
            return false;
        }

        if (!double.IsNaN(m_checkpointAt) && now - m_checkpointAt < CHECK_SECONDS) return false;
        bool circling = !double.IsNaN(m_checkpointAt) && Vector3.Distance(position, m_checkpoint) < car.Track.PieceEdgeLength;
        if (circling) m_letGoAt = position;
        m_checkpoint = position;
        m_checkpointAt = now;
        return circling;
    }

    /// <summary>False while the car is still within a tile of where the driver last let go for circling.</summary>
    public bool MayPress(TrackCarMovement car)
    {
        if (m_letGoAt is { } at && Vector3.Distance(at, car.Transform.Position) > car.Track.PieceEdgeLength) m_letGoAt = null;
        return m_letGoAt == null;
    }
}
