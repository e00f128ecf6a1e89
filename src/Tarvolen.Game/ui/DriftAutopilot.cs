using System.Numerics;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// Plays the drift like a player on the automatic policy: presses the drift area through the interface, as a finger
/// would, while a turn is coming, and lets go after it. For screenshots, smoke runs and the headless game.
/// </summary>
public sealed class DriftAutopilot : Component
{
    internal DriftInputArea m_area = null!;
    private bool m_pressing;
    private Point m_turn = new(-1, -1);

    protected override void Update()
    {
        var car = m_area.CarMovement;
        var ui = SceneObject.Engine.Ui;
        bool active = m_area.SceneObject.ActiveInHierarchy && car is { IsInitialized: true } && car.State == TrackCarMovement.DriveState.Driving;
        var turn = new Point(-1, -1);
        bool near = active && AutoDriftDriver.IsPredictedCoordinateTurn(car!, AutoDriftDriver.ENTER_DISTANCE, AutoDriftDriver.LEAVE_DISTANCE, out turn);
        // A new turn while still pressed (an S-bend) lets go now and presses again on the next frame, as a player would.
        if (m_pressing && (!near || turn != m_turn))
        {
            ui.FeedPointer(PressPoint(), false, 0);
            m_pressing = false;
        }
        else if (!m_pressing && near)
        {
            ui.FeedPointer(PressPoint(), true, 1);
            m_pressing = true;
            m_turn = turn;
        }
    }

    // The middle of the drift button: inside the area and clear of every other control.
    private Vector2 PressPoint()
    {
        return m_area.m_button.GetComponent<UiRect>()!.ScreenRect.Center;
    }
}
