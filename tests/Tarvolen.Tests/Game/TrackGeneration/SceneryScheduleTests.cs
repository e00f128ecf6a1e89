using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;
using Xunit;

namespace Tarvolen.Tests.Game.TrackGeneration;

/// <summary>The scenery of a build goes down a slice a frame behind the overview, hidden until it is whole.</summary>
public sealed class SceneryScheduleTests
{
    // The largest generated loop met, and a hand-made map.
    private const int LARGE_STAGE = 45828;

    private static TrackRaceInitializer LoadRace(HeadlessHost host)
    {
        MainScene.Load(host.Engine, new MainSceneOptions { WithGame = false });
        return host.Engine.Scenes.LoadScene(FreeDriveScene.NAME)!.FindComponent<TrackRaceInitializer>()!;
    }

    private static PropPoolManager Pool => PropPoolManager.Instance!;

    private static int DrawnScenery(HeadlessHost host)
    {
        int n = 0;
        foreach (var r in host.Engine.Rendering.StaticMeshes)
        {
            if (IsScenery(r)) n++;
        }

        return n;
    }

    // A prop's renderer, or one of its parts' (a decoration set's optional part sits on a child object).
    private static bool IsScenery(Renderer r)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.Layer == GameLayers.PROP) return true;
        }

        return false;
    }

    // What a player could tell apart: which prop stands where, turned how, with which optional parts.
    private static List<string> Placement() => Pool.AllActive()
        .Select(p => $"{p.Name} {p.Transform.Position} {p.Transform.Rotation} {string.Join(",", p.Transform.Children.Select(c => c.SceneObject.ActiveSelf))}")
        .ToList();

    [Theory]
    [InlineData(LARGE_STAGE)]
    [InlineData(1001)]
    [InlineData(0)]
    public void SlicedSceneryIsExactlyTheSceneryPlacedInOneGo(int stage)
    {
        List<string> sliced, atOnce;
        using (var host = new HeadlessHost())
        {
            var race = LoadRace(host);
            race.Initialize(null, stage);
            host.Step();
            Assert.True(host.StepUntil(() => !race.TrackGenerator.SceneryPending, 600));
            sliced = Placement();
        }

        using (var host = new HeadlessHost())
        {
            var race = LoadRace(host);
            race.Initialize(null, stage);
            race.TrackGenerator.CompleteScenery();
            atOnce = Placement();
        }

        Assert.Equal(atOnce, sliced);
    }

    [Fact]
    public void ALargeLoopsSceneryTakesSeveralFramesAndIsDrawnOnlyOnceComplete()
    {
        using var host = new HeadlessHost();
        var race = LoadRace(host);
        var generator = race.TrackGenerator;
        race.Initialize(null, LARGE_STAGE);
        int roadTiles = host.Engine.Rendering.StaticMeshes.Count;

        host.Step();
        Assert.True(generator.SceneryPending);
        int pendingFrames = 0;
        while (generator.SceneryPending)
        {
            Assert.Equal(0, DrawnScenery(host));
            pendingFrames++;
            host.Step();
            Assert.True(pendingFrames < 120, "the scenery never finished");
        }

        Assert.True(pendingFrames >= 3, $"the scenery was placed in {pendingFrames} frames");
        int scenery = DrawnScenery(host);
        Assert.True(scenery > 100, $"{scenery} scenery renderers drawn");
        Assert.Equal(roadTiles + scenery, host.Engine.Rendering.StaticMeshes.Count);
    }

    [Fact]
    public void TheCarsStartOnTheWholeScenery()
    {
        using var host = new HeadlessHost();
        var race = LoadRace(host);
        BuildPartly(host, race, LARGE_STAGE);

        race.StartRace();

        Assert.False(race.TrackGenerator.SceneryPending);
        Assert.True(DrawnScenery(host) > 100);
        AssertEveryHandedOutPropDrawn();
    }

    [Fact]
    public void SceneryCutShortByAStageChangeOrAnUnloadLeavesNoPropHidden()
    {
        using var host = new HeadlessHost();
        var race = LoadRace(host);
        BuildPartly(host, race, LARGE_STAGE);

        // A stage change in the middle of the slices, then the scene unloaded in the middle of the next ones.
        BuildPartly(host, race, LARGE_STAGE + 1);
        host.Engine.Scenes.UnloadSceneAsync(FreeDriveScene.NAME);
        host.Step();

        var next = host.Engine.Scenes.LoadScene(FreeDriveScene.NAME)!.FindComponent<TrackRaceInitializer>()!;
        next.Initialize(null, LARGE_STAGE);
        Assert.True(host.StepUntil(() => !next.TrackGenerator.SceneryPending, 600));
        host.Step();
        AssertEveryHandedOutPropDrawn();
    }

    // Sets up the stage and runs a few frames, stopping with part of the scenery placed.
    private static void BuildPartly(HeadlessHost host, TrackRaceInitializer race, int stage)
    {
        race.Initialize(null, stage);
        host.Step(2);
        Assert.True(race.TrackGenerator.SceneryPending);
    }

    private static void AssertEveryHandedOutPropDrawn()
    {
        foreach (var prop in Pool.AllActive())
        {
            var renderers = new List<Renderer>();
            prop.CollectInChildren(renderers, includeInactive: true);
            Assert.All(renderers, r => Assert.True(r.Enabled, $"{prop.Name} handed out with a renderer off"));
        }
    }
}
