/*
 * Checks how the scene manager loads and unloads scenes and which objects go with them. A test
 * registers a builder under a name; loading runs it, and objects created inside it belong to the
 * new scene. The asynchronous calls only queue work that host.Step carries out in order, while
 * LoadScene returns a finished scene at once. Tests therefore hold on to objects or scene handles
 * across a step and then ask whether they were destroyed or are still loaded.
 */
using Tarvolen.Engine;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Scenes;

public class SceneManagerTests
{
    /// <summary>
    /// Has no behaviour; it makes the built object findable and shows through IsDestroyed whether
    /// the old copy is gone.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void OperationsCompleteInTheOrderTheyWereStarted()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        int builds = 0;
        scenes.Register("Race", scene => { builds++; new SceneObject("track").AddComponent<Marker>(); });
        var log = new List<string>();

        var load = scenes.LoadSceneAsync("Race");
        load.Completed += _ => log.Add("load1");
        // Nothing is finished before the next step, so a handler added right after the call still
        // gets the completion.
        Assert.False(load.IsDone);
        host.Step();
        Assert.True(load.IsDone);
        var first = scenes.GetSceneByName("Race")!;
        var oldMarker = first.FindComponent<Marker>()!;

        // A restart: unload then load in the same frame must leave exactly one fresh copy.
        scenes.UnloadSceneAsync("Race").Completed += _ => log.Add("unload");
        scenes.LoadSceneAsync("Race").Completed += _ => log.Add("load2");
        host.Step();

        Assert.Equal(new[] { "load1", "unload", "load2" }, log);
        Assert.Equal(2, builds);
        Assert.True(oldMarker.IsDestroyed);
        // Had the load run before the unload, the name would have stood for two scenes and the
        // fresh one could have been removed.
        Assert.Single(scenes.LoadedScenes, s => s.Name == "Race");
        Assert.NotNull(scenes.GetSceneByName("Race")!.FindComponent<Marker>());
    }

    [Fact]
    public void KeptAliveObjectsSurviveUnloadAndUnknownScenesFailWithAnError()
    {
        using var host = new HeadlessHost();
        var capture = new CaptureLogSink();
        // The log sinks are shared static state, so the finally block has to put a console sink
        // back even when an assertion fails.
        Log.SetSinks(capture);
        try
        {
            var scenes = host.Engine.Scenes;
            SceneObject? kept = null, dropped = null;
            scenes.Register("Race", _ =>
            {
                kept = new SceneObject("pool");
                // Called inside the builder, while the object still belongs to the scene being
                // loaded; only this call sets it apart from the car.
                SceneObject.DontDestroyOnLoad(kept);
                dropped = new SceneObject("car");
            });
            scenes.LoadSceneAsync("Race");
            host.Step();
            scenes.UnloadSceneAsync("Race");
            host.Step();
            Assert.False(kept!.IsDestroyed);
            Assert.True(dropped!.IsDestroyed);

            var bad = scenes.LoadSceneAsync("Nowhere");
            host.Step();
            // A failed load still completes, so callers waiting on IsDone do not hang and must
            // look at Succeeded.
            Assert.True(bad.IsDone);
            Assert.False(bad.Succeeded);
            // The count covers the whole test, so the earlier load and unload must not have logged
            // an error either.
            Assert.Equal(1, capture.Count(LogLevel.Error));
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    [Fact]
    public void ObjectsBuiltByASceneBelongToIt()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Main", _ => new SceneObject("root").AddComponent<Marker>());
        var main = host.Engine.Scenes.LoadScene("Main")!;
        // New objects go to the active scene, so "later" joins the builder's "root" and makes two
        // root objects.
        host.Engine.Scenes.SetActiveScene(main);
        var later = new SceneObject("later");
        Assert.Equal(main, later.Scene);
        Assert.Equal(2, main.RootObjects.Count);
    }

    [Fact]
    public void AnUnloadByHandleRemovesThatSceneWhileANewerOneOfTheSameNameStaysAndIsFoundByName()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.Register("Race", _ => new SceneObject("track"));
        var old = scenes.LoadScene("Race")!;
        // The first scene is not unloaded, so after the step two loaded scenes share the name and
        // the lookup has to give the newer one.
        var load = scenes.LoadSceneAsync("Race");
        host.Step();
        var fresh = load.Scene!;
        Assert.Same(fresh, scenes.GetSceneByName("Race"));

        // The handle picks the older scene; by name this call would be ambiguous.
        var unload = scenes.UnloadSceneAsync(old);
        host.Step();
        Assert.True(unload.Succeeded);
        Assert.False(old.IsLoaded);
        Assert.True(fresh.IsLoaded);
        Assert.Same(fresh, scenes.GetSceneByName("Race"));
    }
}
