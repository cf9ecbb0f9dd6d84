/*
 * Runs balls into balls and walls and checks the contact callbacks together with the motion that
 * results. Each test builds its scene with a PhysicsFixture, attaches a PhysicsRecorder to the
 * bodies of interest, sets a velocity, steps a number of frames and then reads the recorded lists.
 * The frame counts must leave time for the ball to reach its target and come clear of it. Damping
 * is off in the fixture, so a change of speed comes from the contact.
 */
using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Engine.Tests.Physics;

public class ContactEventTests
{
    [Fact]
    public void A_ball_that_hits_another_reports_one_contact_on_both_sides_with_tag_and_velocities()
    {
        var f = new PhysicsFixture();
        var a = f.Ball("a", new Vector3(0, 0, 0), 0.2f, tag: "WhiteBall");
        var b = f.Ball("b", new Vector3(2, 0, 0), 0.2f, tag: "Ball3");
        var ra = f.Listen<PhysicsRecorder>(a);
        var rb = f.Listen<PhysicsRecorder>(b);
        a.Velocity = new Vector3(10, 0, 0);

        f.Frames(30);

        var hit = Assert.Single(ra.Entered);
        Assert.Equal("Ball3", hit.OtherTag);
        // Relative velocity is the other's minus the listener's before the impact, here 0 - 10, so
        // it is negative for the mover.
        Assert.True(hit.RelativeVelocity.X < -5f, $"relative velocity {hit.RelativeVelocity} v {hit.Velocity} o {hit.OtherVelocity} p {hit.ContactPoint}");
        // The struck ball was at rest, so this velocity is one from after the impact. With equal
        // masses it gets at least half of 10 even without any bounce, hence the limit of 4.
        Assert.True(hit.OtherVelocity.X > 4f, $"the struck ball moves on: {hit.OtherVelocity}");
        var back = Assert.Single(rb.Entered);
        Assert.Equal("WhiteBall", back.OtherTag);
        Assert.InRange(hit.ContactPoint.X, 0.5f, 2f);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.05f)]
    public void A_ball_that_passes_close_by_without_touching_reports_no_contact(float gap)
    {
        var f = new PhysicsFixture();
        var moving = f.Ball("moving", new Vector3(-3, 0, 0), 0.2f);
        // Two radii of 0.2 touch at a centre distance of 0.4, so the gap is the clearance left at
        // the closest point of the pass.
        var still = f.Ball("still", new Vector3(0, 0.4f + gap, 0), 0.2f);
        var rm = f.Listen<PhysicsRecorder>(moving);
        var rs = f.Listen<PhysicsRecorder>(still);
        moving.Velocity = new Vector3(30, 0, 0);

        f.Frames(20);

        Assert.Empty(rm.Entered);
        Assert.Empty(rs.Entered);
        Assert.True(moving.Position.X > 3f, "the moving ball went on undisturbed");
        Assert.Equal(0.4f + gap, still.Position.Y, 3);
    }

    [Fact]
    public void A_ball_bouncing_off_a_wall_reports_the_wall_tag_once_and_the_exit()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", new Vector3(0, 0, 0), 0.2f);
        // Both surfaces have bounciness 1 and no friction, so the ball should come back at nearly
        // its full 20; the check below asks for more than 15.
        f.Box("wall", new Vector3(3, 0, 0), new Vector3(1, 10, 10), tag: "bumper").Material = new PhysicsMaterial("wall", 0f, 1f);
        ball.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial("ball", 0f, 1f);
        var r = f.Listen<PhysicsRecorder>(ball);
        ball.Velocity = new Vector3(20, 0, 0);

        f.Frames(40);

        Assert.Equal("bumper", Assert.Single(r.Entered).OtherTag);
        Assert.Single(r.Exited);
        Assert.True(ball.Velocity.X < -15f, $"elastic rebound: {ball.Velocity}");
    }

    [Fact]
    public void Swapping_a_material_changes_the_bounce_of_the_next_contact()
    {
        static float Rebound(float bounciness)
        {
            var f = new PhysicsFixture();
            var ball = f.Ball("ball", Vector3.Zero, 0.2f);
            var collider = ball.GetComponent<SphereCollider>()!;
            collider.Material = new PhysicsMaterial("lively", 0f, 1f);
            f.Box("wall", new Vector3(3, 0, 0), new Vector3(1, 10, 10)).Material = new PhysicsMaterial("wall", 0f, bounciness);
            // The swap comes after the collider is in the scene. For 0.5 the ball and wall then
            // average 0.5; had the first material stayed in force, the mean of 1 and 0.5 would
            // give 0.75, outside the accepted range.
            collider.Material = new PhysicsMaterial("swapped", 0f, bounciness);
            ball.Velocity = new Vector3(10, 0, 0);
            f.Frames(40);
            // The rebound runs toward negative X, so the sign is turned and the result is the
            // share of the initial speed 10 that is kept.
            return -ball.Velocity.X / 10f;
        }

        Assert.InRange(Rebound(0.5f), 0.4f, 0.6f);
        Assert.InRange(Rebound(1f), 0.9f, 1.05f);
    }

    [Fact]
    public void Layers_set_apart_pass_through_each_other()
    {
        var f = new PhysicsFixture();
        // Set before the balls exist; the struck ball staying at X = 2 shows there was no push,
        // not merely no callback.
        f.World.IgnoreLayerCollision(8, 9);
        var a = f.Ball("a", Vector3.Zero, 0.2f, layer: 8);
        var b = f.Ball("b", new Vector3(2, 0, 0), 0.2f, layer: 9);
        var r = f.Listen<PhysicsRecorder>(a);
        a.Velocity = new Vector3(10, 0, 0);

        f.Frames(30);

        Assert.Empty(r.Entered);
        Assert.Equal(2f, b.Position.X, 3);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(120f)]
    public void A_fast_ball_with_continuous_collision_bounces_off_a_thin_wall_instead_of_passing(float speed)
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero, 0.16f);
        // The wall is only 0.05 thick, and at 60 steps a second a speed of 120 covers 2 units per
        // step, so checking end positions alone could miss it.
        ball.ContinuousCollision = true;
        ball.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial("ball", 0f, 0.8f);
        f.Box("wall", new Vector3(2, 0, 0), new Vector3(0.05f, 4, 4)).Material = new PhysicsMaterial("wall", 0f, 0.8f);
        var r = f.Listen<PhysicsRecorder>(ball);
        ball.Velocity = new Vector3(speed, 0, 0);

        f.Frames(20);

        Assert.True(ball.Position.X < 2f, $"ball at {ball.Position}");
        // Both materials bounce at 0.8, so about 0.8 of the speed should return; 0.6 leaves some
        // room.
        Assert.True(ball.Velocity.X < -0.6f * speed, $"bounced: {ball.Velocity}");
        Assert.Single(r.Entered);
    }
}
