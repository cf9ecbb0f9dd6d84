using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Game.Table;

/// <summary>
/// Anti-tunnelling guard of a fast ball: when the ball moved more than its smallest half-extent in
/// one physics step, a sphere swept along that move finds the first solid thing it crossed, and
/// the ball is put back where it first met it. Trigger volumes (the pockets) never move it back.
/// </summary>
public sealed class DontGoThroughtThings : Engine.Scenes.Component
{
    public int layerMask = LayerMask.All;
    public float skinWidth = 0.1f;
    public float minimumExtent;
    public float sqrMinimumExtent;
    public Vector3 previousPosition;
    public Rigidbody? myRigidbody;
    public Collider? myCollider;
    public float radius;

    private string ownTag = "";

    protected override void Awake() => ownTag = Tag;

    protected override void Start()
    {
        var sphere = GetComponent<SphereCollider>();
        radius = (sphere?.Radius ?? 0f) * Transform.LocalScale.X;
        myRigidbody = GetComponent<Rigidbody>();
        myCollider = GetComponent<Collider>();
        previousPosition = myRigidbody?.Position ?? Transform.Position;
        var e = myCollider?.BoundsExtents ?? Vector3.Zero;
        minimumExtent = MathF.Min(e.X, MathF.Min(e.Y, e.Z));
        sqrMinimumExtent = minimumExtent * minimumExtent;
    }

    protected override void FixedUpdate()
    {
        if (myRigidbody is null) return;
        var move = myRigidbody.Position - previousPosition;
        var distanceSquared = move.LengthSquared();
        if (distanceSquared > sqrMinimumExtent && radius > 0f)
        {
            var distance = MathF.Sqrt(distanceSquared);
            var world = PhysicsWorld.Of(Runtime);
            if (world.SphereCast(previousPosition, radius, move, distance, out var hit, layerMask)
                && hit.Collider.GameObject.Tag != ownTag && !hit.Collider.IsTrigger)
            {
                var dir = distance > 0.00001f ? move / distance : Vector3.Zero;
                myRigidbody.Position = previousPosition + dir * hit.Distance;
            }
        }
        previousPosition = myRigidbody.Position;
    }
}
