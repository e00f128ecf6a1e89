using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.UI;

/// <summary>
/// Plays a race like a player on the automatic policy: starts it from the menu, then holds the drift area, as a finger
/// would, while a turn is coming, and lets go after it. For screenshots, smoke runs and the headless game.
/// </summary>
public sealed class DriftAutopilot : Component
{
    internal DriftInputArea m_area = null!;
    internal Game? m_game;
    internal TutorialManager? m_tutorial;
    private bool m_started;

    /// <summary>Whether it holds the drift itself; off, it only starts the race and another hand drives.</summary>
    public bool HoldsDrift { get; set; } = true;
    private bool m_pressing;
    private Point m_turn = new(-1, -1);

    protected override void Update()
    {
        // One race from the menu, as a player pressing the start control would.
        if (!m_started && m_game is { State: GameState.Wait, RaceReady: true, RebuildPending: false })
        {
            m_started = true;
            m_game.StartRace();
        }

        if (!HoldsDrift) return;
        var car = m_area.CarMovement;
        var ui = SceneObject.Engine.Ui;
        bool active = m_area.SceneObject.ActiveInHierarchy && car is { IsInitialized: true } && car.State == TrackCarMovement.DriveState.Driving;
        var turn = new Point(-1, -1);
        bool near = active && AutoDriftDriver.IsPredictedCoordinateTurn(car!, AutoDriftDriver.ENTER_DISTANCE, AutoDriftDriver.LEAVE_DISTANCE, out turn);
        if (m_tutorial is { Active: true } tutorial)
        {
            // The tutorial drifts the car itself and stops time for the hand: a pupil presses when asked and lets go when asked.
            if (tutorial.TapAndHoldShown) near = true;
            else if (tutorial.LiftFingerShown) near = false;
            else near = m_pressing;
            turn = m_turn;
        }

        // A new turn while still pressed (an S-bend) lets go now and presses again on the next frame, as a player would.
        if (m_pressing && (!near || turn != m_turn))
        {
            m_area.m_eventTrigger.SetHeldByScript(false, ui.PointerData);
            m_pressing = false;
        }
        else if (!m_pressing && near)
        {
            m_area.m_eventTrigger.SetHeldByScript(true, ui.PointerData);
            m_pressing = true;
            m_turn = turn;
        }
    }
}
