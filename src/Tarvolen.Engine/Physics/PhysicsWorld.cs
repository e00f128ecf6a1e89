using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvolen.Engine.Physics;

/// <summary>Result of a cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);

/// <summary>The colliders of one engine: contact detection after each fixed step, and downward sphere casts.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> m_colliders = new();
    private readonly HashSet<(Collider, Collider)> m_touching = new();
    private readonly HashSet<(Collider, Collider)> m_touchingNow = new();
    private readonly List<(Collider, Collider)> m_scratch = new();

    public int ColliderCount => m_colliders.Count;

    internal void Add(Collider c)
    {
        if (!m_colliders.Contains(c)) m_colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        m_colliders.Remove(c);
        m_scratch.Clear();
        foreach (var pair in m_touching)
        {
            if (pair.Item1 == c || pair.Item2 == c) m_scratch.Add(pair);
        }

        foreach (var pair in m_scratch) m_touching.Remove(pair);
        m_scratch.Clear();
    }

    /// <summary>Finds new touches between moving colliders and others and tells both objects' components.</summary>
    internal void Step()
    {
        m_touchingNow.Clear();
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var a = m_colliders[i];
            if (!a.IsMoving) continue;
            for (int j = 0; j < m_colliders.Count; j++)
            {
                var b = m_colliders[j];
                if (a == b || a.SceneObject == b.SceneObject || (b.IsMoving && j < i)) continue;
                a.Bounds(out var centerA, out float radiusA);
                b.Bounds(out var centerB, out float radiusB);
                if (Vector3.DistanceSquared(centerA, centerB) > Square(radiusA + radiusB)) continue;
                if (!Overlap(a, b, out var point, out var normal)) continue;
                var key = Key(a, b);
                m_touchingNow.Add(key);
                if (m_touching.Contains(key)) continue;
                m_scratch.Add(key);
                Deliver(a, b, point, normal);
                Deliver(b, a, point, -normal);
            }
        }

        m_scratch.Clear();
        m_touching.Clear();
        foreach (var pair in m_touchingNow) m_touching.Add(pair);
    }

    /// <summary>
    /// Sweeps a sphere straight down from <paramref name="origin"/> over <paramref name="maxDistance"/> and returns the
    /// nearest collider on the masked layers that it touches.
    /// </summary>
    public bool SphereCastDown(Vector3 origin, float radius, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        var end = origin - Vector3.UnitY * maxDistance;
        foreach (var c in m_colliders)
        {
            if (!InReach(c, origin, radius, layerMask)) continue;
            if (!FirstTouch(c, origin, end, radius, out float t)) continue;
            float distance = t * maxDistance;
            if (distance < best)
            {
                best = distance;
                var at = origin - Vector3.UnitY * distance;
                hit = new RaycastHit(c, c.ClosestPoint(at), distance);
            }
        }

        return best < float.PositiveInfinity;
    }

    /// <summary>
    /// Whether <see cref="SphereCastDown"/> would hit anything: the same test, ending at the first collider touched
    /// instead of looking for the nearest. Compiled optimised at once, since a track's scenery asks it hundreds of
    /// times in the first frames of a run.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool SphereCastDownHitsAny(Vector3 origin, float radius, float maxDistance, int layerMask)
    {
        var end = origin - Vector3.UnitY * maxDistance;
        var colliders = m_colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (InReach(c, origin, radius, layerMask) && Touches(c, origin, end, radius, out _, out _)) return true;
        }

        return false;
    }

    // On a masked layer and horizontally near enough to the cast's line to be touched.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool InReach(Collider c, Vector3 origin, float radius, int layerMask)
    {
        if ((layerMask & (1 << c.SceneObject.Layer)) == 0) return false;
        var center = c.WorldCenter;
        float horizontal = new Vector2(center.X - origin.X, center.Z - origin.Z).Length();
        return horizontal <= c.BoundingRadius + radius;
    }

    /// <summary>Colliders on the masked layers that a sphere overlaps.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        int n = 0;
        foreach (var c in m_colliders)
        {
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (Vector3.DistanceSquared(c.ClosestPoint(center), center) <= radius * radius)
            {
                results.Add(c);
                n++;
            }
        }

        return n;
    }

    // Distance from a point on the segment to a convex shape is convex along the segment, so a ternary search finds
    // the closest approach and a bisection the first touch.
    private static bool FirstTouch(Collider c, Vector3 from, Vector3 to, float radius, out float t)
    {
        t = 0f;
        if (!Touches(c, from, to, radius, out bool atStart, out float closest)) return false;
        if (atStart) return true;
        float lo = 0f;
        float hi = closest;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Distance(c, from, to, mid) <= radius) hi = mid; else lo = mid;
        }

        t = hi;
        return true;
    }

    // Whether the sphere swept along the segment touches the shape: already at the start, or at the closest approach.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Touches(Collider c, Vector3 from, Vector3 to, float radius, out bool atStart, out float closest)
    {
        closest = 0f;
        atStart = Distance(c, from, to, 0f) <= radius;
        if (atStart) return true;
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 40; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (Distance(c, from, to, m1) < Distance(c, from, to, m2)) hi = m2; else lo = m1;
        }

        closest = (lo + hi) * 0.5f;
        return !(Distance(c, from, to, closest) > radius);
    }

    private static float Distance(Collider c, Vector3 from, Vector3 to, float s)
    {
        var p = Vector3.Lerp(from, to, s);
        return Vector3.Distance(c.ClosestPoint(p), p);
    }

    private static bool Overlap(Collider a, Collider b, out Vector3 point, out Vector3 normal)
    {
        point = default;
        normal = Vector3.UnitY;
        if (a is SphereCollider sa)
        {
            var p = b.ClosestPoint(sa.WorldCenter);
            if (Vector3.DistanceSquared(p, sa.WorldCenter) > sa.WorldRadius * sa.WorldRadius) return false;
            point = p;
            normal = SafeNormal(sa.WorldCenter - p, sa.WorldCenter - b.WorldCenter);
            return true;
        }

        if (b is SphereCollider sb)
        {
            if (!Overlap(sb, a, out point, out normal)) return false;
            normal = -normal;
            return true;
        }

        return BoxBox((BoxCollider)a, (BoxCollider)b, out point, out normal);
    }

    private static bool BoxBox(BoxCollider a, BoxCollider b, out Vector3 point, out Vector3 normal)
    {
        point = default;
        normal = Vector3.UnitY;
        var ra = a.Transform.Rotation;
        var rb = b.Transform.Rotation;
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = Vector3.Transform(Vector3.UnitX, ra);
        axes[1] = Vector3.Transform(Vector3.UnitY, ra);
        axes[2] = Vector3.Transform(Vector3.UnitZ, ra);
        axes[3] = Vector3.Transform(Vector3.UnitX, rb);
        axes[4] = Vector3.Transform(Vector3.UnitY, rb);
        axes[5] = Vector3.Transform(Vector3.UnitZ, rb);
        int n = 6;
        for (int i = 0; i < 3; i++)
        for (int j = 3; j < 6; j++)
        {
            var cross = Vector3.Cross(axes[i], axes[j]);
            if (cross.LengthSquared() > 1e-6f) axes[n++] = Vector3.Normalize(cross);
        }

        var ha = a.HalfExtentsWorld;
        var hb = b.HalfExtentsWorld;
        var d = b.WorldCenter - a.WorldCenter;
        float minOverlap = float.PositiveInfinity;
        for (int k = 0; k < n; k++)
        {
            var axis = axes[k];
            float pa = System.Math.Abs(Vector3.Dot(axes[0], axis)) * ha.X + System.Math.Abs(Vector3.Dot(axes[1], axis)) * ha.Y + System.Math.Abs(Vector3.Dot(axes[2], axis)) * ha.Z;
            float pb = System.Math.Abs(Vector3.Dot(axes[3], axis)) * hb.X + System.Math.Abs(Vector3.Dot(axes[4], axis)) * hb.Y + System.Math.Abs(Vector3.Dot(axes[5], axis)) * hb.Z;
            float dist = Vector3.Dot(d, axis);
            float overlap = pa + pb - System.Math.Abs(dist);
            if (overlap < 0) return false;
            if (overlap < minOverlap)
            {
                minOverlap = overlap;
                normal = dist > 0 ? -axis : axis; // from b toward a
            }
        }

        // The contact point: the average of corners inside the other box, else the midpoint of the closest points.
        var sum = Vector3.Zero;
        int inside = 0;
        foreach (var c in a.WorldCorners())
        {
            if (b.ContainsPoint(c)) { sum += c; inside++; }
        }

        foreach (var c in b.WorldCorners())
        {
            if (a.ContainsPoint(c)) { sum += c; inside++; }
        }

        point = inside > 0 ? sum / inside : (a.ClosestPoint(b.WorldCenter) + b.ClosestPoint(a.WorldCenter)) * 0.5f;
        return true;
    }

    private static void Deliver(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        var contact = new Contact(self, other, new[] { new ContactPoint(point, normal) });
        var components = self.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsActiveAndEnabled) component.OnContactEnter(contact);
        }
    }

    private static Vector3 SafeNormal(Vector3 preferred, Vector3 fallback)
    {
        if (preferred.LengthSquared() > 1e-10f) return Vector3.Normalize(preferred);
        return fallback.LengthSquared() > 1e-10f ? Vector3.Normalize(fallback) : Vector3.UnitY;
    }

    private static (Collider, Collider) Key(Collider a, Collider b) =>
        a.GetHashCode() <= b.GetHashCode() ? (a, b) : (b, a);

    private static float Square(float x) => x * x;
}
