/*
 * Covers the state that effects and renderers keep for drawing: particles, trails, the lists of
 * static and dynamic meshes, and materials. The particle and trail tests set up an emitter,
 * advance a HeadlessHost by steps or seconds of game time, and then read the emitter's counts or
 * points. The renderer test needs no steps, since the lists must follow activation, the static
 * flag and destruction at once. The material test works without a host.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;

using Tarvolen.Engine.Math;

namespace Tarvolen.Tests.Engine.Rendering;

public class EffectsTests
{
    [Theory]
    [InlineData(20f, 60, 1f, 20)]
    [InlineData(20f, 30, 1f, 20)]
    [InlineData(7.5f, 60, 2f, 15)]
    [InlineData(0f, 60, 1f, 0)]
    public void EmitsTheRateTimesTheTimeWhateverTheFrameRate(float rate, int fps, float seconds, int expected)
    {
        using var host = new HeadlessHost(1f / fps);
        var emitter = new SceneObject("Smoke").AddComponent<ParticleEmitter>();
        // Longer than the longest run of 2 seconds, so no particle dies and ParticleCount must
        // equal TotalEmitted.
        emitter.Lifetime = 10f;
        emitter.Emission.RateOverTime = rate;
        // At 20 per second and 60 frames per second a step is worth a third of a particle, so the
        // fraction has to carry over between steps to reach 20.
        host.StepSeconds(seconds);
        Assert.Equal(expected, emitter.TotalEmitted);
        Assert.Equal(expected, emitter.ParticleCount);
    }

    [Fact]
    public void ParticlesDieAfterTheirLifetimeOnceEmissionStops()
    {
        using var host = new HeadlessHost();
        var emitter = new SceneObject("Smoke").AddComponent<ParticleEmitter>();
        emitter.Lifetime = 0.5f;
        emitter.Emission.RateOverTime = 30f;
        host.StepSeconds(1f);
        // 30 per second times a lifetime of 0.5 s leaves about 15 alive; one more or less is
        // allowed for births and deaths at the edge of a step.
        Assert.InRange(emitter.ParticleCount, 14, 16);
        emitter.Emission.RateOverTime = 0f;
        // Slightly longer than the lifetime, so even the particle emitted last has expired.
        host.StepSeconds(0.55f);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void PausedGameTimeFreezesParticles()
    {
        using var host = new HeadlessHost();
        var emitter = new SceneObject("Smoke").AddComponent<ParticleEmitter>();
        emitter.Emission.RateOverTime = 30f;
        host.StepSeconds(0.5f);
        long emitted = emitter.TotalEmitted;
        // With no births or deaths while time stands still, index 0 remains the same particle and
        // its position can be compared later.
        var first = emitter.Particles[0].Position;
        host.Engine.Clock.TimeScale = 0f;
        host.StepSeconds(1f);
        Assert.Equal(emitted, emitter.TotalEmitted);
        Assert.Equal(first, emitter.Particles[0].Position);
    }

    [Fact]
    public void TrailsRecordWhileEmittingAndStartANewSegmentAfterAPause()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Car");
        var trail = obj.AddComponent<TrailEmitter>();
        trail.Lifetime = 1f;
        trail.MinVertexDistance = 0.5f;
        host.Step();
        Assert.Empty(trail.Points);

        trail.StartEmitting();
        for (int i = 1; i <= 10; i++)
        {
            // Moves one unit per step, more than MinVertexDistance, so each of the ten steps
            // records a point.
            obj.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
        }

        Assert.Equal(10, trail.Points.Count);
        Assert.True(trail.Points[0].StartsSegment);
        Assert.DoesNotContain(trail.Points.Skip(1), p => p.StartsSegment);

        trail.StopEmitting();
        // The object jumps from x = 10 to 20 while the trail is off; the next point must open a
        // segment, or the gap would be joined to the old trail.
        obj.Transform.Position = new Vector3(20, 0, 0);
        host.Step();
        trail.StartEmitting();
        host.Step();
        Assert.True(trail.Points[^1].StartsSegment);
        Assert.Equal(new Vector3(20, 0, 0), trail.Points[^1].Position);

        trail.StopEmitting();
        // Outlasts the lifetime of 1 s, and shows that points go on ageing after emission has
        // stopped.
        host.StepSeconds(1.1f);
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void RenderersAreListedWhileActiveAndStaticOnesCountAsChanges()
    {
        using var host = new HeadlessHost();
        var world = host.Engine.Rendering;
        var obj = new SceneObject("Tile");
        var renderer = obj.AddComponent<MeshRenderer>().Set(Mesh.Primitive(MeshKind.Box), new Material(Color.Gray));
        Assert.Equal(1, world.DynamicMeshes.Count);

        // The version is compared only for being different, as a sign that the static set changed;
        // the size of the change does not matter.
        int version = world.StaticVersion;
        renderer.IsStatic = true;
        Assert.Equal(0, world.DynamicMeshes.Count);
        Assert.Equal(1, world.StaticMeshes.Count);
        Assert.NotEqual(version, world.StaticVersion);

        version = world.StaticVersion;
        obj.SetActive(false);
        Assert.Equal(0, world.StaticMeshes.Count);
        Assert.NotEqual(version, world.StaticVersion);
        obj.SetActive(true);
        SceneObject.Destroy(obj);
        Assert.Equal(0, world.StaticMeshes.Count);
    }

    [Fact]
    public void AClonedMaterialCanChangeWithoutTouchingTheOriginal()
    {
        var texture = Texture.Solid(2, 2, Color.Red);
        var shared = new Material(Color.White, texture);
        // The clone refers to the same texture object, but assigning a new texture or colour to it
        // must leave the shared material as it was.
        var copy = shared.Clone();
        Assert.Same(texture, copy.MainTexture);
        copy.MainTexture = Texture.Solid(2, 2, Color.Blue);
        copy.Color = Color.Black;
        Assert.Same(texture, shared.MainTexture);
        Assert.Equal(Color.White, shared.Color);
    }
}
