namespace Tarvolen.Engine.SceneGraph;

/// <summary>
/// The engine calls a component takes, declared by its type through <see cref="Component.Hooks"/> so the engine
/// lists it only where it does work. A frame runs them in this order: scene loads and pending starts; zero or more
/// fixed steps, each <see cref="FixedUpdate"/> then the physics step that raises <see cref="Contacts"/>, then the
/// fixed-step routines; pending starts again, the UI's input, <see cref="Update"/>; the frame routines;
/// <see cref="LateUpdate"/>; delayed destroys. Within one kind, components are called in the order they were enabled.
/// </summary>
[Flags]
public enum FrameHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,

    /// <summary>The type handles <see cref="Component.OnContactEnter"/>.</summary>
    Contacts = 8,
}
