using System.Buffers;
using System.Numerics;
using Tarvolen.Engine.Scenes;
using Tarvolen.Engine.Services;

namespace Tarvolen.Engine.SceneGraph;

/// <summary>An object in a scene: a name, a transform, a layer, an active flag and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> m_components = new();
    private bool m_activeSelf = true;
    private bool m_activeInHierarchy;
    private bool m_building;

    /// <summary>Creates an object under a parent, or at the root of the scene being built (else the active scene).</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Engine = GameEngine.Current;
        if (parent != null)
        {
            Scene = parent.SceneObject.Scene;
            Transform.SetParent(parent, false);
            Layer = parent.SceneObject.Layer;
        }
        else
        {
            Scene = Engine.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }

        m_activeInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Collision and rendering layer index (see <see cref="Physics.Layers"/>).</summary>
    public int Layer { get; set; }

    public Scene Scene { get; private set; }

    public GameEngine Engine { get; }

    /// <summary>The template this object was made from, if any (pools key on it).</summary>
    public Template? Template { get; internal set; }

    public bool ActiveSelf => m_activeSelf;

    public bool ActiveInHierarchy => m_activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => m_components;

    /// <summary>Adds a component; if the object is active it is awoken and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T AttachComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        component.SceneObject = this;
        m_components.Add(component);
        Engine.HierarchyChanged();
        // Asked now rather than in the first physics step of a race: a new contact handler changes which pairs of
        // colliders the world tests.
        if (component.HandlesContacts) Engine.Physics.HandlersChanged();
        if (m_activeInHierarchy)
        {
            AwakeIfNeeded(component);
            RefreshComponent(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
        {
            if (c is T t && !c.m_destroyed) return t;
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_components)
        {
            if (c is T t && !c.m_destroyed) results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;

        // By index: a foreach over the read-only list would box its enumerator at every level.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }

        return null;
    }

    /// <summary>Activates or deactivates this object; deactivation reaches every child (disable hooks, routines stop).</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || m_activeSelf == value) return;
        m_activeSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>Builds a fresh object tree from a template.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => template.Create(parent);

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = template.Create(parent);
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj;
    }

    /// <summary>Destroys the object and its children now, or after a delay in game seconds. Destroying twice does nothing.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            obj.Engine.ScheduleDestroy(obj, delay);
            return;
        }

        obj.DestroyNow();
    }

    /// <summary>Removes one component from its object.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.m_destroyed) return;
        var owner = component.SceneObject;
        owner.DestroyComponent(component);
        owner.m_components.Remove(component);
        owner.Engine.HierarchyChanged();
    }

    /// <summary>Keeps a root object (and its children) alive when scenes are unloaded.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj.Transform.Parent != null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects; '{obj.Name}' has a parent.");
            return;
        }

        obj.MoveToScene(obj.Engine.Scenes.DontDestroyOnLoadScene);
    }

    /// <summary>Moves a root object to another loaded scene.</summary>
    public void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only root objects can change scene.");
        Scene.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    public override string ToString() => Name;

    /// <summary>While building, the object counts as inactive so Awake waits for the whole tree.</summary>
    internal void SetBuilding(bool building)
    {
        m_building = building;
        UpdateActiveInHierarchy();
    }

    internal void OnParentChanged()
    {
        Engine.HierarchyChanged();
        if (Transform.Parent != null)
        {
            if (Scene.ContainsRoot(this)) Scene.RemoveRoot(this);
            SetSceneRecursive(Transform.Parent.SceneObject.Scene);
        }
        else if (!Scene.ContainsRoot(this))
        {
            Scene.AddRoot(this);
        }

        UpdateActiveInHierarchy();
    }

    /// <summary>Re-evaluates whether one component should be enabled and does the hooks.</summary>
    internal void RefreshComponent(Component c)
    {
        bool shouldBeEnabled = c.Enabled && m_activeInHierarchy && !c.m_destroyed;
        if (shouldBeEnabled == c.m_enabledCalled) return;
        c.m_enabledCalled = shouldBeEnabled;
        if (shouldBeEnabled)
        {
            Engine.Loops.Register(c);
            c.CallOnEnable();
        }
        else
        {
            Engine.Loops.Unregister(c);
            c.CallOnDisable();
        }
    }

    private void AwakeIfNeeded(Component c)
    {
        if (c.m_awoken || c.m_destroyed) return;
        c.m_awoken = true;
        c.CallAwake();
    }

    private bool ComputeActiveInHierarchy() =>
        m_activeSelf && !m_building && !IsDestroyed && (Transform.Parent == null || Transform.Parent.SceneObject.m_activeInHierarchy);

    private void UpdateActiveInHierarchy()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == m_activeInHierarchy) return;
        m_activeInHierarchy = now;
        Engine.HierarchyChanged();
        // Hooks may add or remove components, so walk a copy; the copy is a pooled array, as objects switched on and
        // off during a race (collected coins, popups) must not make garbage.
        int count = m_components.Count;
        var components = ArrayPool<Component>.Shared.Rent(count);
        m_components.CopyTo(components);
        try
        {
            if (now)
            {
                // Awake every component before enabling any, so OnEnable may use siblings.
                for (int i = 0; i < count; i++) AwakeIfNeeded(components[i]);
                for (int i = 0; i < count; i++)
                {
                    if (!m_activeInHierarchy) return;
                    if (!components[i].m_destroyed) RefreshComponent(components[i]);
                }
            }
            else
            {
                Engine.Routines.StopAllOn(this);
                for (int i = 0; i < count; i++) RefreshComponent(components[i]);
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.UpdateActiveInHierarchy();
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;

        // Children first, as a game programmer expects their OnDestroy to see the parent still there.
        while (Transform.ChildCount > 0)
        {
            var child = Transform.GetChild(Transform.ChildCount - 1).SceneObject;
            child.DestroyNow();
        }

        bool wasActive = m_activeInHierarchy;
        IsDestroyed = true;
        Engine.HierarchyChanged();
        m_activeInHierarchy = false;
        if (wasActive) Engine.Routines.StopAllOn(this);
        foreach (var c in m_components.ToArray()) DestroyComponent(c);

        if (Transform.Parent != null)
        {
            Transform.DetachFromParentInternal();
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.m_destroyed) return;
        if (c.m_enabledCalled)
        {
            c.m_enabledCalled = false;
            Engine.Loops.Unregister(c);
            c.CallOnDisable();
        }

        Engine.Routines.StopAll(c);
        c.m_destroyed = true;
        if (c.m_awoken) c.CallOnDestroy();
    }
}
