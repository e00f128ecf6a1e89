using System.Runtime.CompilerServices;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.Routines;

namespace Tarvolen.Engine.SceneGraph;

/// <summary>
/// A piece of behaviour on a scene object. Lifecycle, in order:
/// <see cref="Awake"/> once when the object is first active in the hierarchy,
/// <see cref="OnEnable"/> each time it becomes enabled and active,
/// <see cref="Start"/> once before its first update,
/// <see cref="FixedUpdate"/>, <see cref="Update"/> and <see cref="LateUpdate"/> every frame for types that declare them
/// in <see cref="Hooks"/>,
/// <see cref="OnDisable"/> when disabled or deactivated, and <see cref="OnDestroy"/> when destroyed (only if it was awoken).
/// </summary>
public abstract class Component
{
    private bool m_enabled = true;

    internal bool m_awoken;
    internal bool m_started;
    internal bool m_enabledCalled;
    internal bool m_destroyed;
    // Where the component sits in each update list (-1: not in it); inline, so a component allocates nothing beside itself.
    internal LoopIndices m_loopIndex = LoopIndices.NONE;

    // The type's hooks, read once at the first question: a component's type never changes.
    private FrameHooks m_hooks;
    private bool m_hooksKnown;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public bool IsDestroyed => m_destroyed;

    /// <summary>An enabled component on an object active in the hierarchy gets its updates.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            SceneObject.Engine.HierarchyChanged();
            SceneObject.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => m_enabled && !m_destroyed && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// The frame calls and contact calls this type takes. A type that overrides <see cref="FixedUpdate"/>,
    /// <see cref="Update"/>, <see cref="LateUpdate"/> or <see cref="OnContactEnter"/> declares it here, adding to its
    /// base type's hooks; the engine calls nothing that is not declared.
    /// </summary>
    protected virtual FrameHooks Hooks => FrameHooks.None;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called when a collider of this object first touches another collider.</summary>
    protected internal virtual void OnContactEnter(Contact contact) { }

    internal FrameHooks DeclaredHooks
    {
        get
        {
            if (!m_hooksKnown)
            {
                m_hooks = Hooks;
                m_hooksKnown = true;
            }

            return m_hooks;
        }
    }

    /// <summary>Whether this component's type handles contacts.</summary>
    internal bool HandlesContacts => (DeclaredHooks & FrameHooks.Contacts) != 0;

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a routine owned by this component's object; it runs at once up to its first wait.
    /// On an inactive object it logs an error and returns a finished handle.
    /// </summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => GameEngine.Current.Routines.Start(this, routine);

    /// <summary>
    /// A routine that waits, parked, for <see cref="Routine.Wake"/>, and is parked rather than stopped while the object
    /// is inactive: made once when the component is set up, a sequence run again and again as a loop in one iterator
    /// allocates nothing per run. The body yields <see cref="WaitForWake"/> at the end of each run and begins a run
    /// again whenever <see cref="Routine.Woken"/> is set after a yield.
    /// </summary>
    public Routine StartParkedRoutine(System.Collections.IEnumerator body) => GameEngine.Current.Routines.StartParked(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => GameEngine.Current.Routines.StopAll(this);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}

/// <summary>A component's index in each of the three update lists.</summary>
[InlineArray(3)]
internal struct LoopIndices
{
    private int m_first;

    public static readonly LoopIndices NONE = None();

    private static LoopIndices None()
    {
        var none = new LoopIndices();
        for (int i = 0; i < 3; i++) none[i] = -1;
        return none;
    }
}
