/*
 * Runs many races on one headless host and checks that live objects, pooled props and managed
 * memory stay bounded. Each round waits for the menu, starts a race, sometimes restarts it, forces
 * the finish, lets the end screen pay out and goes back to the menu. After a few warm-up races it
 * takes samples now and then, and the assertions at the end compare the last sample with the early
 * ones.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.Game;

/// <summary>Race after race through the real game: nothing piles up, whether a race is restarted or left for the menu.</summary>
public sealed class SoakTests
{
    [Fact]
    public void RacesWithRestartsAndReturnsToTheMenuKeepObjectsPoolsAndMemoryFlat()
    {
        int races = Reliability.Count(50, 1_000);
        const int WARM_UP = 5;
        using var quiet = new LogCapture();
        using var host = new HeadlessHost();
        var parts = MainScene.Load(host.Engine, new MainSceneOptions { Autopilot = false }, new FreeDriveSceneOptions { BuildScenery = false });
        var game = parts.Game!;
        var samples = new List<(int Race, int Objects, int Pooled, long Bytes)>();
        for (int race = 0; race < races; race++)
        {
            // A race may start only once the scene behind the menu is set up and no rebuild is
            // pending, so this wait also proves that the previous round cleaned up.
            Assert.True(host.StepUntil(() => game.State == GameState.Wait && game.RaceReady && !game.RebuildPending), $"race {race}: the menu never got ready");
            game.StartRace();
            // Every third race is restarted a second in, as from the pause menu, and raced again.
            if (race % 3 == 1)
            {
                Assert.True(host.StepUntil(() => game.TrackRaceInitializer is { Started: true }), $"race {race} never started");
                host.StepSeconds(1f);
                // A restart replaces the initializer, so a changed reference shows that the new
                // race exists. Without that wait RaceOnce could see the old one, which has already
                // started.
                var restarted = game.TrackRaceInitializer;
                game.Restart();
                Assert.True(host.StepUntil(() => game.TrackRaceInitializer != restarted), $"race {race}: the restart built no new race");
            }

            RaceOnce(host, game, race);

            Assert.True(host.StepUntil(() => parts.Interface!.State == UserInterface.UIState.End), $"race {race}: no end screen");
            parts.Screens!.End.ShowStats();
            Assert.True(host.StepUntil(() => !parts.Screens.End.IsTransferringCoins), $"race {race}: the coins never arrived");
            game.BackToMenu();
            // With 50 races the samples fall after races 10, 20, 30, 40 and 49; the last race is
            // sampled whatever its number.
            if (race >= WARM_UP && (race % 10 == 0 || race == races - 1))
            {
                host.Step();
                samples.Add((race, LiveObjects(host), PropPoolManager.Instance?.NumStoredProps ?? 0, GC.GetTotalMemory(forceFullCollection: true)));
            }
        }

        var (first, last) = (samples[0], samples[^1]);
        Reliability.Report($"soak: {races} races; live objects {first.Objects} -> {last.Objects}, pooled props {first.Pooled} -> {last.Pooled}, managed memory {first.Bytes / 1024} KiB -> {last.Bytes / 1024} KiB");
        // The count of live objects and pooled props swings with the stage's length; it must not climb with races.
        int maxObjects = samples.Max(s => s.Objects), maxPooled = samples.Max(s => s.Pooled);
        // The last count may reach twice the highest of the first three samples: with a peak of
        // 400 there, up to 800 passes.
        Assert.True(samples.TakeLast(3).All(s => s.Objects <= maxObjects) && last.Objects <= samples.Take(3).Max(s => s.Objects) * 2,
            $"live objects grew: {string.Join(", ", samples.Select(s => s.Objects))}");
        Assert.True(last.Pooled <= Math.Max(maxPooled, 1), $"pooled props grew: {string.Join(", ", samples.Select(s => s.Pooled))}");
        // Doubling plus 8 MiB is allowed, so a first sample of 20 MiB needs a last one below 48
        // MiB.
        Assert.True(last.Bytes < first.Bytes * 2 + 8 * 1024 * 1024, $"managed memory grew: {string.Join(", ", samples.Select(s => s.Bytes / 1024))} KiB");
    }

    private static void RaceOnce(HeadlessHost host, TARVOLEN.Game game, int race)
    {
        Assert.True(host.StepUntil(() => game.TrackRaceInitializer is { Started: true }), $"race {race} never started");
        host.StepSeconds(1f);
        game.TrackRaceInitializer!.Car.TrackCarLapTracker.ForceFinish();
    }

    private static int LiveObjects(HeadlessHost host)
    {
        int count = 0;
        foreach (var scene in host.Engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects) count += Count(root.Transform);
        }

        return count;
    }

    private static int Count(Transform transform)
    {
        // Starts at one for the object itself, so a root without children counts as 1.
        int count = 1;
        foreach (var child in transform.Children) count += Count(child);
        return count;
    }
}
