using System.Numerics;
using EightBall.Engine.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace EightBall.Engine.Physics;

/// <summary>
/// A simulated body on an object; the object's colliders are its shape. Velocities are written
/// directly; the object's transform follows the body after every physics step, and a transform
/// moved by code carries the body with it before the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool isKinematic;
    private bool continuousCollision;
    private bool useGravity = true;
    private float linearDamping;
    private float angularDamping;
    private RigidbodyConstraints constraints;

    internal RigidBody? Body { get; set; }
    internal PhysicsWorld? World { get; set; }
    internal Vector3 SyncedPosition { get; set; }
    internal Quaternion SyncedRotation { get; set; }
    internal bool SleepRequested { get; set; }

    /// <summary>
    /// Set when code woke the body (an impulse, a velocity, a move). The engine applies activation
    /// changes at the start of its next step, so a wake that follows a sleep closely could be
    /// overtaken by the sleep; the world keeps asking until the body is really awake.
    /// </summary>
    internal bool WakePending { get; set; }

    /// <summary>
    /// Set when the world asked the engine to put the body to sleep as this step began: it still
    /// counts as active until the engine's next step, so a contact in this step must wake it again.
    /// </summary>
    internal bool DeactivationQueued { get; set; }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A body needs a positive mass.");
            mass = value;
            World?.UpdateMass(this);
        }
    }

    /// <summary>Largest angular speed in radians per second; faster spins are scaled down after each step.</summary>
    public float MaxAngularVelocity { get; set; } = 150f;

    public Vector3 Position
    {
        get => Body is { } b ? b.Position.ToNumerics() : Transform.Position;
        set
        {
            if (Body is { } b)
            {
                b.Position = value.ToJ();
                WakeUp();
            }
            Transform.Position = value;
            SyncedPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => Body is { } b ? b.Orientation.ToNumerics() : Transform.Rotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Body is { } b) b.Orientation = q.ToJ();
            Transform.Rotation = q;
            SyncedRotation = Transform.Rotation;
        }
    }

    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity.ToNumerics() : velocity;
        set
        {
            if (isKinematic) return;
            velocity = value;
            if (Body is not { } b) return;
            b.Velocity = Allowed(value, linear: true).ToJ();
            if (value != Vector3.Zero && (!b.IsActive || SleepRequested)) WakeUp();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity.ToNumerics() : angularVelocity;
        set
        {
            if (isKinematic) return;
            angularVelocity = value;
            if (Body is not { } b) return;
            b.AngularVelocity = Allowed(value, linear: false).ToJ();
            if (value != Vector3.Zero && (!b.IsActive || SleepRequested)) WakeUp();
        }
    }

    /// <summary>A kinematic body is moved only by code and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            if (value)
            {
                Velocity = Vector3.Zero;
                AngularVelocity = Vector3.Zero;
            }
            isKinematic = value;
            if (Body is { } b) b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            WakeUp();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body is { } b) b.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Convenience for the table plane: freezes or releases the z position alone.</summary>
    public bool FreezePositionZ
    {
        get => (constraints & RigidbodyConstraints.FreezePositionZ) != 0;
        set => Constraints = value
            ? constraints | RigidbodyConstraints.FreezePositionZ
            : constraints & ~RigidbodyConstraints.FreezePositionZ;
    }

    /// <summary>
    /// Keeps a fast body from passing through thin colliders: the world cuts a step into enough
    /// engine steps that the body moves at most its smallest extent in one. A sphere held in a plane
    /// gets more: its step is cut again at the moment it touches a solid, and the contact is
    /// resolved there, at the point of contact. (The engine's own sweep would stop such a body dead,
    /// without its bounce.)
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set => continuousCollision = value;
    }

    /// <summary>Whether the world's gravity pulls the body (a body held in the plane does not feel it).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is { } b) b.AffectedByGravity = value;
        }
    }

    /// <summary>Fraction of linear speed lost per step (0 keeps it).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = Math.Clamp(value, 0f, 1f);
            if (Body is { } b) b.Damping = (linearDamping, angularDamping);
        }
    }

    /// <summary>Fraction of angular speed lost per step (0 keeps it).</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = Math.Clamp(value, 0f, 1f);
            if (Body is { } b) b.Damping = (linearDamping, angularDamping);
        }
    }

    /// <summary>True while the body is not simulated until something wakes it.</summary>
    public bool IsSleeping => Body is { } b && (SleepRequested || !b.IsActive);

    /// <summary>World inertia about the centre (a solid ball of the sphere collider's radius, or the box's).</summary>
    public float InertiaAbout(Vector3 axis)
    {
        if (Body is not { } b) return 0f;
        var inv = b.InverseInertia;
        var a = Vector3.Normalize(axis).ToJ();
        var w = JVector.Transform(a, inv);
        var k = JVector.Dot(a, w);
        return k > 0f ? 1f / k : 0f;
    }

    /// <summary>An instantaneous impulse through the centre of mass.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (isKinematic || Body is not { } b) return;
        var j = impulse.ToJ();
        b.ApplyImpulse(j, wakeup: true);
        WakeUp();
    }

    /// <summary>An instantaneous impulse at a world point: it changes velocity and spin at once.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (isKinematic || Body is not { } b) return;
        var j = impulse.ToJ();
        var p = worldPoint.ToJ();
        b.ApplyImpulse(j, p, wakeup: true);
        WakeUp();
        World?.ClampAngular(this);
    }

    /// <summary>A force for the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (isKinematic || Body is not { } b) return;
        var f = force.ToJ();
        b.AddForce(f, wakeup: true);
        WakeUp();
    }

    /// <summary>Stops the body and lets it rest until a contact, an impulse or a new velocity wakes it.</summary>
    public void Sleep()
    {
        if (Body is not { } b) return;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        SleepRequested = true;
        WakePending = false;
    }

    public void WakeUp()
    {
        SleepRequested = false;
        DeactivationQueued = false;
        if (Body is not { } b || b.MotionType == MotionType.Static) return;
        b.SetActivationState(true);
        WakePending = true;
    }

    protected override void OnEnable() => PhysicsWorld.Of(Runtime).AddRigidbody(this);

    protected override void OnDisable() => World?.RemoveRigidbody(this);

    protected internal override void OnCloned()
    {
        Body = null;
        World = null;
    }

    /// <summary>Values set before the body existed, handed to it when it is made.</summary>
    internal void ApplySettings(RigidBody b)
    {
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = ToMotionAxes(constraints);
        b.AffectedByGravity = useGravity;
        b.Damping = (linearDamping, angularDamping);
        b.Velocity = Allowed(velocity, linear: true).ToJ();
        b.AngularVelocity = Allowed(angularVelocity, linear: false).ToJ();
    }

    private Vector3 Allowed(Vector3 v, bool linear)
    {
        var c = constraints;
        if (linear)
        {
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        }
        else
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        }
        return v;
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
