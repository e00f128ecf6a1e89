using System.Numerics;
using Tarvolen.Engine.Math;

namespace Tarvolen.Engine.SceneGraph;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> m_children = new();
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;

    // A root object turned by its forward direction (a car, every frame) gets its rotation worked out when something
    // reads it, not when it is set: a headless race never reads it. m_look holds that direction; the rotation is
    // pending until read, and once read it stays known for the same direction, bit for bit.
    private Vector3 m_look;
    private LookState m_lookState;

    private enum LookState : byte { None, Pending, Known }

    // Standing (not moving) colliders on this object that the physics world has filed by place; moving this
    // transform or an ancestor tells the world to file them again.
    internal int m_standingColliders;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => m_children;

    public int ChildCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    /// <summary>Bumped on every change of this transform or an ancestor; renderers use it to skip unchanged objects.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set { m_localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => CurrentLocalRotation;
        set { SetLocalRotationNow(Quaternion.Normalize(value)); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set { m_localScale = value; Touch(); }
    }

    public Vector3 Position
    {
        get => Parent == null ? m_localPosition : Parent.TransformPoint(m_localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? CurrentLocalRotation : Parent.Rotation * CurrentLocalRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(CurrentLocalRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent == null ? m_localScale : Parent.LossyScale * m_localScale;

    /// <summary>
    /// The direction the object faces; setting it turns the object upright to face <paramref name="value"/>
    /// (<see cref="MathUtil.LookRotation(Vector3, Vector3)"/> with world up), the same rotation bit for bit whenever
    /// it is read, worked out no earlier than that on a root object.
    /// </summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set
        {
            if (Parent != null)
            {
                Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
                return;
            }

            if (m_lookState != LookState.Known || !MathUtil.SameBits(value, m_look))
            {
                m_look = value;
                m_lookState = LookState.Pending;
            }

            Touch();
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix in System.Numerics row-vector form (scale, then rotate, then translate, then parent).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(CurrentLocalRotation) * Matrix4x4.CreateTranslation(m_localPosition);
            return Parent == null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * m_localScale, CurrentLocalRotation) + m_localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        return SafeDivide(Vector3.Transform(p - m_localPosition, Quaternion.Inverse(CurrentLocalRotation)), m_localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = CurrentLocalRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>Rotates about a world axis through the object's position.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathUtil.DEG_TO_RAD) * Rotation;

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Moves this transform under a new parent (or to the scene root). Keeps the world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        Parent?.m_children.Remove(this);
        Parent = parent;
        parent?.m_children.Add(this);
        if (worldPositionStays)
        {
            m_localPosition = parent == null ? position : parent.InverseTransformPoint(position);
            SetLocalRotationNow(parent == null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation));
            m_localScale = parent == null ? scale : SafeDivide(scale, parent.LossyScale);
        }

        Touch();
        SceneObject.OnParentChanged();
    }

    public int GetSiblingIndex() => Parent?.m_children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public Transform? Find(string name)
    {
        foreach (var child in m_children)
        {
            if (child.SceneObject.Name == name) return child;
        }

        return null;
    }

    internal void RemoveChildInternal(Transform child) => m_children.Remove(child);

    internal void DetachFromParentInternal()
    {
        Parent?.m_children.Remove(this);
        Parent = null;
    }

    /// <summary>The local rotation, a pending look worked out first (as the forward setter's rotation setter would).</summary>
    private Quaternion CurrentLocalRotation
    {
        get
        {
            if (m_lookState == LookState.Pending)
            {
                m_localRotation = Quaternion.Normalize(MathUtil.LookRotation(m_look, Vector3.UnitY));
                m_lookState = LookState.Known;
            }

            return m_localRotation;
        }
    }

    private void SetLocalRotationNow(Quaternion rotation)
    {
        m_localRotation = rotation;
        m_lookState = LookState.None;
    }

    private void Touch()
    {
        Version++;
        if (m_standingColliders > 0) SceneObject.Engine.Physics.StandingCollidersChanged();
        for (int i = 0; i < m_children.Count; i++) m_children[i].Touch();
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);
}
