using System.Collections;
using Tarvolen.Engine.Scenes;

namespace TARVOLEN;

/// <summary>
/// Loads the gameplay scene next to the main scene and unloads it again, telling its caller when each operation is
/// done. It remembers the one scene it loaded last, so an unload always removes exactly that scene, even while a
/// restart's fresh copy of the same scene is loading beside it.
/// </summary>
public sealed class SceneLoader
{
    private readonly Game m_game;
    private Scene? m_loadedScene;
    private string m_sceneName = "";

    public SceneLoader(Game game) => m_game = game;

    /// <summary>The gameplay scene loaded last and not yet unloaded.</summary>
    public Scene? LoadedScene => m_loadedScene;

    public void LoadGameplayScene(string sceneName, Action? loadedCallback) => m_game.StartRoutine(Load(sceneName, loadedCallback));

    public void UnloadGameplayScene(Action? unloadedCallback)
    {
        // Nothing loaded: answered within the call, as callers of the first load rely on.
        if (m_loadedScene == null)
        {
            unloadedCallback?.Invoke();
            return;
        }

        m_game.StartRoutine(Unload(m_loadedScene, unloadedCallback));
    }

    private IEnumerator Load(string sceneName, Action? loadedCallback)
    {
        m_sceneName = sceneName;
        var operation = m_game.SceneObject.Engine.Scenes.LoadSceneAsync(sceneName);
        operation.Completed += OnOperationComplete;
        while (!operation.IsDone) yield return null;
        loadedCallback?.Invoke();
    }

    private IEnumerator Unload(Scene scene, Action? unloadedCallback)
    {
        var operation = m_game.SceneObject.Engine.Scenes.UnloadSceneAsync(scene);
        while (!operation.IsDone) yield return null;
        if (m_loadedScene == scene) m_loadedScene = null;
        unloadedCallback?.Invoke();
    }

    internal void OnOperationComplete(SceneOperation operation)
    {
        var scenes = m_game.SceneObject.Engine.Scenes;
        var scene = operation.Scene ?? scenes.GetSceneByName(m_sceneName);
        if (scene == null) return;
        scenes.SetActiveScene(scene);
        m_loadedScene = scene;
    }
}
