using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// The inside of the pockets. The table has no engine gravity and no pocket bodies, so a ball let
/// out of the table plane over a pocket would keep its speed along the cloth and sail on under the
/// rails. Below the cloth and near a pocket, a free ball is steered into the pocket's middle and
/// keeps only its fall, the way a real pocket swallows a ball.
/// </summary>
public sealed class PocketCups : PhysicsStepBehaviour
{
    /// <summary>How fast a falling ball is drawn to the pocket's middle (per second).</summary>
    public const float Pull = 10f;

    /// <summary>Balls farther than this from a pocket's middle are not in that pocket.</summary>
    public const float Reach = 0.7f;

    /// <summary>Depth below its resting height at which a ball counts as falling.</summary>
    public const float FallDepth = 0.02f;

    /// <summary>Balls in the ball-return chute are the chute's; the cups leave them alone.</summary>
    public ChuteFlow? Chute { get; set; }

    protected override void BeforePhysicsStep(PhysicsWorld world, float dt)
    {
        // by index: a foreach over the read-only list would allocate an enumerator every step
        var bodies = world.Rigidbodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.FreezePositionZ || rb.IsKinematic || !rb.GameObject.ActiveInHierarchy) continue;
            var p = rb.Position;
            if (p.Z < TableGeometry.BallZ + FallDepth || Chute?.Contains(p) == true) continue;
            if (!NearestPocket(new Vector2(p.X, p.Y), out var middle)) continue;
            var v = rb.Velocity;
            var toMiddle = (middle - new Vector2(p.X, p.Y)) * Pull;
            rb.Velocity = new Vector3(toMiddle, v.Z);
        }
    }

    private static bool NearestPocket(Vector2 at, out Vector2 middle)
    {
        middle = default;
        var best = Reach;
        for (var n = 1; n <= 6; n++)
        {
            var c = TableGeometry.PocketCentre(n);
            var d = Vector2.Distance(at, new Vector2(c.X, c.Y));
            if (d >= best) continue;
            best = d;
            middle = new Vector2(c.X, c.Y);
        }
        return best < Reach;
    }
}
