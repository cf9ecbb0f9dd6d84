/*
 * Supplies the physics world with a box shape and answers distance and bounds queries about it.
 * The queries use half extents in world units and the base class's pose, so they follow the
 * physics body while there is one. A new size rebuilds the engine shape if the collider is in a
 * world.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace EightBall.Engine.Physics;

/// <summary>A box-shaped volume of <see cref="Size"/> in the object's local space, turned with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), "A box needs a positive size.");
            size = value;
            GeometryChanged();
        }
    }

    /// <summary>Half the box's edges in world units.</summary>
    public Vector3 WorldHalfExtents => size * Scale * 0.5f;

    public override Vector3 BoundsExtents
    {
        get
        {
            var h = WorldHalfExtents;
            // Vectors are rows here, so each world axis sums one matrix column; absolute values
            // give the farthest corner's reach.
            var m = Matrix4x4.CreateFromQuaternion(WorldRotation);
            return new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        }
    }

    /// <summary>
    /// The body sits at the object's origin, so an off-centre box carries its offset inside the
    /// shape.
    /// </summary>
    internal override RigidBodyShape CreateShape()
    {
        var full = size * Scale;
        var box = new BoxShape(full.X, full.Y, full.Z);
        var offset = Center * Scale;
        return offset == Vector3.Zero ? box : new TransformedShape(box, offset.ToJ());
    }

    /// <summary>
    /// With half extents of 1, local (3, 0, 0) gives 2 and the centre gives -1.
    /// </summary>
    internal override float SignedDistance(Vector3 point)
    {
        var local = ToLocal(point);
        var q = Vector3.Abs(local) - WorldHalfExtents;
        var outside = Vector3.Max(q, Vector3.Zero).Length();
        var inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
        return outside + inside;
    }

    /// <summary>
    /// A point inside the box comes back unmoved, as clamping leaves it alone.
    /// </summary>
    internal override Vector3 ClosestSurfacePoint(Vector3 point)
    {
        var h = WorldHalfExtents;
        var local = Vector3.Clamp(ToLocal(point), -h, h);
        return WorldCenter + Vector3.Transform(local, WorldRotation);
    }

    private Vector3 ToLocal(Vector3 point) =>
        Vector3.Transform(point - WorldCenter, Quaternion.Inverse(WorldRotation));
}
