using System.Numerics;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN;
using TARVOLEN.Content;
using Tarvolen.Tests.Game.TrackGeneration;
using Xunit;

namespace Tarvolen.Tests.Game.TrackObjects;

public sealed class TrackObjectTests
{
    private static readonly Template s_vfx = new("Vfx", _ => { });

    private static TrackCarMovement Car(bool bot)
    {
        var car = new SceneObject(bot ? "Bot" : "Player");
        var movement = car.AddComponent<TrackCarMovement>();
        movement.Initialize(TrackFixtures.TrackOf(4, "1111", "1111"), null, bot);
        var collider = car.AddComponent<SphereCollider>();
        collider.IsMoving = true;
        return movement;
    }

    private static int CountNamed(HeadlessHost host, string name) =>
        host.Engine.Scenes.ActiveScene.RootObjects.Count(o => o.Name == name && !o.IsDestroyed);

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void OnlyThePlayersCarCollectsAndPays(bool bot, bool withTracker)
    {
        using var host = new HeadlessHost();
        var tracker = withTracker ? CoinContent.AddCoinTracker(new SceneObject("CoinTracker")) : null;
        var car = Car(bot);
        var coin = new SceneObject("Coin");
        coin.AddComponent<SphereCollider>();
        var collectible = coin.AddComponent<Collectible>();
        collectible.m_coinsGainedAmount = 3;
        collectible.m_collectedVfx = s_vfx;
        coin.Transform.Position = car.Transform.Position;
        int raised = 0;
        void OnCollected() => raised++;
        Collectible.CollectibleCollected += OnCollected;
        try
        {
            host.Step();
        }
        finally
        {
            Collectible.CollectibleCollected -= OnCollected;
        }

        Assert.Equal(bot ? 0 : 1, raised);
        Assert.Equal(bot, coin.ActiveSelf);
        Assert.Equal(bot ? 0 : 1, CountNamed(host, "Vfx"));
        if (tracker != null) Assert.Equal(3, tracker.CoinsGainedFromCollect);
        if (bot) return;
        var vfx = host.Engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Vfx");
        Assert.Equal(coin.Transform.Position, vfx.Transform.Position);
        host.StepSeconds(1.05f);
        Assert.True(vfx.IsDestroyed);
    }

    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(60f, false, true)]
    [InlineData(61f, false, false)]
    [InlineData(120f, false, false)]
    [InlineData(60f, true, true)]
    [InlineData(61f, true, false)]
    public void ObstaclesReactToHeadOnHitsUpToSixtyDegreesFromAnyCar(float degrees, bool bot, bool hit)
    {
        using var host = new HeadlessHost();
        var car = Car(bot);
        var normal = Vector3.Transform(car.Forward, MathUtil.AngleAxis(degrees, Vector3.UnitY));
        var point = new Vector3(1f, 0.5f, 2f);

        var wall = new SceneObject("Wall");
        var wallCollider = wall.AddComponent<BoxCollider>();
        var sound = wall.AddComponent<AudioSource>();
        sound.Clip = AudioClip.Generate("crash", 0.5f, _ => 0f);
        var obstacle = wall.AddComponent<Obstacle>();
        obstacle.m_collisionVfx = s_vfx;
        obstacle.m_crashSound = sound;
        ((Tarvolen.Engine.SceneGraph.Component)obstacle).OnContactEnter(new Contact(wallCollider, car.GetComponent<SphereCollider>()!, [new ContactPoint(point, normal)]));

        var crate = new SceneObject("Crate");
        var crateCollider = crate.AddComponent<BoxCollider>();
        crate.Transform.Position = new Vector3(7f, 0f, 7f);
        var breakable = crate.AddComponent<BreakableObstacle>();
        breakable.m_breakVfx = new Template("Shards", _ => { });
        ((Tarvolen.Engine.SceneGraph.Component)breakable).OnContactEnter(new Contact(crateCollider, car.GetComponent<SphereCollider>()!, [new ContactPoint(point, normal)]));

        Assert.Equal(hit, sound.IsPlaying);
        Assert.Equal(hit ? 1 : 0, CountNamed(host, "Vfx"));
        if (hit) Assert.Equal(point, host.Engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Vfx").Transform.Position);
        Assert.Equal(!hit, crate.ActiveSelf);
        Assert.Equal(hit ? 1 : 0, CountNamed(host, "Shards"));
        if (hit) Assert.Equal(crate.Transform.Position, host.Engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Shards").Transform.Position);
    }

    [Fact]
    public void ASpawnerWaitsItsFullTimeAfterEveryRespawn()
    {
        using var host = new HeadlessHost();
        var watched = new SceneObject("Crate");
        var spawner = new SceneObject("Spawner").AddComponent<BreakableObstacleSpawner>();
        spawner.m_breakableObstacle = watched;

        watched.SetActive(false);
        host.StepSeconds(1.9f);
        Assert.False(watched.ActiveSelf);
        host.StepSeconds(0.15f);
        Assert.True(watched.ActiveSelf);
        Assert.Equal(0f, spawner.m_spawnTimer);

        host.StepSeconds(0.5f);
        watched.SetActive(false);
        host.StepSeconds(1.9f);
        Assert.False(watched.ActiveSelf);
        host.StepSeconds(0.15f);
        Assert.True(watched.ActiveSelf);

        var coin = new SceneObject("Coin");
        var coins = new SceneObject("Coin spawner").AddComponent<CollectibleSpawner>();
        coins.m_collectible = coin;
        coin.SetActive(false);
        coins.SpawnCollectible();
        Assert.True(coin.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WarningIndicatorsShrinkAlongTheArcBehindTheObstacle(bool breakable)
    {
        using var host = new HeadlessHost();
        var indicator = new Template("Indicator", obj =>
        {
            var i = obj.AddComponent<ObstacleIndicator>();
            i.m_minimumWidth = 1f;
            i.m_maximumWidth = 3f;
            i.m_visuals = new SceneObject("Visuals", obj.Transform);
        });
        var obj = new SceneObject("Obstacle");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0f, 0f, 50f);
        if (breakable)
        {
            var b = obj.AddComponent<BreakableObstacle>();
            (b.m_indicatorTemplate, b.m_indicatorCount, b.m_indicatorLength) = (indicator, 4, 20f);
        }
        else
        {
            var o = obj.AddComponent<Obstacle>();
            (o.m_indicatorTemplate, o.m_indicatorCount, o.m_indicatorLength) = (indicator, 4, 20f);
        }

        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);

        var found = host.Engine.Scenes.ActiveScene.FindComponents<ObstacleIndicator>();
        Assert.Equal(4, found.Count);
        float span = 20f / 50f;
        for (int i = 1; i <= 4; i++)
        {
            var ind = found[i - 1];
            float angle = MathF.PI / 2f - span / 4f * i;
            Assert.True(Vector3.Distance(new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 50f, ind.Transform.Position) < 1e-3f);
            Assert.Equal(1f + 2f * (1f - i / 4f), ind.Transform.LossyScale.Z, 4);
            Assert.True(Vector3.Distance(Vector3.Normalize(-ind.Transform.Position), ind.Transform.Forward) < 1e-4f);
            Assert.Equal(breakable ? obj.Transform : null, ind.Transform.Parent);
        }

        host.Step();
        float s = MathF.Sin(10f * (float)host.Engine.Clock.GameTime);
        var pulse = found[0].m_visuals!.Transform.LocalScale;
        Assert.Equal(new Vector3(1f - 0.4f * s, 1f, 1f + 0.2f * s), pulse);
    }
}
