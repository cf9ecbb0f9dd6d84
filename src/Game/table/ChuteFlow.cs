using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// Gravity of the ball-return chute. The balls feel no engine gravity (on the table they are held
/// in the plane, and a potted ball waits in its pocket until it is moved); a free ball inside the
/// chute's volume falls onto the chute's sloping floor, rolls down and lines up beside the table.
/// </summary>
public sealed class ChuteFlow : Component
{
    private PhysicsWorld? world;
    private Action<float>? hook;

    /// <summary>The chute's volume in world coordinates.</summary>
    public Vector3 Min { get; set; }
    public Vector3 Max { get; set; }
    public float Gravity { get; set; } = TableTuning.Gravity;

    protected override void OnEnable()
    {
        world = PhysicsWorld.Of(Runtime);
        hook ??= Apply;
        world.AddPreStepHook(hook);
    }

    protected override void OnDisable()
    {
        if (hook is not null) world?.RemovePreStepHook(hook);
    }

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    private void Apply(float dt)
    {
        if (world is null) return;
        foreach (var rb in world.Rigidbodies)
        {
            if (rb.FreezePositionZ || rb.IsKinematic || !rb.GameObject.ActiveInHierarchy) continue;
            if (!Contains(rb.Position)) continue;
            // a ball put to sleep as it was moved in still has to roll down
            if (rb.IsSleeping) rb.WakeUp();
            var v = rb.Velocity;
            rb.Velocity = v with { Z = v.Z + Gravity * dt };
        }
    }
}
