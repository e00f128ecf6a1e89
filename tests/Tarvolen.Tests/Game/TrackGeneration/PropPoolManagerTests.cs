/*
 * Checks the pool that hands out scene objects by template and takes them back for reuse. GetProp
 * gives a free object of the template or makes one, and PoolAllProps switches off what is out and
 * hangs it under a holder for its template. The pool is also reached through a shared Instance,
 * which the first one keeps when a second appears. Each test makes its HeadlessHost before any
 * scene object.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.TrackGeneration;
using Xunit;

namespace Tarvolen.Tests.Game.TrackGeneration;

public sealed class PropPoolManagerTests
{
    [Fact]
    public void PooledObjectsComeBackLastHandedOutFirstUnderTheirHolder()
    {
        using var host = new HeadlessHost();
        var pool = new SceneObject("PropPoolManager").AddComponent<PropPoolManager>();
        var rock = new Template("Rock", _ => { });
        var bush = new Template("Bush", _ => { });
        var a = pool.GetProp(rock);
        var b = pool.GetProp(rock);
        var c = pool.GetProp(rock);
        pool.GetProp(bush);

        pool.PoolAllProps();

        Assert.All(new[] { a, b, c }, o => Assert.False(o.ActiveSelf));
        // The free list shows the next object to leave first. Handed out as a, b, c, the rocks
        // come back as c, b, a, which the GetProp calls below confirm.
        Assert.Equal(new[] { c, b, a }, pool.FreeOf(rock));
        var holder = pool.HolderOf(rock)!;
        Assert.Equal("RockParent", holder.Name);
        Assert.Same(pool.Transform, holder.Transform.Parent);
        Assert.All(new[] { a, b, c }, o => Assert.Same(holder.Transform, o.Transform.Parent));

        // Moves a while it lies in the pool, to show later that being handed out again doesn't
        // reset it.
        a.Transform.Position = new System.Numerics.Vector3(3f, 0f, 4f);
        var again = pool.GetProp(rock);
        Assert.Same(c, again);
        Assert.True(again.ActiveSelf);
        Assert.Same(b, pool.GetProp(rock));
        Assert.Same(a, pool.GetProp(rock));
        // Reuse leaves the placement alone; only a template's first use makes objects.
        Assert.Equal(new System.Numerics.Vector3(3f, 0f, 4f), a.Transform.Position);
        // Three rocks and one bush were made, and the count still includes the rocks that are out
        // again. The pool count is one per template.
        Assert.Equal(4, pool.NumStoredProps);
        Assert.Equal(2, pool.PoolCount);
    }

    [Fact]
    public void TheFirstPoolOutlivesSceneLoadsAndASecondOneDestroysItself()
    {
        using var host = new HeadlessHost();
        var pool = new SceneObject("PropPoolManager").AddComponent<PropPoolManager>();
        var tile = new Template("Tile", _ => { });
        var handedOut = pool.GetProp(tile);
        SceneObject? second = null;
        host.Engine.Scenes.Register("Race", _ => second = new SceneObject("PropPoolManager (race)"));
        host.Engine.Scenes.LoadScene("Race");
        // The first pool already holds Instance here, so this one is the duplicate.
        var duplicate = second!.AddComponent<PropPoolManager>();

        host.Engine.Scenes.UnloadSceneAsync("Race");
        host.Step();

        Assert.True(second.IsDestroyed);
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(pool, PropPoolManager.Instance);
        Assert.False(pool.SceneObject.IsDestroyed);
        Assert.False(handedOut.IsDestroyed);
        // A handed-out object lives in the scene that survives loads, so unloading the race
        // doesn't take it from the pool.
        Assert.Equal(host.Engine.Scenes.DontDestroyOnLoadScene, handedOut.Scene);
        Assert.Same(handedOut, Assert.Single(pool.ActiveOf(tile)));
    }
}
