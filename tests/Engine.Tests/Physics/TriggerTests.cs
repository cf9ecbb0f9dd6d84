/*
 * Sends balls through trigger boxes and counts the enter and exit calls gathered by recorders on
 * either side. Recorders are attached before the ball is set moving, so that the first overlap is
 * not missed.
 */
using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_ball_crossing_a_trigger_enters_once_and_leaves_once_and_is_not_stopped()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", new Vector3(-2, 0, 0), 0.2f);
        var pocket = f.Box("Pocket", new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true, tag: "Pot1");
        var rb = f.Listen<PhysicsRecorder>(ball);
        var rp = f.Listen<PhysicsRecorder>(pocket);
        // Ninety frames at speed 4 carry the ball from -2 to about 4, through the trigger and well
        // clear of it, so both calls must have come.
        ball.Velocity = new Vector3(4, 0, 0);

        f.Frames(90);

        Assert.Equal("Pot1", Assert.Single(rb.TriggerEntered).GameObject.Tag);
        Assert.Single(rb.TriggerExited);
        Assert.Same(ball.GetComponent<SphereCollider>(), Assert.Single(rp.TriggerEntered));
        // Solid contacts have a list of their own, and a trigger must not appear there.
        Assert.Empty(rb.Entered);
        Assert.Equal(4f, ball.Velocity.X, 3);
    }

    [Fact]
    public void A_fast_ball_crossing_a_small_trigger_between_frames_still_enters()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", new Vector3(-3, 0, 0), 0.16f);
        var pocket = f.Box("Pocket", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), trigger: true, tag: "Pot2");
        var rb = f.Listen<PhysicsRecorder>(ball);
        // The ball moves 0.5 in each fixed step, more than the 0.2 size of the box, and ends near
        // x = 7.
        ball.Velocity = new Vector3(30, 0, 0);

        f.Frames(20);

        Assert.Single(rb.TriggerEntered);
    }

    [Fact]
    public void A_ball_resting_inside_a_trigger_does_not_enter_again_but_a_new_entry_counts()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", new Vector3(-2, 0, 0), 0.2f);
        f.Box("Pocket", Vector3.Zero, new Vector3(1, 1, 1), trigger: true, tag: "Pot3");
        var r = f.Listen<PhysicsRecorder>(ball);
        ball.Velocity = new Vector3(4, 0, 0);
        // Thirty frames at speed 4 cover 2 units, which stops the ball at the middle of the
        // trigger.
        f.Frames(30);
        ball.Velocity = Vector3.Zero;
        f.Frames(60);
        Assert.Single(r.TriggerEntered);

        ball.Position = new Vector3(-2, 0, 0);
        // These frames let the world see the ball outside; without them the overlap might never
        // end and the second entry would not count.
        f.Frames(2);
        ball.Velocity = new Vector3(4, 0, 0);
        f.Frames(30);

        Assert.Equal(2, r.TriggerEntered.Count);
    }
}
