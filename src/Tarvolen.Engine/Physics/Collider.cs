using System.Numerics;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.Physics;

/// <summary>Where two colliders touched, seen from the collider that receives the event.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// A first touch between two colliders, delivered to the components of both objects. The world hands the same
/// instance to every handler, so a handler reads it during the call and keeps only the values it needs.
/// </summary>
public sealed class Contact
{
    private readonly ContactPoint[] m_points;

    internal Contact(Collider self, Collider other, ContactPoint[] points)
    {
        Self = self;
        Other = other;
        m_points = points;
    }

    // The world's own instance, refilled for each delivery.
    internal Contact() => m_points = new ContactPoint[1];

    public Collider Self { get; private set; } = null!;

    public Collider Other { get; private set; } = null!;

    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>Contact points with normals pointing from the other collider toward this one.</summary>
    public IReadOnlyList<ContactPoint> Points => m_points;

    public ContactPoint GetContact(int index) => m_points[index];

    internal void Set(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        Self = self;
        Other = other;
        m_points[0] = new ContactPoint(point, normal);
    }
}

/// <summary>
/// Base of the collision shapes. Moving colliders (<see cref="IsMoving"/>) get contact events against every other
/// collider; the others are taken to stand still, and the world files them by place.
/// </summary>
public abstract class Collider : Component
{
    private bool m_isMoving;
    private Vector3 m_center;

    // Kept by the world: whether it holds this collider, its slot among the standing ones (-1 when moving), and for a
    // moving one whether its object handles contacts, the colliders it touched in the last step and those it touches
    // in this one.
    internal PhysicsWorld? m_world;
    internal int m_slot = -1;
    internal bool m_objectHandles;
    internal List<Collider>? m_touching;
    internal List<Collider>? m_touchingNow;

    public Vector3 Center
    {
        get => m_center;
        set { m_center = value; ShapeChanged(); }
    }

    /// <summary>Marks a collider that moves (a car); contacts are only looked for between a moving collider and any other.</summary>
    public bool IsMoving
    {
        get => m_isMoving;
        set
        {
            if (m_isMoving == value) return;
            var world = m_world;
            world?.Remove(this);
            m_isMoving = value;
            world?.Add(this);
        }
    }

    protected override void OnEnable() => SceneObject.Engine.Physics.Add(this);

    protected override void OnDisable() => m_world?.Remove(this);

    internal abstract Vector3 ClosestPoint(Vector3 worldPoint);

    internal abstract float BoundingRadius { get; }

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>A standing collider's place or reach changed: the world files it again before the next step.</summary>
    private protected void ShapeChanged()
    {
        if (!m_isMoving) m_world?.StandingCollidersChanged();
    }
}

/// <summary>An oriented box, <see cref="Size"/> in local units.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_size = Vector3.One;

    public Vector3 Size
    {
        get => m_size;
        set { m_size = value; ShapeChanged(); }
    }

    internal Vector3 HalfExtentsWorld => Size * 0.5f * Transform.LossyScale;

    internal override float BoundingRadius => HalfExtentsWorld.Length();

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

    internal void WorldCorners(Span<Vector3> corners)
    {
        var h = HalfExtentsWorld;
        var rotation = Transform.Rotation;
        var center = WorldCenter;
        int i = 0;
        for (int x = -1; x <= 1; x += 2)
        for (int y = -1; y <= 1; y += 2)
        for (int z = -1; z <= 1; z += 2)
            corners[i++] = center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
    }
}

/// <summary>A sphere, <see cref="Radius"/> scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float m_radius = 0.5f;

    public float Radius
    {
        get => m_radius;
        set { m_radius = value; ShapeChanged(); }
    }

    internal float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * System.Math.Max(s.X, System.Math.Max(s.Y, s.Z));
        }
    }

    internal override float BoundingRadius => WorldRadius;

    internal override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var c = WorldCenter;
        var d = worldPoint - c;
        float len = d.Length();
        return len <= WorldRadius ? worldPoint : c + d / len * WorldRadius;
    }
}
