/*
 * Takes a race from overview to finish in the window and shows its state in a status label.
 * WatchMode adds the component and assigns its race. Start builds the label and launches a routine
 * that waits, then starts the countdown. From then on Update polls the drift keys each frame,
 * switches the car from the policy to the viewer on the first press after the start, and refreshes
 * the label through a watched tuple.
 */
using System.Collections;
using System.Numerics;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.UI;
using UiColor = Tarvolen.Engine.Math.Color;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>Runs the start, hands the drift to the viewer on a press, and keeps the little status line.</summary>
internal sealed class WatchDirector : Component
{
    private UiLabel m_status = null!;
    /// <summary>
    /// One-way latch: once set it is never cleared, so releasing the key ends the drift but does
    /// not bring the policy back.
    /// </summary>
    private bool m_manual;
    private WatchedText<(int Lap, int Place, bool Manual, bool Started)> m_statusText = null!;

    /// <summary>
    /// Must be assigned before the first Update, which reads it without a null check; WatchMode
    /// sets it straight after AddComponent.
    /// </summary>
    public RaceHarness Race { get; set; } = null!;

    protected override void Start()
    {
        var canvas = UiFactory.CreateCanvas("WatchHud", 10);
        m_status = UiFactory.CreateLabel(canvas.Transform, "Status", "", 30f, UiColor.White, TextAlign.TopLeft);
        m_status.Rect.Place(new Vector2(0f, 1f), new Vector2(32f, -24f), new Vector2(1400f, 120f));
        m_status.AddComponent<UiOutline>().Color = new UiColor(0f, 0f, 0f, 0.7f);
        m_statusText = new WatchedText<(int Lap, int Place, bool Manual, bool Started)>(m_status, StatusText);
        StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        yield return new WaitForSeconds(WatchMode.OVERVIEW_SECONDS);
        Race.StartCountdown();
    }

    protected override void Update()
    {
        var input = SceneObject.Engine.Input;
        var car = Race.Player.CarMovement;
        if (!m_manual && DriftKeys.IsHeld(input) && Race.Started)
        {
            // From the first press on, the viewer drives; the policy would fight a player who chose not to drift.
            m_manual = true;
            Race.Driver.Enabled = false;
        }

        if (m_manual && car.State != TrackCarMovement.DriveState.Finished)
        {
            // Comparing the key with IsDrifting calls StartDrift or StopDrift only when the two
            // disagree, not on every frame of a hold.
            if (DriftKeys.IsHeld(input) && !car.IsDrifting) car.StartDrift();
            else if (!DriftKeys.IsHeld(input) && car.IsDrifting) car.StopDrift();
        }

        RefreshStatus();
    }

    /// <summary>
    /// The lap is capped at the race's length: with 2 laps, a tracker reading of 3 still shows as
    /// 2.
    /// </summary>
    private void RefreshStatus() =>
        m_statusText.Set((Math.Min(Race.Player.TrackCarLapTracker.LapNumber, Race.Options.Laps), PlaceOfPlayer(), m_manual, Race.Started));

    private string StatusText((int Lap, int Place, bool Manual, bool Started) status)
    {
        string who = status.Manual ? "You drive: hold to drift" : "Autopilot: hold Space, the mouse button or a touch to drive";
        // Order matters: "Get ready" wins before the start, then a place above 0 means finished,
        // else the lap is shown, with a reading of 0 raised to 1.
        string lapText = !status.Started ? "Get ready" : status.Place > 0 ? $"Finished {status.Place}/{Race.Cars.Count}" : $"Lap {Math.Max(status.Lap, 1)}/{Race.Options.Laps}";
        return $"<size=38>Stage {Race.Stage}</size>\n{lapText}   <color=#ffe066>{who}</color>";
    }

    /// <summary>The player's finishing place, or 0 while racing.</summary>
    private int PlaceOfPlayer()
    {
        for (int i = 0; i < Race.FinishOrder.Count; i++)
        {
            if (Race.FinishOrder[i] == Race.Player) return i + 1;
        }

        return 0;
    }
}
