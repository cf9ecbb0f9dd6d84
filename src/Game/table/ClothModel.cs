using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// The cloth under the balls, as our own model rather than a collider: before every physics step,
/// each ball held in the table plane feels sliding friction at its contact point while that point
/// slips (so draw, follow and stun behave), clamped to land exactly on rolling; once it rolls, a
/// small rolling resistance that keeps it rolling; and its spin about the vertical decays. The
/// engine then resolves only ball on ball and ball on cushion.
/// </summary>
public sealed class ClothModel : PhysicsStepBehaviour
{
    /// <summary>Slip below this counts as rolling.</summary>
    private const float RollingSlip = 1e-3f;

    /// <summary>For a solid ball, an impulse at the contact changes the slip 3.5 times as much as the speed.</summary>
    private const float SlipPerImpulse = 3.5f;

    public float SlidingFriction { get; set; } = TableTuning.SlidingFriction;
    public float RollingResistance { get; set; } = TableTuning.RollingResistance;
    public float SideSpinDecay { get; set; } = TableTuning.SideSpinDecay;
    public float StopSpeed { get; set; } = TableTuning.StopSpeed;
    public float Gravity { get; set; } = TableTuning.Gravity;

    /// <summary>One step of cloth for every ball on the plane.</summary>
    protected override void BeforePhysicsStep(PhysicsWorld world, float dt)
    {
        var bodies = world.Rigidbodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!IsOnCloth(rb)) continue;
            if (rb.GameObject.GetComponent<SphereCollider>() is not { } sphere) continue;
            ApplyTo(rb, sphere.WorldRadius, dt);
        }
    }

    private static bool IsOnCloth(Rigidbody rb) =>
        rb.FreezePositionZ && !rb.IsKinematic && !rb.IsSleeping && rb.GameObject.ActiveInHierarchy;

    /// <summary>The cloth's effect on one ball of radius r over dt seconds.</summary>
    public void ApplyTo(Rigidbody rb, float r, float dt)
    {
        var v = rb.Velocity;
        var w = rb.AngularVelocity;
        var vIn = v;
        var wIn = w;
        v.Z = 0f;
        var slip = Slip(v, w, r);
        var slipSpeed = slip.Length();
        if (slipSpeed > RollingSlip)
            Slide(ref v, ref w, slip, slipSpeed, r, dt);
        else
            Roll(ref v, ref w, r, dt);
        w.Z = Toward(w.Z, 0f, SideSpinDecay * dt);
        if (v != vIn) rb.Velocity = v;
        if (w != wIn) rb.AngularVelocity = w;
    }

    /// <summary>Velocity of the ball's lowest point over the cloth (the cloth lies toward +z).</summary>
    public static Vector2 Slip(Vector3 v, Vector3 w, float r) => new(v.X + w.Y * r, v.Y - w.X * r);

    private void Slide(ref Vector3 v, ref Vector3 w, Vector2 slip, float slipSpeed, float r, float dt)
    {
        // per unit mass: the friction impulse that would stop the slip, or what friction gives in dt
        var needed = slipSpeed / SlipPerImpulse;
        var available = SlidingFriction * Gravity * dt;
        var j = MathF.Min(needed, available);
        var dir = slip / slipSpeed;
        var dv = -dir * j;
        v.X += dv.X;
        v.Y += dv.Y;
        // torque of a force at the contact (0, 0, r): r x F = (-r Fy, r Fx, 0); I = 2/5 m r^2
        var k = 2.5f / r;
        w.X += -dv.Y * k;
        w.Y += dv.X * k;
    }

    private void Roll(ref Vector3 v, ref Vector3 w, float r, float dt)
    {
        var speed = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        var slowed = speed - RollingResistance * Gravity * dt;
        if (slowed <= StopSpeed)
        {
            v.X = v.Y = 0f;
            w.X = w.Y = 0f;
            return;
        }
        var f = slowed / speed;
        v.X *= f;
        v.Y *= f;
        w.X = v.Y / r;
        w.Y = -v.X / r;
    }

    private static float Toward(float value, float target, float step) =>
        value > target ? MathF.Max(target, value - step) : MathF.Min(target, value + step);
}
