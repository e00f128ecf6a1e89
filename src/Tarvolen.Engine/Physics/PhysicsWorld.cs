using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvolen.Engine.Physics;

/// <summary>Result of a cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);

/// <summary>
/// The colliders of one engine: contact detection after each fixed step, and downward sphere casts.
/// Contacts are looked for between each moving collider and the colliders near it: the standing ones are filed in a
/// grid of cells on the ground plane, filed again only when one is added or moves, so a step looks at the few cells a
/// moving collider covers. A pair of colliders whose objects have no contact handler is never tested, since nobody
/// would hear of it.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Side of a grid cell in world units: a few coins, or a fraction of a road tile.</summary>
    public const float CELL_SIZE = 8f;

    // A spread-out scene gets larger cells rather than more of them.
    private const int MAX_CELLS = 1 << 14;

    private readonly List<Collider> m_colliders = new();
    private readonly List<Collider?> m_moving = new();
    private readonly Contact m_contact = new();

    // The standing colliders by slot (null once removed), whether each one's object handles contacts, the last query
    // that met it (so a collider filed in several cells is tested once per query) and its bounding circle (x, z, r).
    private Collider?[] m_slots = new Collider?[64];
    private bool[] m_slotHandles = new bool[64];
    private int[] m_slotQuery = new int[64];
    private Vector3[] m_slotBounds = new Vector3[64];
    private int m_slotCount;
    private int m_standingHandlers;

    // The grid: cell (x, z) lists the slots m_cellEntries[m_cellStart[c] .. m_cellStart[c + 1]), c = z * m_cellsX + x.
    private int[] m_cellStart = new int[2];
    private int[] m_cellEntries = new int[64];
    private int[] m_cellFill = new int[1];
    private float m_originX, m_originZ, m_cellSize = CELL_SIZE;
    private int m_cellsX, m_cellsZ;
    private int m_query;

    private bool m_filingStale;
    private bool m_handlersStale;
    private bool m_stepping;
    private bool m_movingHoles;

    public int ColliderCount => m_colliders.Count;

    /// <summary>
    /// Look for contacts in the grid's nearby cells (the default) or test every standing collider, which finds the
    /// same contacts more slowly; tests compare the two.
    /// </summary>
    internal bool UseGrid { get; set; } = true;

    /// <summary>Told of every new touch found, before the objects' handlers; for tests.</summary>
    internal Action<Collider, Collider>? ContactFound { get; set; }

    internal void Add(Collider c)
    {
        if (c.m_world != null) return;
        c.m_world = this;
        m_colliders.Add(c);
        if (c.IsMoving)
        {
            c.m_objectHandles = ContactHandlers.AnyOn(c.SceneObject);
            (c.m_touching ??= new List<Collider>(8)).Clear();
            (c.m_touchingNow ??= new List<Collider>(8)).Clear();
            m_moving.Add(c);
        }
        else
        {
            c.Transform.m_standingColliders++;
            m_filingStale = true;
        }
    }

    internal void Remove(Collider c)
    {
        if (c.m_world != this) return;
        c.m_world = null;
        RemoveByReference(m_colliders, c);
        if (c.IsMoving)
        {
            int i = IndexByReference(m_moving, c);
            if (m_stepping)
            {
                m_moving[i] = null;
                m_movingHoles = true;
            }
            else
            {
                m_moving.RemoveAt(i);
            }

            c.m_touching!.Clear();
            c.m_touchingNow!.Clear();
        }
        else
        {
            c.Transform.m_standingColliders--;
            if (c.m_slot >= 0)
            {
                m_slots[c.m_slot] = null;
                c.m_slot = -1;
            }
        }

        // A touch with a collider that went away is over: touching it again later is a new contact.
        for (int i = 0; i < m_moving.Count; i++)
        {
            if (m_moving[i] is not { } mover) continue;
            RemoveByReference(mover.m_touching!, c);
            RemoveByReference(mover.m_touchingNow!, c);
        }
    }

    /// <summary>A standing collider moved.</summary>
    internal void StandingCollidersChanged() => m_filingStale = true;

    /// <summary>An object gained a contact handler: which pairs are worth testing may have changed.</summary>
    internal void HandlersChanged() => m_handlersStale = true;

    /// <summary>Finds new touches between moving colliders and others and tells both objects' components.</summary>
    internal void Step()
    {
        if (m_handlersStale)
        {
            m_handlersStale = false;
            m_filingStale = true;
            for (int i = 0; i < m_moving.Count; i++)
            {
                if (m_moving[i] is { } mover) mover.m_objectHandles = ContactHandlers.AnyOn(mover.SceneObject);
            }
        }

        if (m_filingStale) FileStandingColliders();
        if (m_standingHandlers == 0 && !AnyMovingHandles())
        {
            // Nobody would hear of any contact (a bare race): nothing to test, and no touch to remember.
            for (int i = 0; i < m_moving.Count; i++) m_moving[i]?.m_touching!.Clear();
            return;
        }

        m_stepping = true;
        try
        {
            for (int i = 0; i < m_moving.Count; i++)
            {
                if (m_moving[i] is { } a) StepMover(a, i);
            }
        }
        finally
        {
            m_stepping = false;
        }

        if (m_movingHoles)
        {
            m_movingHoles = false;
            m_moving.RemoveAll(static c => c == null);
        }
    }

    private bool AnyMovingHandles()
    {
        for (int i = 0; i < m_moving.Count; i++)
        {
            if (m_moving[i] is { m_objectHandles: true }) return true;
        }

        return false;
    }

    private void StepMover(Collider a, int index)
    {
        bool aHandles = a.m_objectHandles;
        var now = a.m_touchingNow!;
        now.Clear();

        // The other moving colliders after this one, so each pair is tested once.
        for (int j = index + 1; j < m_moving.Count && a.m_world == this; j++)
        {
            if (m_moving[j] is { } b && (aHandles || b.m_objectHandles)) Test(a, b);
        }

        if (m_slotCount > 0) TestStanding(a, aHandles);
        if (a.m_world != this) return;
        // What it touches now is what the next step compares with.
        (a.m_touching, a.m_touchingNow) = (now, a.m_touching);
    }

    // The standing colliders near a moving one: those filed in the cells its bounding circle covers (or all of them).
    private void TestStanding(Collider a, bool aHandles)
    {
        int query = ++m_query;
        var center = a.WorldCenter;
        float r = a.BoundingRadius;
        if (!UseGrid)
        {
            for (int s = 0; s < m_slotCount && a.m_world == this; s++) TestSlot(a, aHandles, center, r, s, query);
        }
        else if (m_cellsX > 0)
        {
            int x0 = CellX(center.X - r), x1 = CellX(center.X + r);
            int z0 = CellZ(center.Z - r), z1 = CellZ(center.Z + r);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * m_cellsX + x;
                for (int e = m_cellStart[cell]; e < m_cellStart[cell + 1] && a.m_world == this; e++) TestSlot(a, aHandles, center, r, m_cellEntries[e], query);
            }
        }
    }

    // A standing collider's bounding circle on the ground, kept from its filing, rules most pairs out at once.
    private void TestSlot(Collider a, bool aHandles, Vector3 center, float radius, int slot, int query)
    {
        if (m_slotQuery[slot] == query) return;
        m_slotQuery[slot] = query;
        if (m_slots[slot] is not { } b || !(aHandles || m_slotHandles[slot])) return;
        var bounds = m_slotBounds[slot];
        float dx = center.X - bounds.X, dz = center.Z - bounds.Y, reach = radius + bounds.Z;
        if (dx * dx + dz * dz > reach * reach) return;
        Test(a, b);
    }

    private void Test(Collider a, Collider b)
    {
        if (a.SceneObject == b.SceneObject) return;
        if (Vector3.DistanceSquared(a.WorldCenter, b.WorldCenter) > Square(a.BoundingRadius + b.BoundingRadius)) return;
        if (!Overlap(a, b, out var point, out var normal)) return;
        a.m_touchingNow!.Add(b);
        // Two moving colliders touching since the last step: the other may have been the one that noted it, when
        // the order of the moving ones changed.
        if (IndexByReference(a.m_touching!, b) >= 0 || (b.IsMoving && IndexByReference(b.m_touching!, a) >= 0)) return;
        ContactFound?.Invoke(a, b);
        Deliver(a, b, point, normal);
        // The first handler may have switched either object off.
        if (a.m_world == this && b.m_world == this) Deliver(b, a, point, -normal);
    }

    // Files every standing collider in the cells its bounding circle covers.
    private void FileStandingColliders()
    {
        m_filingStale = false;
        for (int s = 0; s < m_slotCount; s++)
        {
            if (m_slots[s] is { } old) old.m_slot = -1;
        }

        int count = 0, handlers = 0;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            if (c.IsMoving) continue;
            EnsureSlots(count + 1);
            c.m_slot = count;
            m_slots[count] = c;
            m_slotHandles[count] = ContactHandlers.AnyOn(c.SceneObject);
            if (m_slotHandles[count]) handlers++;
            m_slotQuery[count] = 0;
            count++;
            var center = c.WorldCenter;
            float r = c.BoundingRadius;
            m_slotBounds[count - 1] = new Vector3(center.X, center.Z, r);
            minX = MathF.Min(minX, center.X - r);
            maxX = MathF.Max(maxX, center.X + r);
            minZ = MathF.Min(minZ, center.Z - r);
            maxZ = MathF.Max(maxZ, center.Z + r);
        }

        Array.Clear(m_slots, count, m_slotCount > count ? m_slotCount - count : 0);
        m_slotCount = count;
        m_standingHandlers = handlers;
        m_query = 0;
        if (count == 0 || !float.IsFinite(maxX - minX) || !float.IsFinite(maxZ - minZ))
        {
            m_cellsX = m_cellsZ = 0;
            return;
        }

        float width = maxX - minX, depth = maxZ - minZ;
        m_cellSize = MathF.Max(CELL_SIZE, MathF.Sqrt(width * depth / MAX_CELLS));
        while ((int)(width / m_cellSize + 1) * (long)(int)(depth / m_cellSize + 1) > MAX_CELLS) m_cellSize *= 1.5f;
        (m_originX, m_originZ) = (minX, minZ);
        m_cellsX = (int)(width / m_cellSize) + 1;
        m_cellsZ = (int)(depth / m_cellSize) + 1;
        int cells = m_cellsX * m_cellsZ;
        if (m_cellStart.Length < cells + 1) m_cellStart = new int[cells + 1];
        if (m_cellFill.Length < cells) m_cellFill = new int[cells];
        Array.Clear(m_cellStart, 0, cells + 1);

        // Count each cell's entries, turn the counts into starts, then fill.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int s = 0; s < count; s++)
            {
                var (x, z, r) = (m_slotBounds[s].X, m_slotBounds[s].Y, m_slotBounds[s].Z);
                int x0 = CellX(x - r), x1 = CellX(x + r);
                int z0 = CellZ(z - r), z1 = CellZ(z + r);
                for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    int cell = cz * m_cellsX + cx;
                    if (pass == 0) m_cellStart[cell + 1]++;
                    else m_cellEntries[m_cellFill[cell]++] = s;
                }
            }

            if (pass == 1) break;
            for (int cell = 0; cell < cells; cell++) m_cellStart[cell + 1] += m_cellStart[cell];
            Array.Copy(m_cellStart, m_cellFill, cells);
            if (m_cellEntries.Length < m_cellStart[cells]) m_cellEntries = new int[m_cellStart[cells] * 2];
        }
    }

    private void EnsureSlots(int n)
    {
        if (m_slots.Length >= n) return;
        int size = m_slots.Length * 2;
        Array.Resize(ref m_slots, size);
        Array.Resize(ref m_slotHandles, size);
        Array.Resize(ref m_slotQuery, size);
        Array.Resize(ref m_slotBounds, size);
    }

    private int CellX(float x) => System.Math.Clamp((int)MathF.Floor((x - m_originX) / m_cellSize), 0, m_cellsX - 1);

    private int CellZ(float z) => System.Math.Clamp((int)MathF.Floor((z - m_originZ) / m_cellSize), 0, m_cellsZ - 1);

    // By reference, as the lists' default comparer is made at its first use (garbage in a race).
    private static int IndexByReference<T>(List<T> list, T item) where T : class?
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item)) return i;
        }

        return -1;
    }

    private static void RemoveByReference<T>(List<T> list, T item) where T : class?
    {
        int i = IndexByReference(list, item);
        if (i >= 0) list.RemoveAt(i);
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
        Span<Vector3> corners = stackalloc Vector3[8];
        a.WorldCorners(corners);
        foreach (var c in corners)
        {
            if (b.ContainsPoint(c)) { sum += c; inside++; }
        }

        b.WorldCorners(corners);
        foreach (var c in corners)
        {
            if (a.ContainsPoint(c)) { sum += c; inside++; }
        }

        point = inside > 0 ? sum / inside : (a.ClosestPoint(b.WorldCenter) + b.ClosestPoint(a.WorldCenter)) * 0.5f;
        return true;
    }

    private void Deliver(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        var contact = m_contact;
        contact.Set(self, other, point, normal);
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

    private static float Square(float x) => x * x;
}
