using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Tests.Engine.SceneGraph;

public class TransformTests
{
    private static Vector3[] Directions()
    {
        var random = new Random(11);
        float Draw() => (float)(random.NextDouble() * 2 - 1);
        Vector3[] special =
        [
            Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, new(-0f, 0f, 1f), new(0f, -0f, -1f),
            new(1f, 0f, 1f), new(-1f, 0f, -1e-7f), Vector3.UnitY, Vector3.Zero,
        ];
        return [.. special, .. Enumerable.Range(0, 5000).Select(_ => new Vector3(Draw(), 0f, Draw())), .. Enumerable.Range(0, 1000).Select(_ => new Vector3(Draw(), Draw(), Draw()))];
    }

    // Cars face their heading every frame through the forward setter; whatever reads the rotation later, and however
    // often it is set, must see the rotation the setter always gave, bit for bit.
    [Fact]
    public void AForwardReadLaterIsTheRotationSetAtOnce()
    {
        using var host = new HeadlessHost();
        var lazy = new SceneObject("lazy").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(lazy, false);
        child.LocalPosition = new Vector3(0.5f, 1f, 2f);
        var eager = new SceneObject("eager").Transform;
        foreach (var forward in Directions())
        {
            int version = lazy.Version;
            lazy.Forward = forward;
            // Set twice (a car on a straight) or after another heading: the rotation is that of the last one.
            if (forward.X > 0.5f) lazy.Forward = forward;
            eager.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
            Assert.True(lazy.Version > version);

            var expected = eager.Rotation;
            if (forward.Z > 0f) Assert.Equal(eager.TransformPoint(child.LocalPosition), child.Position);
            else if (forward.Z < -0.5f) Assert.Equal(eager.LocalToWorldMatrix, lazy.LocalToWorldMatrix);
            Assert.Equal(expected, lazy.Rotation);
            Assert.Equal(expected, lazy.LocalRotation);
        }
    }

    [Fact]
    public void ARotationSetAfterAForwardWins()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        t.Forward = Vector3.UnitX;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        t.LocalRotation = turned;
        Assert.Equal(Quaternion.Normalize(turned), t.Rotation);

        // The same forward again after the rotation was replaced turns the object back.
        t.Forward = Vector3.UnitX;
        Assert.Equal(MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY), t.Rotation);

        // Under a parent the forward is a world direction, as before.
        var parent = new SceneObject("parent").Transform;
        parent.Rotation = turned;
        t.SetParent(parent);
        t.Forward = -Vector3.UnitZ;
        Assert.True(Vector3.Distance(-Vector3.UnitZ, t.Forward) < 1e-5f);
    }
}
