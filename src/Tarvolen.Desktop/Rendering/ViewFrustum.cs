using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;

namespace Tarvolen.Desktop.Rendering;

/// <summary>The camera's view volume in engine world space, for discarding what cannot be seen before drawing it.</summary>
internal readonly struct ViewFrustum
{
    private readonly Vector3 m_position;
    private readonly Quaternion m_rotation;
    private readonly Quaternion m_inverseRotation;
    private readonly Vector2 m_side;   // (cos, sin) of the half horizontal angle
    private readonly Vector2 m_vertical;
    private readonly Vector2 m_tangents;
    private readonly float m_far;

    public ViewFrustum(Camera camera, Vector2 screenSize)
    {
        m_position = camera.Transform.Position;
        m_rotation = camera.Transform.Rotation;
        m_inverseRotation = Quaternion.Inverse(m_rotation);
        float halfV = camera.FieldOfView * 0.5f * MathUtil.DEG_TO_RAD;
        float halfH = MathF.Atan(MathF.Tan(halfV) * Camera.AspectOf(screenSize));
        m_side = new Vector2(MathF.Cos(halfH), MathF.Sin(halfH));
        m_tangents = new Vector2(MathF.Tan(halfH), MathF.Tan(halfV));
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

    /// <summary>
    /// True when every pixel of the view looks down onto the level ground at <paramref name="height"/> within the
    /// rectangle from <paramref name="min"/> to <paramref name="max"/> (x, z) and nearer than the far plane: the rays
    /// through the four corners of the screen all meet it there, and the screen's footprint is the convex shape between.
    /// </summary>
    public bool SeesOnly(float height, Vector2 min, Vector2 max)
    {
        float drop = height - m_position.Y;
        if (drop >= 0f) return false;
        for (int corner = 0; corner < 4; corner++)
        {
            var view = new Vector3((corner & 1) == 0 ? -m_tangents.X : m_tangents.X, (corner & 2) == 0 ? -m_tangents.Y : m_tangents.Y, 1f);
            var ray = Vector3.Transform(view, m_rotation);
            // Depth along the view is the ray's parameter, as the ray's view-space depth is 1.
            float depth = drop / ray.Y;
            if (ray.Y >= 0f || depth > m_far) return false;
            var hit = m_position + ray * depth;
            if (hit.X < min.X || hit.X > max.X || hit.Z < min.Y || hit.Z > max.Y) return false;
        }

        return true;
    }
}
