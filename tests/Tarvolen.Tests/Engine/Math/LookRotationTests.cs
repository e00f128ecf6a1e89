/*
 * Compares MathUtil.LookRotation with a reference built here from an orthonormal basis, a rotation
 * matrix and System.Numerics' conversion to a quaternion. Axis directions and 20000 random ones
 * are each tried with three up vectors.
 */
using System.Numerics;
using Tarvolen.Engine.Math;

namespace Tarvolen.Tests.Engine.Math;

public class LookRotationTests
{
    // The race depends on every bit of the car's rotation: the basis route must give what the matrix route gave.
    [Fact]
    public void TheBasisRouteGivesExactlyTheMatrixRoute()
    {
        // The fixed seed repeats the same directions on each run, so a failure can be reproduced.
        var random = new Random(7);
        Vector3 Draw() => new((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
        Vector3[] special = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, new(1f, 0f, 1f), new(-1f, 0f, -1e-7f)];
        foreach (var forward in special.Concat(Enumerable.Range(0, 20000).Select(_ => Draw())))
        {
            foreach (var up in new[] { Vector3.UnitY, Vector3.UnitZ, Draw() })
            {
                var f = Vector3.Normalize(forward);
                var r = Vector3.Cross(up, f);
                // With up nearly parallel to forward the cross product vanishes and gives no
                // usable right vector, so such pairs are left out.
                if (r.LengthSquared() < 1e-12f) continue;
                r = Vector3.Normalize(r);
                var u = Vector3.Cross(f, r);
                var matrix = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
                // Exact equality with no tolerance, since rounding differences are what this test
                // looks for.
                Assert.Equal(Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(matrix)), MathUtil.LookRotation(forward, up));
            }
        }
    }
}
