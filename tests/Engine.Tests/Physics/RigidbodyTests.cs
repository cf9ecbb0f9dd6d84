/*
 * Drives rigid bodies through a fresh physics fixture for each test and checks position, velocity,
 * spin and sleep state after a set number of frames. Changes made between frames are mostly judged
 * only after at least one more frame, so the frame counts are part of each test. Expected
 * distances follow from speed times time at about 60 steps a second, with slack for the solver.
 * Where a body must be present, moved or absent in the world, a sphere cast or a second ball
 * passing through proves it.
 */
using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Engine.Tests.Physics;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which matters here
/// because one test below reads the engine's log.
/// </summary>
[Collection(LogSensitiveCollection.Name)]
public class RigidbodyTests
{
    [Fact]
    public void A_frozen_z_holds_against_gravity_and_its_release_lets_the_body_fall()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = new Vector3(0, 0, 10);
        var ball = f.Ball("ball", new Vector3(0, 0, -0.24f), 0.2f);
        // The freeze must beat both the pull of gravity and the z speed of 3 set on the next line,
        // while x stays free.
        ball.FreezePositionZ = true;
        ball.Velocity = new Vector3(1, 0, 3);

        f.Frames(60);
        Assert.Equal(-0.24f, ball.Position.Z, 5);
        Assert.Equal(-0.24f, ball.Transform.Position.Z, 5);
        // About one second at speed 1 gives nearly 1 unit, so the freeze has not stopped the other
        // axes.
        Assert.True(ball.Position.X > 0.9f);

        ball.Constraints = RigidbodyConstraints.None;
        f.Frames(30);
        // Half a second from rest under gravity 10 adds about 1.25, which takes z from -0.24 to
        // near 1.0, well past the bound.
        Assert.True(ball.Position.Z > 0.5f, $"falls along +z: {ball.Position}");
    }

    [Fact]
    public void An_impulse_at_an_offset_point_spins_the_body_but_never_beyond_the_cap()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero, 0.1f);
        ball.Mass = 0.2f;
        ball.MaxAngularVelocity = 150f;

        // The second argument is a point in the world. With the ball at the origin it is also the
        // arm from the centre, and 0.5 / 0.2 gives the speed of 2.5 checked next.
        ball.ApplyImpulse(new Vector3(0.5f, 0, 0), new Vector3(0, 0, -0.03f));
        Assert.Equal(2.5f, ball.Velocity.X, 3);
        // solid ball: w = r x J / (2/5 m r^2) = 0.03 * 0.5 / 0.0008 = 18.75 about -y
        Assert.InRange(ball.AngularVelocity.Y, -18.8f, -18.7f);

        // Uncapped, this would add 0.09 * 50 / 0.0008 = 5625 of spin, far above 150. The cap is
        // read after one frame, with a small allowance for rounding.
        ball.ApplyImpulse(new Vector3(50, 0, 0), new Vector3(0, 0, -0.09f));
        f.Frames(1);
        Assert.True(ball.AngularVelocity.Length() <= 150.001f, $"spin {ball.AngularVelocity.Length()}");
    }

    [Fact]
    public void A_kinematic_body_holds_still_when_struck_and_follows_its_transform()
    {
        var f = new PhysicsFixture();
        var parked = f.Ball("parked", new Vector3(2, 0, 0), 0.2f);
        parked.IsKinematic = true;
        var striker = f.Ball("striker", Vector3.Zero, 0.2f);
        // The gap between the surfaces is 2 - 0.4 = 1.6, so at speed 8 the striker arrives after
        // about 12 of the 30 frames.
        striker.Velocity = new Vector3(8, 0, 0);
        f.Frames(30);
        Assert.Equal(2f, parked.Position.X, 4);
        Assert.Equal(Vector3.Zero, parked.Velocity);

        // A kinematic body takes its place from the transform at the next frame. The cast then
        // proves that the collider used by queries moved as well, not just the reported position.
        parked.Transform.Position = new Vector3(5, 5, 0);
        f.Frames(1);
        Assert.Equal(new Vector3(5, 5, 0), parked.Position);
        Assert.True(f.World.SphereCast(new Vector3(5, 0, 0), 0.1f, Vector3.UnitY, 10f, out var hit));
        Assert.Same(parked.GetComponent<SphereCollider>(), hit.Collider);

        // Back under simulation, the body must accept a velocity again: half a second at speed 1
        // brings y to about 5.5.
        parked.IsKinematic = false;
        parked.Velocity = new Vector3(0, 1, 0);
        f.Frames(30);
        Assert.True(parked.Position.Y > 5.3f);
    }

    [Fact]
    public void A_sleeping_body_stays_put_until_an_impulse_wakes_it()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero, 0.2f);
        // A small leftover speed shows that sleeping clears the velocity rather than only pausing
        // the motion.
        ball.Velocity = new Vector3(0.01f, 0, 0);
        ball.Sleep();
        Assert.True(ball.IsSleeping);
        f.Frames(10);
        Assert.True(ball.IsSleeping);
        Assert.Equal(Vector3.Zero, ball.Velocity);

        ball.ApplyImpulse(new Vector3(1, 0, 0));
        f.Frames(10);
        Assert.False(ball.IsSleeping);
        Assert.True(ball.Position.X > 0.1f);
    }

    [Fact]
    public void A_body_turned_kinematic_while_touching_a_wall_steps_on_without_fault()
    {
        // The world steps on this thread; lines of tests running beside this one are not its faults.
        using var log = new EightBall.Engine.Logging.LogCapture(thisThreadOnly: true);
        var f = new PhysicsFixture();
        // Gravity points along +z, towards the floor box, so the ball is pressed against it and a
        // contact is live when the body changes kind.
        f.World.Gravity = new Vector3(0, 0, 10);
        var ball = f.Ball("ball", Vector3.Zero, 0.2f);
        f.Box("floor", new Vector3(0, 0, 0.3f), new Vector3(4, 4, 0.2f));
        f.Frames(60);

        ball.IsKinematic = true;
        f.Frames(60);

        // the log is the whole process's: tests running beside this one may log failures of their own
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("failed", StringComparison.Ordinal)
                                                && e.Message.Contains("hysics", StringComparison.Ordinal));
        // A kinematic body that nothing moves reports itself asleep with zero velocity.
        Assert.True(ball.IsSleeping);
        Assert.Equal(Vector3.Zero, ball.Velocity);
    }

    [Fact]
    public void A_sleeping_ball_struck_by_another_wakes_and_moves()
    {
        var f = new PhysicsFixture();
        var target = f.Ball("target", new Vector3(2, 0, 0), 0.2f);
        // The target sleeps before the striker exists, and the five frames show that it stays
        // asleep until something touches it.
        target.Sleep();
        f.Frames(5);
        Assert.True(target.IsSleeping);
        var striker = f.Ball("striker", Vector3.Zero, 0.2f);
        // The gap of 1.6 is closed in about 10 frames, which leaves some 20 for the target to roll
        // beyond 2.5.
        striker.Velocity = new Vector3(10, 0, 0);

        f.Frames(30);

        Assert.False(target.IsSleeping);
        Assert.True(target.Position.X > 2.5f, $"target at {target.Position}");
    }

    [Fact]
    public void A_resting_ball_asked_to_sleep_does_not_freeze_a_moving_ball_touching_it()
    {
        var f = new PhysicsFixture();
        var still = f.Ball("still", Vector3.Zero, 0.2f);
        // The centres are 0.4 apart, the sum of the radii, so the balls just touch. The single
        // frame before the sleep lets the world see them together.
        var moving = f.Ball("moving", new Vector3(0, 0.4f, 0), 0.2f);
        moving.Velocity = new Vector3(1, 0, 0);
        f.Frames(1);
        still.Sleep();
        f.Frames(30);
        // At speed 1 the ball would cover about 0.5 in 31 frames, so 0.3 allows for some loss in
        // the contact but not for a freeze.
        Assert.True(moving.Position.X > 0.3f, $"moving ball went on: {moving.Position}");
    }

    [Fact]
    public void Disabling_an_object_takes_its_body_out_of_the_world_and_enabling_brings_it_back()
    {
        var f = new PhysicsFixture();
        var blocker = f.Ball("blocker", new Vector3(2, 0, 0), 0.2f);
        blocker.GameObject.SetActive(false);
        var ball = f.Ball("ball", Vector3.Zero, 0.2f);
        ball.Velocity = new Vector3(10, 0, 0);
        f.Frames(30);
        // Ten units a second for half a second ends near x = 5. A blocker still in the world at x
        // = 2 would have stopped the ball short of 4.
        Assert.True(ball.Position.X > 4f, "nothing in the way");

        blocker.GameObject.SetActive(true);
        f.Frames(1);
        // The moving ball is by now near x = 5 on the same line, but the blocker is met first,
        // after 2 - 0.2 - 0.1 = 1.7.
        Assert.True(f.World.SphereCast(new Vector3(0, 0, 0), 0.1f, Vector3.UnitX, 5f, out var hit));
        Assert.Same(blocker.GetComponent<SphereCollider>(), hit.Collider);
    }
}
