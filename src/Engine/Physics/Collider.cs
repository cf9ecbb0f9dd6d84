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

    /// <summary>How many trigger volumes this collider is inside now (kept by the trigger test).</summary>
    internal int TriggersInside { get; set; }

    private Vector3 cachedScale = Vector3.One;
    private bool scaleCached;
    private Vector3 cachedPosition;
    private Quaternion cachedRotation = Quaternion.Identity;
    private bool poseCached;

    /// <summary>The object's world scale, read once while the collider is in a world (scaling a live collider is not followed).</summary>
    internal Vector3 Scale => scaleCached ? cachedScale : LossyScale();

    internal void CacheGeometry()
    {
        cachedScale = LossyScale();
        scaleCached = true;
        RefreshPose();
    }

    /// <summary>A collider without a body of its own (a trigger) is read from its transform once per step.</summary>
    internal void RefreshPose()
    {
        cachedPosition = Transform.Position;
        cachedRotation = Transform.Rotation;
        poseCached = true;
    }

    internal void ForgetGeometry()
    {
        scaleCached = poseCached = false;
        chain = [];
    }

    private (Transform Transform, Vector3 Position, Quaternion Rotation, Vector3 Scale)[] chain = [];

    /// <summary>
    /// Whether this object or one of its parents has been moved, turned or scaled since the last
    /// call; reading the local values is far cheaper than building the world pose every step.
    /// </summary>
    internal bool TransformChanged()
    {
        var changed = chain.Length == 0;
        var depth = 0;
        for (var t = Transform; t is not null; t = t.Parent) depth++;
        if (chain.Length != depth)
        {
            chain = new (Transform, Vector3, Quaternion, Vector3)[depth];
            changed = true;
        }
        var i = 0;
        for (var t = Transform; t is not null; t = t.Parent, i++)
        {
            var entry = (t, t.LocalPosition, t.LocalRotation, t.LocalScale);
            if (chain[i] != entry)
            {
                chain[i] = entry;
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>World centre of the volume, read from the physics body while there is one.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            if (center == Vector3.Zero) return Origin();
            var (position, rotation) = Pose();
            return position + Vector3.Transform(center * Scale, rotation);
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
        ForgetGeometry();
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

    private Vector3 Origin()
    {
        var body = Body;
        if (body is not null && Shape is not null) return body.Position.ToNumerics();
        return poseCached ? cachedPosition : Transform.Position;
    }

    private (Vector3 Position, Quaternion Rotation) Pose()
    {
        var body = Body;
        if (body is not null && Shape is not null) return (body.Position.ToNumerics(), body.Orientation.ToNumerics());
        return poseCached ? (cachedPosition, cachedRotation) : (Transform.Position, Transform.Rotation);
    }
}
