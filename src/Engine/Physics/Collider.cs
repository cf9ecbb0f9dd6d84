using System.Numerics;
using EightBall.Engine.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace EightBall.Engine.Physics;

/// <summary>
/// A solid or trigger volume on an object. Its layer and tag are the object's. A collider on an
/// object with a <see cref="Rigidbody"/> moves with that body; without one it is fixed in the world
/// where its transform puts it. Trigger volumes collide with nothing: the world tests them itself
/// every step and tells both sides once per entry.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private PhysicsMaterial? material;
    private Vector3 center;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            GeometryChanged();
        }
    }

    /// <summary>The surface; swapping it takes effect at once, also on contacts already touching.</summary>
    public PhysicsMaterial Material
    {
        get => material ?? PhysicsMaterial.Default;
        set
        {
            material = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>Offset of the volume's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            GeometryChanged();
        }
    }

    public int Layer => GameObject.Layer;

    /// <summary>The body this collider moves with, when the object has one.</summary>
    public Rigidbody? AttachedRigidbody => Attached;

    internal PhysicsWorld? World { get; set; }
    internal Rigidbody? Attached { get; set; }
    internal RigidBodyShape? Shape { get; set; }

    /// <summary>The static body a collider without a rigid body owns.</summary>
    internal RigidBody? OwnBody { get; set; }

    internal RigidBody? Body => Attached?.Body ?? OwnBody;

    /// <summary>World centre of the volume, read from the physics body while there is one.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            var (position, rotation) = Pose();
            return position + Vector3.Transform(center * LossyScale(), rotation);
        }
    }

    /// <summary>Rotation of the volume in the world.</summary>
    public Quaternion WorldRotation => Pose().Rotation;

    protected override void OnEnable() => PhysicsWorld.Of(Runtime).AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    protected internal override void OnCloned()
    {
        World = null;
        Attached = null;
        Shape = null;
        OwnBody = null;
    }

    protected void GeometryChanged() => World?.RebuildCollider(this);

    /// <summary>Half the size of the world-aligned box around the volume.</summary>
    public abstract Vector3 BoundsExtents { get; }

    internal abstract RigidBodyShape CreateShape();

    /// <summary>Signed distance from a world point to the surface (negative inside).</summary>
    internal abstract float SignedDistance(Vector3 point);

    /// <summary>The point of the surface nearest to a world point outside the volume.</summary>
    internal abstract Vector3 ClosestSurfacePoint(Vector3 point);

    internal Vector3 LossyScale()
    {
        var m = Transform.LocalToWorld;
        return new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
    }

    private (Vector3 Position, Quaternion Rotation) Pose()
    {
        var body = Body;
        return body is not null && Shape is not null
            ? (body.Position.ToNumerics(), body.Orientation.ToNumerics())
            : (Transform.Position, Transform.Rotation);
    }
}
