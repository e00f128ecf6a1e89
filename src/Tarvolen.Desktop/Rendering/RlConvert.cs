using System.Numerics;
using Tarvolen.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Tarvolen.Desktop.Rendering;

/// <summary>
/// Conversions between the engine's types and raylib's. The engine's world is left-handed (+x is to the right of a
/// viewer facing +z), raylib's is right-handed, so the 3D pass mirrors x once for the whole scene (see
/// <see cref="SceneRenderer"/>); everything else passes through as it is.
/// </summary>
internal static class RlConvert
{
    /// <summary>raylib wants the column-vector form of a System.Numerics (row-vector) matrix.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RlColor ToRaylib(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <summary>Mirror of a point or direction between the engine's world and the drawing space.</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
}
