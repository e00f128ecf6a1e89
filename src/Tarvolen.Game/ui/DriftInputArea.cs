using System.Numerics;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.GameUpdate;

namespace TARVOLEN.UI;

/// <summary>
/// The screen area a held touch drifts with, and the on-screen drift button inside it: a press starts the player
/// car's drift, a release ends it. Re-bound to the player car of every freshly loaded gameplay scene. The tutorial
/// can cut the link to the car (<see cref="HandleCarInput"/>) or let only the button respond.
/// A press or release takes effect at the start of the next pass of the frame loop (see
/// <see cref="GameUpdateManager.PassStarting"/>), never in between two drive steps' work, so a race tape that notes
/// the step of each replays it in the same place.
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

    // Presses (true) and releases as they came, waiting for the next pass; a paused game can gather several.
    private readonly bool[] m_pending = new bool[16];
    private int m_pendingCount;

    /// <summary>Raised with true when a drift starts and false when it ends, in the pass where it takes effect.</summary>
    public event Action<bool>? InputApplied;

    /// <summary>
    /// A tape being replayed: while set, it alone presses the area (the player's own touches are ignored), asked at
    /// the start of every pass for what takes effect there.
    /// </summary>
    public IDriftReplay? Replay { get; set; }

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
            if (GameUpdateManager.Instance is { } loop) loop.PassStarting += ApplyPending;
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

    protected override void OnDestroy()
    {
        if (m_initialized && GameUpdateManager.Instance is { } loop) loop.PassStarting -= ApplyPending;
    }

    public void OnPointerDown(PointerEventData data) => Queue(true);

    public void OnPointerUp(PointerEventData data) => Queue(false);

    private void Queue(bool pressed)
    {
        if (!m_initialized || Replay != null) return;
        // A full queue (a key hammered through a pause) keeps the last state, which is what the player left it in.
        if (m_pendingCount == m_pending.Length) m_pendingCount--;
        m_pending[m_pendingCount++] = pressed;
    }

    private void ApplyPending()
    {
        if (IsDestroyed) return;
        Replay?.Feed(this);
        for (int i = 0; i < m_pendingCount; i++)
        {
            bool pressed = m_pending[i];
            // With toggled drifting a press ends a drift that is on, and a release does nothing.
            if (Toggles)
            {
                if (pressed) Apply(!PointerDown);
            }
            else
            {
                Apply(pressed);
            }
        }

        m_pendingCount = 0;
    }

    /// <summary>A drift starting (true) or ending now; the replay of a tape calls it from <see cref="IDriftReplay.Feed"/>.</summary>
    public void Apply(bool pressed)
    {
        PointerDown = pressed;
        if (HandleCarInput)
        {
            if (pressed) m_carMovement?.StartDrift();
            else m_carMovement?.StopDrift();
        }

        InputApplied?.Invoke(pressed);
    }
}

/// <summary>A recorded race pressing the drift area in place of the player.</summary>
public interface IDriftReplay
{
    /// <summary>Applies, through <see cref="DriftInputArea.Apply"/>, every press and release due before the coming drive step.</summary>
    void Feed(DriftInputArea area);
}
