/*
 * Checks the geometry of the built-in primitives and of meshes made from raw positions. Positions
 * come as plain triples, so triangle t uses entries 3t to 3t + 2, and the cross product of two
 * edges tells which way it faces.
 */
using System.Numerics;
using Tarvolen.Engine.Rendering;

using Tarvolen.Engine.Math;

namespace Tarvolen.Tests.Engine.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(MeshKind.Box)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Cone)]
    [InlineData(MeshKind.Sphere)]
    public void ClosedPrimitivesWindOutwardsAndTheirNormalsAgree(MeshKind kind)
    {
        var mesh = Mesh.Primitive(kind);
        Assert.Equal(kind, mesh.Kind);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Positions[3 * t], mesh.Positions[3 * t + 1], mesh.Positions[3 * t + 2]);
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            // The solids are convex around the origin, so an outward face points the same way as
            // its centroid. A degenerate triangle gives zero and fails as well.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"triangle {t} of the {kind} faces inwards");
            Assert.True(Vector3.Dot(face, mesh.Normals[3 * t]) > 0, $"normal of triangle {t} of the {kind} disagrees with its winding");
        }

        // Combines both corners into the furthest reach per axis, which must be half a unit.
        Assert.Equal(new Vector3(0.5f), Vector3.Max(-mesh.BoundsMin, mesh.BoundsMax), new Vector3Comparer(1e-4f));
    }

    [Theory]
    [InlineData(MeshKind.Plane, 0, 1, 0)]
    [InlineData(MeshKind.Quad, 0, 0, -1)]
    public void FlatPrimitivesFaceTheirDocumentedWay(MeshKind kind, float x, float y, float z)
    {
        var mesh = Mesh.Primitive(kind);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Positions[3 * t], mesh.Positions[3 * t + 1], mesh.Positions[3 * t + 2]);
            Assert.Equal(new Vector3(x, y, z), Vector3.Normalize(Vector3.Cross(b - a, c - a)), new Vector3Comparer(1e-5f));
        }
    }

    [Fact]
    public void CustomMeshesGetFlatNormalsAndRejectMismatchedData()
    {
        // The edges run along z and then x, and Z × X = Y, which gives the expected upward normal.
        var mesh = new Mesh([Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], colors: [Color.Red, Color.Red, Color.Red]);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Two positions do not make a triangle; below, one colour does not cover three positions.
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.UnitX]));
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], colors: [Color.Red]));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
