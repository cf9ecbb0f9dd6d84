using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// Gravity of the ball-return chute. The balls feel no engine gravity (on the table they are held
/// in the plane, and a potted ball waits in its pocket until it is moved); a free ball inside the
/// chute's volume falls onto the chute's sloping floor, rolls down and lines up beside the table.
/// </summary>
public sealed class ChuteFlow : PhysicsStepBehaviour
{
    /// <summary>For this long after a ball arrives, it is woken if it was put to sleep as it was moved in.</summary>
    public const float SettleTime = 3f;

    private readonly Dictionary<Rigidbody, float> timeInChute = [];
    private readonly List<Rigidbody> left = [];
    /// <summary>The chute's volume in world coordinates.</summary>
    public Vector3 Min { get; set; }
    public Vector3 Max { get; set; }
    public float Gravity { get; set; } = TableTuning.Gravity;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    protected override void BeforePhysicsStep(PhysicsWorld world, float dt)
    {
        // by index: a foreach over the read-only list would allocate an enumerator every step
        var bodies = world.Rigidbodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.FreezePositionZ || rb.IsKinematic || !rb.GameObject.ActiveInHierarchy || !Contains(rb.Position)) continue;
            timeInChute.TryGetValue(rb, out var t);
            timeInChute[rb] = t + dt;
            if (rb.IsSleeping)
            {
                // a ball put to sleep as it was moved in still has to roll down; one that came to
                // rest here and was put to sleep later stays asleep
                if (t >= SettleTime) continue;
                rb.WakeUp();
            }
            var v = rb.Velocity;
            rb.Velocity = v with { Z = v.Z + Gravity * dt };
        }
        ForgetBallsThatLeft();
    }

    private void ForgetBallsThatLeft()
    {
        left.Clear();
        foreach (var (rb, _) in timeInChute)
            if (!rb.IsAlive || rb.FreezePositionZ || !Contains(rb.Position)) left.Add(rb);
        foreach (var rb in left) timeInChute.Remove(rb);
    }
}
