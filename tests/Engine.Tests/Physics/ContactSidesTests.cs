using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Engine.Tests.Physics;

/// <summary>One contact as each of the two bodies hears it, whichever of them the engine lists first.</summary>
public sealed class ContactSidesTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_body_hears_the_contact_and_its_end_from_its_own_side(bool moverMadeFirst)
    {
        var f = new PhysicsFixture();
        var lively = new PhysicsMaterial("lively", 0f, 1f);
        Rigidbody mover, struck;
        if (moverMadeFirst)
        {
            mover = f.Ball("mover", Vector3.Zero, 0.2f, tag: "Mover");
            struck = f.Ball("struck", new Vector3(2, 0, 0), 0.2f, tag: "Struck");
        }
        else
        {
            struck = f.Ball("struck", new Vector3(2, 0, 0), 0.2f, tag: "Struck");
            mover = f.Ball("mover", Vector3.Zero, 0.2f, tag: "Mover");
        }
        mover.GetComponent<SphereCollider>()!.Material = lively;
        struck.GetComponent<SphereCollider>()!.Material = lively;
        var fromMover = f.Listen<PhysicsRecorder>(mover);
        var fromStruck = f.Listen<PhysicsRecorder>(struck);
        mover.Velocity = new Vector3(10, 0, 0);

        f.Frames(30);

        var m = Assert.Single(fromMover.Entered);
        var s = Assert.Single(fromStruck.Entered);
        Assert.Equal(("Struck", "Mover"), (m.OtherTag, s.OtherTag));
        // the normal points from the other body toward the listener
        Assert.True(m.Normal.X < -0.99f, $"mover's normal {m.Normal}");
        Assert.True(s.Normal.X > 0.99f, $"struck ball's normal {s.Normal}");
        // the other body's velocity minus the listener's, as they met
        Assert.Equal(-10f, m.RelativeVelocity.X, 1);
        Assert.Equal(10f, s.RelativeVelocity.X, 1);
        Assert.InRange(m.ContactPoint.X, 1.7f, 1.9f);
        Assert.Equal(m.ContactPoint, s.ContactPoint);
        Assert.Equal((m.Velocity, m.OtherVelocity), (s.OtherVelocity, s.Velocity));

        var mExit = Assert.Single(fromMover.Exited);
        var sExit = Assert.Single(fromStruck.Exited);
        Assert.Equal(("Struck", "Mover"), (mExit.OtherTag, sExit.OtherTag));
        Assert.True(mExit.Normal.X < -0.99f && sExit.Normal.X > 0.99f, $"exit normals {mExit.Normal} {sExit.Normal}");
        Assert.True(struck.Velocity.X > 9f && MathF.Abs(mover.Velocity.X) < 1f, $"elastic: {mover.Velocity} {struck.Velocity}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_and_a_wall_each_hear_their_contact_from_their_own_side(bool ballMadeFirst)
    {
        var f = new PhysicsFixture();
        Rigidbody ball;
        BoxCollider wall;
        if (ballMadeFirst)
        {
            ball = f.Ball("ball", Vector3.Zero, 0.2f, tag: "Ball");
            wall = f.Box("wall", new Vector3(3, 0, 0), new Vector3(1, 10, 10), tag: "bumper");
        }
        else
        {
            wall = f.Box("wall", new Vector3(3, 0, 0), new Vector3(1, 10, 10), tag: "bumper");
            ball = f.Ball("ball", Vector3.Zero, 0.2f, tag: "Ball");
        }
        var fromBall = f.Listen<PhysicsRecorder>(ball);
        var fromWall = f.Listen<PhysicsRecorder>(wall);
        ball.Velocity = new Vector3(10, 0, 0);

        f.Frames(40);

        var b = Assert.Single(fromBall.Entered);
        var w = Assert.Single(fromWall.Entered);
        Assert.Equal(("bumper", "Ball"), (b.OtherTag, w.OtherTag));
        Assert.True(b.Normal.X < -0.99f, $"ball's normal {b.Normal}");
        Assert.True(w.Normal.X > 0.99f, $"wall's normal {w.Normal}");
        Assert.Equal(-10f, b.RelativeVelocity.X, 1);
        Assert.Equal(10f, w.RelativeVelocity.X, 1);
        // the point lies on the wall's face
        Assert.Equal(2.5f, b.ContactPoint.X, 2);
        Assert.Equal(b.ContactPoint, w.ContactPoint);
    }
}
