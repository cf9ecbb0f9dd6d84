/*
 * Links objects into a tree and turns each object's local position, rotation and scale into world
 * values. Only local values are stored; world reads walk up the parent chain on each call, so a
 * change to an ancestor shows in the next read. World setters work backwards through the current
 * parent and store a local value. Parent and the parent's child list must change together, which
 * SetParent and RemoveFromParent see to.
 */
using System.Numerics;

namespace EightBall.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of an object, local to its parent, with the world values derived
/// through the parent chain. Children are kept in order.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    /// <summary>
    /// This is the live list, not a copy, so a foreach over it throws if its body reparents or
    /// reorders one of these children.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    /// <summary>
    /// Normalizing here keeps the stored rotation at unit length; the other rotation setters and
    /// Rotate go through this one for that reason.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Rotation in degrees about x, y, z (applied z, then x, then y), local to the parent.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>
    /// System.Numerics multiplies row vectors, so the leftmost factor acts first: scale, then
    /// rotate, then move.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
        Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>
    /// With the parent at (10,0,0) and scaled by 2, setting (14,0,0) stores (2,0,0). If the
    /// parent's matrix has no inverse, the set leaves the local position unchanged.
    /// </summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null) { localPosition = value; return; }
            // Under a parent scaled to nothing every local point lands on the same world point.
            if (Matrix4x4.Invert(Parent.LocalToWorld, out var inverse))
                localPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        // Quaternion products apply the right factor first, the reverse of the matrices. World is
        // parent * local, so local is inverse(parent) * world.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>
    /// A per-axis product that leaves rotation out: (3,1,1) under (2,1,1) gives (6,1,1) however the
    /// object is turned.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Transform Root => Parent is null ? this : Parent.Root;

    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so this also rejects making an object its own
        // parent, before any link has changed.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        // World values must be read before the relink, since these getters follow Parent. With
        // keepWorld false the local values stay and the object may jump in the world.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            localScale = parent is null ? worldScale : Divide(worldScale, parent.LossyScale);
        }
        GameObject.OnParentChanged();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        // Removal comes first, so the index counts the remaining siblings: moving A in [A,B,C] to
        // int.MaxValue clamps to 2 and gives [B,C,A].
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        GameObject.Runtime?.HierarchyChanged();
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A live child by name, or by a path of child names such as "FlagHolder/FlagImage".</summary>
    public Transform? Find(string name)
    {
        var slash = name.IndexOf('/');
        // Only the first live match for each path segment is followed; a same-named later sibling
        // is not tried if the rest of the path fails.
        if (slash >= 0) return FindChild(name[..slash])?.Find(name[(slash + 1)..]);
        return FindChild(name);
    }

    private Transform? FindChild(string name)
    {
        foreach (var child in children)
            if (child.GameObject.Name == name && child.GameObject.IsAlive) return child;
        return null;
    }

    /// <summary>
    /// The delta is in world axes, because it goes through Position.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// The new turn is the right factor, so it acts first, about the object's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = localRotation * Rotations.FromEuler(eulerDegrees);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out var inverse) ? Vector3.Transform(world, inverse) : Vector3.Zero;

    /// <summary>Scale per axis; an axis the parent squashes to nothing keeps the world value.</summary>
    private static Vector3 Divide(Vector3 world, Vector3 parent) => new(
        parent.X == 0 ? world.X : world.X / parent.X,
        parent.Y == 0 ? world.Y : world.Y / parent.Y,
        parent.Z == 0 ? world.Z : world.Z / parent.Z);

    /// <summary>Turns the object so that its forward (+z) axis points at the target.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var forward = target - Position;
        // A squared length under 1e-12 means a distance under 1e-6, too short to give a direction,
        // so the rotation stays.
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(forward, up);
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this object, so it counts as a child of itself.
        for (var p = this; p is not null; p = p.Parent) if (p == other) return true;
        return false;
    }

    /// <summary>
    /// Unlike SetParent, this keeps the local values as they are and does not notify the
    /// GameObject.
    /// </summary>
    internal void RemoveFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }
}
