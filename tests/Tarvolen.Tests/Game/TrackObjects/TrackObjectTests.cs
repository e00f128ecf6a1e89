/*
 * Checks the objects a car meets on the track: coins, obstacles, breakable crates, their spawners,
 * pooled effects and warning indicators. Some tests move a car by hand and step a HeadlessHost, so
 * that physics finds the contacts; the obstacle angle test builds a Contact itself and passes it
 * to OnContactEnter. Results are read from the static CollectibleCollected event, the coin
 * tracker, active flags, playing sounds and the objects shown by EffectPool. Handlers on the
 * static event are removed in a finally block, since they would otherwise go on counting in later
 * tests.
 */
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
    /// <summary>
    /// An effect with nothing in it, enough for tests that only look at where and how often it is
    /// shown.
    /// </summary>
    private static readonly Template s_vfx = new("Vfx", _ => { });

    /// <summary>
    /// A minimal car, with only the movement component and a moving sphere, for tests that put the
    /// coin on it or need just its heading and collider.
    /// </summary>
    private static TrackCarMovement Car(bool bot)
    {
        var car = new SceneObject(bot ? "Bot" : "Player");
        var movement = car.AddComponent<TrackCarMovement>();
        movement.Initialize(TrackFixtures.TrackOf(4, "1111", "1111"), null, bot);
        var collider = car.AddComponent<SphereCollider>();
        collider.IsMoving = true;
        return movement;
    }

    // The game's own car, bare, heading along +z at the origin; it is moved by hand, not by its drive model.
    private static TrackCarMovement TemplateCar(bool bot)
    {
        var movement = SceneObject.Instantiate(CarContent.PlayerCar(looks: false)).GetComponent<TrackCarMovement>()!;
        movement.Initialize(TrackFixtures.TrackOf(4, "1111", "1111"), null, bot);
        movement.ResetPos(new Vector3(0f, CarContent.RIDE_HEIGHT, 0f), Vector3.UnitZ);
        return movement;
    }

    /// <summary>
    /// The pool keeps hidden objects for reuse, so only those active in the scene count as showing.
    /// </summary>
    private static int CountShown(Template vfx) => EffectPool.Current.ObjectsOf(vfx).Count(o => o.ActiveInHierarchy);

    /// <summary>
    /// Single also fails the test when no effect or more than one is showing.
    /// </summary>
    private static SceneObject Shown(Template vfx) => EffectPool.Current.ObjectsOf(vfx).Single(o => o.ActiveInHierarchy);

    // Moves the car along a straight line a little each frame, as driving would.
    private static void Drive(HeadlessHost host, TrackCarMovement car, Vector3 to, int frames)
    {
        // The start is read once and each frame interpolates from it, so the steps are equal and
        // the last one, with a factor of 1, lands exactly on the target.
        var from = car.Transform.Position;
        for (int i = 1; i <= frames; i++)
        {
            car.Transform.Position = Vector3.Lerp(from, to, (float)i / frames);
            host.Step();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACarDrivingThroughACoinCollectsItOnceAndOnlyThePlayerDoes(bool bot)
    {
        using var host = new HeadlessHost();
        var tracker = CoinContent.AddCoinTracker(new SceneObject("CoinTracker"));
        var car = TemplateCar(bot);
        var coin = SceneObject.Instantiate(TrackBuildContent.Coin, new Vector3(0f, 0f, 10f), Quaternion.Identity);
        // The spawner sits on an object of its own, which stays active while the coin it brings
        // back is switched off.
        var spawner = new SceneObject("Coin spawner").AddComponent<CollectibleSpawner>();
        spawner.m_collectible = coin;
        var sparkle = coin.GetComponent<Collectible>()!.m_collectedVfx!;
        // The count goes up once per announcement, so a second one for the same pickup would show
        // as 2.
        int raised = 0;
        void OnCollected() => raised++;
        Collectible.CollectibleCollected += OnCollected;
        try
        {
            // Through the coin and on, 20 units in a second.
            Drive(host, car, new Vector3(0f, CarContent.RIDE_HEIGHT, 20f), 60);
            // The car moves a third of a unit per frame and passes the coin at z = 10 about
            // halfway. A bot makes the same trip but leaves the coin active and the tracker at
            // zero.
            Assert.Equal(bot ? 0 : 1, raised);
            Assert.Equal(bot ? 0 : TrackBuildContent.COIN_VALUE, tracker.CoinsGainedFromCollect);
            Assert.Equal(bot, coin.ActiveSelf);
            if (bot) return;

            // Shown where the coin stands, for a second.
            Assert.Equal(1, CountShown(sparkle));
            Assert.Equal(coin.Transform.Position, Shown(sparkle).Transform.Position);
            // The pickup came just before the middle of the drive, so more than half a second of
            // the sparkle's one second has already passed.
            host.StepSeconds(0.5f);
            Assert.Equal(0, CountShown(sparkle));

            // Back two seconds after the pickup; the car, past it, leaves it there; back through it, it pays again.
            Assert.False(coin.ActiveSelf);
            host.StepSeconds(1f);
            Assert.True(coin.ActiveSelf);
            Assert.Equal(1, raised);
            // The way back to z = 0 crosses the coin a second time, which proves that a respawned
            // coin can be collected again.
            Drive(host, car, new Vector3(0f, CarContent.RIDE_HEIGHT, 0f), 60);
            Assert.Equal(2, raised);
            Assert.Equal(2 * TrackBuildContent.COIN_VALUE, tracker.CoinsGainedFromCollect);
        }
        finally
        {
            Collectible.CollectibleCollected -= OnCollected;
        }
    }

    /// <summary>
    /// The third case has a player but no tracker: the coin must still be announced, hidden and
    /// given its effect when nobody counts the money.
    /// </summary>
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
        // The coin lies on the car, so a single step is enough for the contact.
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
        Assert.Equal(bot ? 0 : 1, CountShown(s_vfx));
        // A tracker exists only in the case with the player's car, so the amount needs no check
        // for a bot.
        if (tracker != null) Assert.Equal(3, tracker.CoinsGainedFromCollect);
        if (bot) return;
        var vfx = Shown(s_vfx);
        Assert.Equal(coin.Transform.Position, vfx.Transform.Position);
        // Slightly more than the second for which the effect is shown, so that rounding of frame
        // times does not matter.
        host.StepSeconds(1.05f);
        Assert.False(vfx.ActiveInHierarchy);
    }

    [Fact]
    public void EffectsComeFromARingMadeAheadAndTheOldestStartsOverWhenAllAreShowing()
    {
        using var host = new HeadlessHost();
        int made = 0;
        // The builder runs once per object made, so the counter tells new objects from reused
        // ones.
        var vfx = new Template("Counted", _ => made++);
        TrackObjectEffects.Prepare(vfx);
        Assert.Equal(EffectPool.RING_SIZE, made);
        Assert.Equal(0, CountShown(vfx));

        // The loop runs once more than the ring is long. The last spawn, at x = RING_SIZE, finds
        // all objects showing and must take over the first, without making a new one.
        for (int i = 0; i <= EffectPool.RING_SIZE; i++) TrackObjectEffects.Spawn(vfx, new Vector3(i, 0f, 0f));
        Assert.Equal(EffectPool.RING_SIZE, made);
        Assert.Equal(EffectPool.RING_SIZE, CountShown(vfx));
        var first = EffectPool.Current.ObjectsOf(vfx)[0];
        Assert.Equal(new Vector3(EffectPool.RING_SIZE, 0f, 0f), first.Transform.Position);

        host.StepSeconds(1.05f);
        Assert.Equal(0, CountShown(vfx));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void AnObstacleHitHeadOnFlashesAndSoundsAndAGlancingTouchDoesNot(bool bot, bool sideways, bool hit)
    {
        using var host = new HeadlessHost();
        var car = TemplateCar(bot);
        var wall = new SceneObject("Wall");
        var box = wall.AddComponent<BoxCollider>();
        // Head on, the wall is 6 wide and 0.5 deep; beside the car it is 0.5 wide and 12 long, so
        // the car meets its flat side and not its end.
        box.Size = new Vector3(sideways ? 0.5f : 6f, 2f, sideways ? 12f : 0.5f);
        var sound = wall.AddComponent<AudioSource>();
        // The clip is silent, as only IsPlaying is checked. It lasts as long as the whole 30-frame
        // drive, so a crash on the way is still playing at the end.
        sound.Clip = AudioClip.Generate("crash", 0.5f, _ => 0f);
        var obstacle = wall.AddComponent<Obstacle>();
        obstacle.m_collisionVfx = s_vfx;
        obstacle.m_crashSound = sound;

        // Head on: the wall across the road ahead, the car driving into it. Glancing: the wall along the road beside
        // the car, which slides sideways into it still heading along the road.
        wall.Transform.Position = sideways ? new Vector3(2f, CarContent.RIDE_HEIGHT, 0f) : new Vector3(0f, CarContent.RIDE_HEIGHT, 4f);
        // Both paths end with the car's centre 0.75 from the near face of the wall: 4 - 0.25 - 3
        // head on and 2 - 0.25 - 1 sideways. The two cases thus differ in direction, not in depth.
        var into = sideways ? new Vector3(1f, CarContent.RIDE_HEIGHT, 0f) : new Vector3(0f, CarContent.RIDE_HEIGHT, 3f);
        Drive(host, car, into, 30);

        Assert.Equal(hit, sound.IsPlaying);
        Assert.Equal(hit ? 1 : 0, CountShown(s_vfx));
    }

    /// <summary>
    /// The limit is inclusive: 60 degrees between heading and contact normal still counts as a hit
    /// and 61 does not, for the player and for bots alike.
    /// </summary>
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
        // At 0 degrees the normal points the way the car is heading, which is how a dead-on hit is
        // described here. Turning it about the vertical axis gives the other angles.
        var normal = Vector3.Transform(car.Forward, MathUtil.AngleAxis(degrees, Vector3.UnitY));
        // The contact point is made up and handed straight to the obstacles without a physics
        // step, so only the angle decides the outcome.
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
        // The crate stands away from the contact point, which tells the two effects apart: the
        // crash flash appears at the point touched, the shards where the crate stands.
        crate.Transform.Position = new Vector3(7f, 0f, 7f);
        var breakable = crate.AddComponent<BreakableObstacle>();
        breakable.m_breakVfx = new Template("Shards", _ => { });
        ((Tarvolen.Engine.SceneGraph.Component)breakable).OnContactEnter(new Contact(crateCollider, car.GetComponent<SphereCollider>()!, [new ContactPoint(point, normal)]));

        Assert.Equal(hit, sound.IsPlaying);
        Assert.Equal(hit ? 1 : 0, CountShown(s_vfx));
        if (hit) Assert.Equal(point, Shown(s_vfx).Transform.Position);
        // A hit switches the crate off, while a glancing touch leaves it standing.
        Assert.Equal(!hit, crate.ActiveSelf);
        Assert.Equal(hit ? 1 : 0, CountShown(breakable.m_breakVfx!));
        if (hit) Assert.Equal(crate.Transform.Position, Shown(breakable.m_breakVfx!).Transform.Position);
    }

    [Fact]
    public void ASpawnerWaitsItsFullTimeAfterEveryRespawn()
    {
        using var host = new HeadlessHost();
        var watched = new SceneObject("Crate");
        var spawner = new SceneObject("Spawner").AddComponent<BreakableObstacleSpawner>();
        spawner.m_breakableObstacle = watched;

        watched.SetActive(false);
        // The wait is two seconds: the object is still gone after 1.9 and back after 2.05.
        host.StepSeconds(1.9f);
        Assert.False(watched.ActiveSelf);
        host.StepSeconds(0.15f);
        Assert.True(watched.ActiveSelf);
        Assert.Equal(0f, spawner.m_spawnTimer);

        // Half a second with the object present must not count towards the next wait. If it did,
        // the object would return after 1.5 seconds and the check at 1.9 would fail.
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
        // A direct call brings the coin back at once, without the wait.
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
        // Switched off while its fields are filled in, so that the indicators are made with these
        // values when it is activated below.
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

        // Activated twice on purpose: the second time must not add another four indicators.
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);

        var found = host.Engine.Scenes.ActiveScene.FindComponents<ObstacleIndicator>();
        Assert.Equal(4, found.Count);
        // The obstacle stands 50 from the world origin, so a length of 20 along that circle is an
        // angle of 20 / 50 = 0.4 radians.
        float span = 20f / 50f;
        for (int i = 1; i <= 4; i++)
        {
            var ind = found[i - 1];
            // The obstacle itself is at a quarter turn, and each of the four indicators lies a
            // further 0.1 radians back from it.
            float angle = MathF.PI / 2f - span / 4f * i;
            Assert.True(Vector3.Distance(new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 50f, ind.Transform.Position) < 1e-3f);
            // Widths fall evenly from near the maximum to the minimum: 2.5, 2, 1.5 and 1. World
            // scale is compared because some indicators have a parent.
            Assert.Equal(1f + 2f * (1f - i / 4f), ind.Transform.LossyScale.Z, 4);
            // Each indicator faces the origin, the centre of the arc.
            Assert.True(Vector3.Distance(Vector3.Normalize(-ind.Transform.Position), ind.Transform.Forward) < 1e-4f);
            // A breakable obstacle takes its indicators as children, while a plain one leaves them
            // without a parent.
            Assert.Equal(breakable ? obj.Transform : null, ind.Transform.Parent);
        }

        host.Step();
        // The clock is read after the step, so the expected pulse uses the same game time as the
        // indicator.
        float s = MathF.Sin(10f * (float)host.Engine.Clock.GameTime);
        var pulse = found[0].m_visuals!.Transform.LocalScale;
        // The two axes pulse in opposite directions: with s at 0.5, x shrinks to 0.8 while z grows
        // to 1.1.
        Assert.Equal(new Vector3(1f - 0.4f * s, 1f, 1f + 0.2f * s), pulse);
    }
}
