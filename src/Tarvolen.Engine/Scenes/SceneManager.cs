using Tarvolen.Engine.Services;

namespace Tarvolen.Engine.Scenes;

/// <summary>Named scenes built by registered builders, loaded additively and asynchronously.</summary>
public sealed class SceneManager
{
    public const string DONT_DESTROY_ON_LOAD = "DontDestroyOnLoad";

    private readonly Dictionary<string, Action<Scene>> m_builders = new();
    private readonly List<Scene> m_loaded = new();
    private readonly Queue<SceneOperation> m_queue = new();
    private Scene? m_building;

    internal SceneManager()
    {
        DontDestroyOnLoadScene = new Scene(DONT_DESTROY_ON_LOAD) { IsLoaded = true };
        var untitled = new Scene("Untitled") { IsLoaded = true };
        m_loaded.Add(untitled);
        ActiveScene = untitled;
    }

    public Scene ActiveScene { get; private set; }

    public Scene DontDestroyOnLoadScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => m_loaded;

    internal Scene SceneForNewObjects => m_building ?? ActiveScene;

    /// <summary>Registers the code that builds a scene's objects.</summary>
    public void Register(string name, Action<Scene> builder) => m_builders[name] = builder;

    public bool IsRegistered(string name) => m_builders.ContainsKey(name);

    /// <summary>The loaded scene of that name; the newest when two overlap (a reload started before the unload ended).</summary>
    public Scene? GetSceneByName(string name)
    {
        for (int i = m_loaded.Count - 1; i >= 0; i--)
        {
            if (m_loaded[i].Name == name) return m_loaded[i];
        }

        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            Log.Error($"Scene '{scene.Name}' is not loaded and cannot be made active.");
            return;
        }

        ActiveScene = scene;
    }

    /// <summary>Builds a scene now (for the first scene at start-up).</summary>
    public Scene? LoadScene(string name)
    {
        if (!m_builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }

        var scene = new Scene(name) { IsLoaded = true };
        m_loaded.Add(scene);
        var previous = m_building;
        m_building = scene;
        try
        {
            builder(scene);
        }
        finally
        {
            m_building = previous;
        }

        return scene;
    }

    /// <summary>Starts loading a scene next to the loaded ones; it is built on a later frame.</summary>
    public SceneOperation LoadSceneAsync(string name)
    {
        var op = new SceneOperation(name, true);
        m_queue.Enqueue(op);
        return op;
    }

    /// <summary>Starts unloading a scene; its objects are destroyed on a later frame.</summary>
    public SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation(name, false);
        m_queue.Enqueue(op);
        return op;
    }

    /// <summary>
    /// Starts unloading exactly <paramref name="scene"/>, even while a newer scene of the same name is loaded or
    /// loading next to it.
    /// </summary>
    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name, false) { Scene = scene };
        m_queue.Enqueue(op);
        return op;
    }

    /// <summary>Runs the operations queued before this frame, in order.</summary>
    internal void ProcessQueue()
    {
        int count = m_queue.Count;
        for (int i = 0; i < count; i++)
        {
            var op = m_queue.Dequeue();
            if (op.IsLoad)
            {
                op.Scene = LoadScene(op.SceneName);
                op.Complete(op.Scene != null);
            }
            else
            {
                var scene = op.Scene ?? GetSceneByName(op.SceneName);
                op.Scene = scene;
                op.Complete(Unload(scene, op.SceneName));
            }
        }
    }

    private bool Unload(Scene? scene, string name)
    {
        if (scene == null || !scene.IsLoaded)
        {
            Log.Error($"Scene '{name}' couldn't be unloaded because it is not loaded.");
            return false;
        }

        scene.DestroyAll();
        scene.IsLoaded = false;
        m_loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = m_loaded.Count > 0 ? m_loaded[0] : DontDestroyOnLoadScene;
        return true;
    }

    internal void UnloadAll()
    {
        foreach (var scene in m_loaded.ToArray()) scene.DestroyAll();
        DontDestroyOnLoadScene.DestroyAll();
    }
}
