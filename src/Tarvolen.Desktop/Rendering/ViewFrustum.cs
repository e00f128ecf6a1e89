using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;

namespace Tarvolen.Desktop.Rendering;

/// <summary>The camera's view volume in engine world space, for discarding what cannot be seen before drawing it.</summary>
internal readonly struct ViewFrustum
{
    private readonly Vector3 m_position;
    private readonly Quaternion m_inverseRotation;
    private readonly Vector2 m_side;   // (cos, sin) of the half horizontal angle
    private readonly Vector2 m_vertical;
    private readonly float m_far;

    public ViewFrustum(Camera camera, Vector2 screenSize)
    {
        m_position = camera.Transform.Position;
        m_inverseRotation = Quaternion.Inverse(camera.Transform.Rotation);
        float halfV = camera.FieldOfView * 0.5f * MathUtil.DEG_TO_RAD;
        float halfH = MathF.Atan(MathF.Tan(halfV) * Camera.AspectOf(screenSize));
        m_side = new Vector2(MathF.Cos(halfH), MathF.Sin(halfH));
        m_vertical = new Vector2(MathF.Cos(halfV), MathF.Sin(halfV));
        m_far = camera.FarClipPlane;
    }

    /// <summary>False only when the sphere lies wholly outside the view.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center - m_position, m_inverseRotation);
        if (p.Z < -radius || p.Z - radius > m_far) return false;
        // Side planes through the eye: outward normals (cos, 0, -sin) and (0, cos, -sin) with mirrored signs.
        if (MathF.Abs(p.X) * m_side.X - p.Z * m_side.Y > radius) return false;
        if (MathF.Abs(p.Y) * m_vertical.X - p.Z * m_vertical.Y > radius) return false;
        return true;
    }
}
