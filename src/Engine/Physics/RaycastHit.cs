using System.Numerics;

namespace EightBall.Engine.Physics;

/// <summary>The first collider a cast met: where along the cast, the point and the surface normal.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Scenes.Transform Transform => Collider.Transform;
}
