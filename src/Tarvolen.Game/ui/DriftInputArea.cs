using System.Numerics;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// The screen area a held touch drifts with, and the on-screen drift button inside it: a press starts the player
/// car's drift, a release ends it. Re-bound to the player car of every freshly loaded gameplay scene. The tutorial
/// can cut the link to the car (<see cref="HandleCarInput"/>) or let only the button respond.
/// </summary>
public sealed class DriftInputArea : Component
{
    public const string NOT_INITIALIZED_ERROR = "DriftInputArea::OnRaceStart: Not initialized! This should never happen!";

    internal SceneObject m_button = null!;
    internal UiPointerArea m_eventTrigger = null!;
    internal UiImage m_image = null!;
    internal GameControls? m_controls;
    private bool m_initialized;
    private Vector3 m_originalPosition;
    private TrackCarMovement? m_carMovement;

    /// <summary>True while a touch (or a drift key) holds the area; with toggled drifting, from one press to the next.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>When true, touches drive the car's drift.</summary>
    public bool HandleCarInput { get; set; } = true;

    /// <summary>True when only the drift button responds: the area's image no longer catches touches.</summary>
    public bool IgnoreTapsOutsideButton
    {
        get => !m_image.CatchesTouches;
        set => m_image.CatchesTouches = !value;
    }

    public bool Initialized => m_initialized;

    public bool ButtonShown => m_button.ActiveSelf;

    /// <summary>The car the area drives now.</summary>
    public TrackCarMovement? CarMovement => m_carMovement;

    /// <summary>Binds the area to the player car of a newly loaded gameplay scene.</summary>
    public void SceneLoaded(TrackRaceInitializer race) => m_carMovement = race.Car.CarMovement;

    /// <summary>At every race start: the first time, hooks the area's press; every time, hides the drift button for the countdown.</summary>
    public void Initialize()
    {
        if (!m_initialized)
        {
            m_originalPosition = m_button.Transform.Position;
            m_eventTrigger.PointerDown.AddListener(OnPointerDown);
            m_eventTrigger.PointerUp.AddListener(OnPointerUp);
            m_initialized = true;
        }

        // A drift toggled on in the last race does not carry into this one.
        if (Toggles) PointerDown = false;
        m_button.SetActive(false);
    }

    /// <summary>At the end of the start countdown: the drift button comes back where it was first placed.</summary>
    public void OnRaceStart()
    {
        if (!m_initialized)
        {
            Log.Error(NOT_INITIALIZED_ERROR);
            return;
        }

        m_button.SetActive(true);
        m_button.Transform.Position = m_originalPosition;
    }

    private bool Toggles => m_controls is { ToggleDrift: true };

    public void OnPointerDown(PointerEventData data)
    {
        if (!m_initialized) return;
        if (Toggles && PointerDown)
        {
            PointerDown = false;
            if (HandleCarInput) m_carMovement?.StopDrift();
            return;
        }

        PointerDown = true;
        if (HandleCarInput) m_carMovement?.StartDrift();
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (!m_initialized || Toggles) return;
        PointerDown = false;
        if (HandleCarInput) m_carMovement?.StopDrift();
    }
}
