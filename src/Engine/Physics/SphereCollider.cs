/*
 * Gives the physics engine a ball shape and answers distance and nearest-surface queries itself,
 * all from a WorldRadius worked out afresh from the current scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace EightBall.Engine.Physics;

/// <summary>A ball-shaped volume; its world radius is <see cref="Radius"/> times the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "A sphere needs a radius.");
            radius = value;
            GeometryChanged();
        }
    }

    public float WorldRadius
    {
        get
        {
            var s = Scale;
            // Radius 0.5 under scale (1, 2, 3) gives 1.5: uneven scale still yields a round ball.
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Vector3 BoundsExtents => new(WorldRadius);

    internal override RigidBodyShape CreateShape()
    {
        var sphere = new SphereShape(WorldRadius);
        var offset = Center * Scale;
        // SphereShape is centred on its own origin, so only an off-centre ball needs the wrapper.
        return offset == Vector3.Zero ? sphere : new TransformedShape(sphere, offset.ToJ());
    }

    /// <summary>
    /// Negative inside the ball.
    /// </summary>
    internal override float SignedDistance(Vector3 point) => Vector3.Distance(point, WorldCenter) - WorldRadius;

    internal override Vector3 ClosestSurfacePoint(Vector3 point)
    {
        var c = WorldCenter;
        var d = point - c;
        var length = d.Length();
        // At the centre no direction exists and dividing by length would give NaN, so the +X
        // surface point stands in.
        return length < 1e-6f ? c + new Vector3(WorldRadius, 0, 0) : c + d / length * WorldRadius;
    }
}
