using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN;

/// <summary>
/// Holds the drift of a car by itself: on while the cell one unit or half a unit ahead is a turn, off otherwise.
/// With <see cref="RepressOnNewTurn"/> it also lets go and presses again when the coming turn is a different one
/// (an S-bend), as a player would; a drift held through both halves keeps circling the first way.
/// </summary>
public sealed class AutoDriftDriver : GameUpdateClient
{
    public const float ENTER_DISTANCE = 1f;
    public const float LEAVE_DISTANCE = 0.5f;

    private TrackCarMovement? m_carMovement;
    private Point m_driftTurn = new(-1, -1);

    public bool RepressOnNewTurn { get; set; } = true;

    public TrackCarMovement? CarMovement
    {
        get => m_carMovement;
        set => m_carMovement = value;
    }

    /// <summary>Whether the cell <paramref name="enterDistance"/> ahead, or else <paramref name="leaveDistance"/> ahead, is a turn.</summary>
    public static bool IsPredictedCoordinateTurn(TrackCarMovement car, float enterDistance, float leaveDistance, out Point predictedCoordinate)
    {
        var track = car.Track;
        var position = car.Transform.Position;
        predictedCoordinate = track.GetCoordinate(position + car.Forward * enterDistance);
        if (track.GetConnection(predictedCoordinate).IsTurn()) return true;
        predictedCoordinate = track.GetCoordinate(position + car.Forward * leaveDistance);
        return track.GetConnection(predictedCoordinate).IsTurn();
    }

    public override void GameUpdateLoop()
    {
        m_carMovement ??= GetComponent<TrackCarMovement>();
        var car = m_carMovement;
        if (car == null || !car.IsInitialized || car.State == TrackCarMovement.DriveState.Finished) return;

        bool near = IsPredictedCoordinateTurn(car, ENTER_DISTANCE, LEAVE_DISTANCE, out var turn);
        if (near && car.IsDrifting && RepressOnNewTurn && turn != m_driftTurn)
        {
            car.StopDrift();
            car.StartDrift();
            m_driftTurn = turn;
        }
        else if (near && !car.IsDrifting)
        {
            car.StartDrift();
            m_driftTurn = turn;
        }
        else if (!near && car.IsDrifting)
        {
            car.StopDrift();
        }
    }

    public override void GameLateUpdateLoop()
    {
    }
}
