using Tarvolen.Engine.Input;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.UI;

/// <summary>
/// Raises pointer-down and pointer-up for presses on its object. The touch is caught by a graphic with
/// <see cref="UiGraphic.CatchesTouches"/> on this object or below it (the topmost such graphic under the pointer);
/// the press goes to the nearest area or button at or above that graphic. Pointer-up goes to the area the press
/// went to, wherever the pointer is released.
/// </summary>
/// <remarks>
/// The bindings of an action (keys, gamepad and mouse buttons) can hold the area too, like a finger on it:
/// <see cref="HoldAction"/>. A pointer and a key holding it at once make one press: down when the first
/// begins, up when the last ends. Key presses are handled with the pointer's, before any update of the frame.
/// </remarks>
public sealed class UiPointerArea : Component
{
    private const int POINTER = 1;
    private const int KEYS = 2;
    private const int SCRIPT = 4;

    private int m_holders;

    public UiEvent<PointerEventData> PointerDown { get; } = new();

    public UiEvent<PointerEventData> PointerUp { get; } = new();

    /// <summary>True from a press on this area until its release.</summary>
    public bool IsPressed => m_holders != 0;

    /// <summary>The action whose bindings hold the area while held (none by default).</summary>
    public InputAction? HoldAction { get; set; }

    protected override void OnEnable() => SceneObject.Engine.Ui.Register(this);

    protected override void OnDisable()
    {
        SceneObject.Engine.Ui.Unregister(this);
        // A key let go while the area was hidden must not leave it held when it comes back.
        m_holders &= ~KEYS;
    }

    /// <summary>
    /// Holds or lets go of the area as a third hand beside the pointer and the keys (an autopilot, a replay), so it
    /// neither fights the real pointer nor waits a frame for the pointer feed.
    /// </summary>
    public void SetHeldByScript(bool held, PointerEventData data)
    {
        if (held) Press(SCRIPT, data);
        else Release(SCRIPT, data);
    }

    internal void PressByPointer(PointerEventData data) => Press(POINTER, data);

    internal bool ReleaseByPointer(PointerEventData data) => Release(POINTER, data);

    internal void UpdateKeys(InputState input, PointerEventData data)
    {
        if (HoldAction == null) return;
        if (HoldAction.IsHeldBesidesPointer(input)) Press(KEYS, data);
        else Release(KEYS, data);
    }

    private void Press(int holder, PointerEventData data)
    {
        if ((m_holders & holder) != 0) return;
        bool first = m_holders == 0;
        m_holders |= holder;
        if (first) PointerDown.Invoke(data);
    }

    private bool Release(int holder, PointerEventData data)
    {
        if ((m_holders & holder) == 0) return false;
        m_holders &= ~holder;
        if (m_holders == 0 && IsActiveAndEnabled) PointerUp.Invoke(data);
        return true;
    }
}
