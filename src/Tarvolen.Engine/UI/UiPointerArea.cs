using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.UI;

/// <summary>
/// Raises pointer-down and pointer-up for presses on its object. The touch is caught by a graphic with
/// <see cref="UiGraphic.CatchesTouches"/> on this object or below it (the topmost such graphic under the pointer);
/// the press goes to the nearest area or button at or above that graphic. Pointer-up goes to the area the press
/// went to, wherever the pointer is released.
/// </summary>
public sealed class UiPointerArea : Component
{
    public UiEvent<PointerEventData> PointerDown { get; } = new();

    public UiEvent<PointerEventData> PointerUp { get; } = new();

    /// <summary>True from a press on this area until its release.</summary>
    public bool IsPressed { get; internal set; }
}
