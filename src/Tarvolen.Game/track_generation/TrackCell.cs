using System.Numerics;
using Tarvolen.Engine.Math;

namespace TARVOLEN.TrackGeneration;

/// <summary>
/// One cell of a track's grid: how the road crosses it, its directions, its road centre and the next cell along the
/// loop, with what the cars derive from them every frame worked out once. The default is a cell without road.
/// </summary>
public readonly struct TrackCell
{
    public TrackCell(TrackConnection connection, Vector3 forward, Vector3 nextDirection, Vector3 turnDirection, Vector3 center, Point nextPoint)
    {
        Connection = connection;
        Forward = forward;
        NextDirection = nextDirection;
        TurnDirection = turnDirection;
        Center = center;
        NextPoint = nextPoint;
        IsCurved = connection.IsTurn();
        RunsAlongX = MathUtil.Approximately(forward, Vector3.UnitX) || MathUtil.Approximately(forward, -Vector3.UnitX);
        ForwardYaw = MathF.Atan2(forward.X, forward.Z);
    }

    public TrackConnection Connection { get; }

    public Vector3 Forward { get; }

    public Vector3 NextDirection { get; }

    /// <summary>Exit direction of the first turn at or after this cell along the loop.</summary>
    public Vector3 TurnDirection { get; }

    /// <summary>The road centre point (a turn's quarter-circle centre); zero off the road.</summary>
    public Vector3 Center { get; }

    public Point NextPoint { get; }

    public bool IsCurved { get; }

    /// <summary>Whether the road's direction is along the world X axis (either way).</summary>
    public bool RunsAlongX { get; }

    /// <summary><see cref="Forward"/>'s heading angle, <c>MathF.Atan2(Forward.X, Forward.Z)</c>.</summary>
    public float ForwardYaw { get; }
}
