using System.Numerics;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.Physics;

/// <summary>Where two colliders touched, seen from the collider that receives the event.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>A first touch between two colliders, delivered to the components of both objects.</summary>
public sealed class Contact
{
    internal Contact(Collider self, Collider other, ContactPoint[] points)
    {
        Self = self;
        Other = other;
        Points = points;
    }

    public Collider Self { get; }

    public Collider Other { get; }

    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>Contact points with normals pointing from the other collider toward this one.</summary>
    public IReadOnlyList<ContactPoint> Points { get; }

    public ContactPoint GetContact(int index) => Points[index];
}

/// <summary>Base of the collision shapes. Moving colliders (<see cref="IsMoving"/>) get contact events against every other collider.</summary>
public abstract class Collider : Component
{
    private bool m_boundsKnown;
    private int m_boundsVersion;
    private Vector3 m_boundsLocalCenter;
    private Vector3 m_boundsShape;
    private Vector3 m_boundsCenter;
    private float m_boundsRadius;

    public Vector3 Center { get; set; }

    /// <summary>Marks a collider that moves (a car); contacts are only looked for between a moving collider and any other.</summary>
    public bool IsMoving { get; set; }

    protected override void OnEnable() => GameEngine.Current.Physics.Add(this);

    protected override void OnDisable() => GameEngine.Current.Physics.Remove(this);

    internal abstract Vector3 ClosestPoint(Vector3 worldPoint);

    internal abstract float BoundingRadius { get; }

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>
    /// The world centre and bounding radius, worked out again only when the transform, the centre or the shape has
    /// changed since the last time (most colliders are props that never move).
    /// </summary>
    internal void Bounds(out Vector3 center, out float radius)
    {
        int version = Transform.Version;
        var shape = ShapeSize;
        if (!m_boundsKnown || m_boundsVersion != version || m_boundsLocalCenter != Center || m_boundsShape != shape)
        {
            m_boundsKnown = true;
            m_boundsVersion = version;
            m_boundsLocalCenter = Center;
            m_boundsShape = shape;
            m_boundsCenter = WorldCenter;
            m_boundsRadius = BoundingRadius;
        }

        center = m_boundsCenter;
        radius = m_boundsRadius;
    }

    /// <summary>The shape's own measures (a box's size, a sphere's radius), which the bounding radius follows.</summary>
    internal abstract Vector3 ShapeSize { get; }
}

/// <summary>An oriented box, <see cref="Size"/> in local units.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal Vector3 HalfExtentsWorld => Size * 0.5f * Transform.LossyScale;

    internal override float BoundingRadius => HalfExtentsWorld.Length();

    internal override Vector3 ShapeSize => Size;

    internal override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var rotation = Transform.Rotation;
        var local = Vector3.Transform(worldPoint - WorldCenter, Quaternion.Inverse(rotation));
        var h = Vector3.Abs(HalfExtentsWorld);
        var clamped = Vector3.Clamp(local, -h, h);
        return WorldCenter + Vector3.Transform(clamped, rotation);
    }

    internal bool ContainsPoint(Vector3 worldPoint)
    {
        var local = Vector3.Transform(worldPoint - WorldCenter, Quaternion.Inverse(Transform.Rotation));
        var h = Vector3.Abs(HalfExtentsWorld);
        return System.Math.Abs(local.X) <= h.X && System.Math.Abs(local.Y) <= h.Y && System.Math.Abs(local.Z) <= h.Z;
    }

    internal Vector3[] WorldCorners()
    {
        var corners = new Vector3[8];
        var h = HalfExtentsWorld;
        var rotation = Transform.Rotation;
        int i = 0;
        for (int x = -1; x <= 1; x += 2)
        for (int y = -1; y <= 1; y += 2)
        for (int z = -1; z <= 1; z += 2)
            corners[i++] = WorldCenter + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        return corners;
    }
}

/// <summary>A sphere, <see cref="Radius"/> scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * System.Math.Max(s.X, System.Math.Max(s.Y, s.Z));
        }
    }

    internal override float BoundingRadius => WorldRadius;

    internal override Vector3 ShapeSize => new(Radius, 0f, 0f);

    internal override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var c = WorldCenter;
        var d = worldPoint - c;
        float len = d.Length();
        return len <= WorldRadius ? worldPoint : c + d / len * WorldRadius;
    }
}
