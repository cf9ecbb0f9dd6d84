using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Engine.Tests.Physics;

/// <summary>One contact as each of the two colliders hears it, whichever of them the engine lists first.</summary>
public sealed class ContactSidesTests
{
    [Theory]
    [InlineData("ball", true)]
    [InlineData("ball", false)]
    [InlineData("wall", true)]
    [InlineData("wall", false)]
    public void Each_side_hears_the_contact_and_its_end_from_where_it_stands(string struck, bool moverMadeFirst)
    {
        var f = new PhysicsFixture();
        var lively = new PhysicsMaterial("lively", 0f, 1f);
        Rigidbody? mover = moverMadeFirst ? f.Ball("mover", Vector3.Zero, 0.2f, tag: "Mover") : null;
        Collider other = struck == "ball"
            ? f.Ball("struck", new Vector3(2, 0, 0), 0.2f, tag: "Struck").GetComponent<SphereCollider>()!
            : f.Box("struck", new Vector3(3, 0, 0), new Vector3(1, 10, 10), tag: "Struck");
        mover ??= f.Ball("mover", Vector3.Zero, 0.2f, tag: "Mover");
        mover.GetComponent<SphereCollider>()!.Material = lively;
        other.Material = lively;
        var fromMover = f.Listen<PhysicsRecorder>(mover);
        var fromOther = f.Listen<PhysicsRecorder>(other);
        mover.Velocity = new Vector3(10, 0, 0);

        f.Frames(40);

        var m = Assert.Single(fromMover.Entered);
        var o = Assert.Single(fromOther.Entered);
        Assert.Equal(("Struck", "Mover"), (m.OtherTag, o.OtherTag));
        // the normal points from the other collider toward the listener
        Assert.True(m.Normal.X < -0.99f, $"mover's normal {m.Normal}");
        Assert.True(o.Normal.X > 0.99f, $"struck side's normal {o.Normal}");
        // the other body's velocity minus the listener's, as they met
        Assert.Equal(-10f, m.RelativeVelocity.X, 1);
        Assert.Equal(10f, o.RelativeVelocity.X, 1);
        // between the two balls, or on the wall's face
        var meet = struck == "ball" ? 1.8f : 2.5f;
        Assert.InRange(m.ContactPoint.X, meet - 0.1f, meet + 0.1f);
        Assert.Equal(m.ContactPoint, o.ContactPoint);
        Assert.Equal((m.Velocity, m.OtherVelocity), (o.OtherVelocity, o.Velocity));

        var mExit = Assert.Single(fromMover.Exited);
        var oExit = Assert.Single(fromOther.Exited);
        Assert.Equal(("Struck", "Mover"), (mExit.OtherTag, oExit.OtherTag));
        Assert.True(mExit.Normal.X < -0.99f && oExit.Normal.X > 0.99f, $"exit normals {mExit.Normal} {oExit.Normal}");
    }
}
