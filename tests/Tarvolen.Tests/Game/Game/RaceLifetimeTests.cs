/*
 * Plays five rounds on one stage with scenery, leaving each race by retry or through the menu, and
 * compares what is alive after each round. Scene objects, pooled props, update clients and loaded
 * scenes must all match the first round's counts.
 */
using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Tests.Game.Game;

public class RaceLifetimeTests
{
    /// <summary>
    /// Walks every loaded scene and, separately, the scene of objects that survive loading, so
    /// leaks in either are counted.
    /// </summary>
    private static int CountObjects(GameEngine engine)
    {
        int count = 0;
        void Walk(SceneObject obj)
        {
            count++;
            foreach (var child in obj.Transform.Children) Walk(child.SceneObject);
        }

        foreach (var scene in engine.Scenes.LoadedScenes) foreach (var root in scene.RootObjects) Walk(root);
        foreach (var root in engine.Scenes.DontDestroyOnLoadScene.RootObjects) Walk(root);
        return count;
    }

    [Fact]
    public void RacesOnTheDressedTrackThroughRetriesAndTheMenuLeaveNothingBehind()
    {
        using var game = GameFixture.Start(3, 3, scenery: true).UntilReady();
        var counts = new List<(int Objects, int Props, int Clients, int Scenes)>();
        for (int race = 0; race < 5; race++)
        {
            game.RaceToEnd();
            game.Screens.End.ShowStats();
            // Even rounds retry and finish a second race before the menu; odd rounds go straight
            // back.
            if (race % 2 == 0) game.Click(game.Screens.EndRetryButton);
            else game.Click(game.Screens.ContinueButton);
            Assert.True(game.Host.StepUntil(() => game.Game.RaceReady && (game.Game.State == GameState.Wait || game.Race.Started), GameFixture.MAX_FRAMES));
            if (game.Game.State == GameState.Race)
            {
                game.FinishNow();
                game.UntilEndScreen();
                game.Game.BackToMenu();
                game.UntilReady();
            }

            // Every time on the same stage: back in the menu over a freshly loaded race of it.
            game.Game.PrevTrack(game.Game.CurrentTrack - 3);
            game.UntilReady();
            // Coin sprites of a transfer left mid-way still land; give them their flight before counting.
            game.Host.StepSeconds(1f);
            counts.Add((CountObjects(game.Host.Engine), PropPoolManager.Instance!.NumStoredProps, GameUpdateManager.Instance!.Clients.Count,
                game.Host.Engine.Scenes.LoadedScenes.Count));
        }

        // The first round is the baseline, so one-time set-up does not count as a leak.
        Assert.All(counts, c => Assert.Equal(counts[0], c));
    }
}
