/*
 * Exercises SceneLoader on a running headless game. Each test wraps the fixture's game in a loader
 * of its own, asks for a load or an unload, and steps the host before reading LoadedScene, since a
 * load needs frames to take effect. The unload with nothing to do is checked without a step.
 */
using TARVOLEN;

namespace Tarvolen.Tests.Game.Game;

public class SceneLoaderTests
{
    private static SceneLoader Loader(GameFixture game) => new(game.Game);

    [Fact]
    public void AnUnloadWithNothingLoadedAnswersWithinTheCall()
    {
        using var game = GameFixture.Start();
        bool called = false;
        // No frame is stepped before the assertion, so the callback has to run inside the call
        // itself.
        Loader(game).UnloadGameplayScene(() => called = true);
        Assert.True(called);
    }

    [Fact]
    public void ALoadWithoutACallbackStillRemembersAndActivatesTheScene()
    {
        using var game = GameFixture.Start().UntilReady();
        var loader = Loader(game);
        loader.LoadGameplayScene(TARVOLEN.Game.GAMEPLAY_SCENE, null);
        game.Host.Step(2);
        Assert.NotNull(loader.LoadedScene);
        Assert.Same(loader.LoadedScene, game.Host.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void AReloadStartedBeforeTheUnloadEndsLeavesExactlyTheNewSceneRemembered()
    {
        using var game = GameFixture.Start().UntilReady();
        var loader = Loader(game);
        loader.LoadGameplayScene(TARVOLEN.Game.GAMEPLAY_SCENE, null);
        game.Host.Step(2);
        // Kept because old and new scene share one name; only the reference tells them apart.
        var old = loader.LoadedScene!;
        bool unloaded = false, loaded = false;
        loader.UnloadGameplayScene(() => unloaded = true);
        // Requested with no step after the unload, so the two requests overlap.
        loader.LoadGameplayScene(TARVOLEN.Game.GAMEPLAY_SCENE, () => loaded = true);
        Assert.True(game.Host.StepUntil(() => unloaded && loaded, 10));
        Assert.False(old.IsLoaded);
        Assert.NotSame(old, loader.LoadedScene);
        Assert.True(loader.LoadedScene!.IsLoaded);
        // The game's own scene and this loader's: two gameplay scenes, never the old one.
        Assert.Equal(2, game.Host.Engine.Scenes.LoadedScenes.Count(s => s.Name == TARVOLEN.Game.GAMEPLAY_SCENE));
    }
}
