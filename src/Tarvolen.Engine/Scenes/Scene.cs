using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.Scenes;

/// <summary>A named set of root objects, loaded and unloaded as a whole.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => m_roots;

    /// <summary>The first active component of this kind in the scene, searched depth first from the roots.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in m_roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }

        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in m_roots) root.CollectInChildren(list, includeInactive);
        return list;
    }

    internal void AddRoot(SceneObject obj) => m_roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => m_roots.Remove(obj);

    internal bool ContainsRoot(SceneObject obj) => m_roots.Contains(obj);

    internal int RootIndexOf(SceneObject obj) => m_roots.IndexOf(obj);

    internal void DestroyAll()
    {
        while (m_roots.Count > 0) m_roots[^1].DestroyNow();
    }

    public override string ToString() => Name;
}

/// <summary>A scene load or unload in progress; completes on a later frame, in the order operations were started.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName, bool isLoad)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
    }

    public string SceneName { get; }

    public bool IsLoad { get; }

    /// <summary>The scene this operation loaded (once done) or unloads; null for a load that failed.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>False when the scene was unknown or not loaded; the operation is then done without effect.</summary>
    public bool Succeeded { get; internal set; }

    /// <summary>Raised once when the operation is done (also when it failed).</summary>
    public event Action<SceneOperation>? Completed;

    internal void Complete(bool succeeded)
    {
        IsDone = true;
        Succeeded = succeeded;
        Completed?.Invoke(this);
    }
}
