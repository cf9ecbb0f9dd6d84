/*
 * Tests fast, plane-bound balls against a thin wall and against each other. PlaneBall prepares the
 * bodies, and a handler on the world's Stepped event samples their positions after each physics
 * step, keeping the worst value seen. The final velocities and the recorded contacts are checked
 * once the frames have run.
 */
using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Engine.Tests.Physics;

/// <summary>
/// Fast spheres held in a plane meet walls and each other where they touch: never sunk in after a
/// step, bounced with the pair's combined bounce, and reported once on both sides.
/// </summary>
public class PlaneContactTests
{
    /// <summary>
    /// Gravity off and Z frozen keep the motion in the XY plane; continuous collision is on because
    /// these speeds cross the wall's thickness within one step.
    /// </summary>
    private static Rigidbody PlaneBall(PhysicsFixture f, string name, Vector3 at, PhysicsMaterial material)
    {
        var rb = f.Ball(name, at, radius: 0.25f);
        rb.GameObject.GetComponent<SphereCollider>()!.Material = material;
        rb.UseGravity = false;
        rb.FreezePositionZ = true;
        rb.ContinuousCollision = true;
        return rb;
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(60f)]
    [InlineData(400f)]
    public void A_fast_ball_rebounds_from_the_touch_of_a_thin_wall_with_the_pairs_bounce(float speed)
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var wall = f.Box("Wall", new Vector3(3f, 0f, 0f), new Vector3(0.05f, 4f, 1f), tag: "wall");
        wall.Material = new PhysicsMaterial("wall", 0f, 0.5f);
        var ball = PlaneBall(f, "Ball", Vector3.Zero, new PhysicsMaterial("ball", 0f, 0.9f));
        var heard = f.Listen<PhysicsRecorder>(ball);
        f.Frames(1);
        ball.Velocity = new Vector3(speed, 0f, 0f);

        var deepest = 0f;
        // The wall's near face is at 3 - 0.025 = 2.975, so a ball of radius 0.25 touches it at X =
        // 2.725, where this gives 0. Larger X gives a positive depth, so a ball that went right
        // through would show up too.
        f.World.Stepped += () => deepest = MathF.Max(deepest, 0.25f - (wall.WorldCenter.X - 0.025f - ball.Position.X));
        // At speed 5 the ball needs about 33 steps to reach the wall, so 120 cover the slowest
        // case.
        f.Frames(120);

        Assert.True(deepest <= 0.002f, $"sank {deepest} into the wall");
        // the mean of 0.9 and 0.5
        Assert.Equal(-0.7f * speed, ball.Velocity.X, speed * 1e-3f);
        Assert.Single(heard.Entered);
        Assert.Equal("wall", heard.Entered[0].OtherTag);
    }

    [Fact]
    public void A_fast_ball_hands_its_speed_to_a_resting_one_at_the_touch_and_both_hear_it_once()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var material = new PhysicsMaterial("ball", 0f, 1f);
        var a = PlaneBall(f, "A", Vector3.Zero, material);
        var b = PlaneBall(f, "B", new Vector3(2f, 0f, 0f), material);
        var heardA = f.Listen<PhysicsRecorder>(a);
        var heardB = f.Listen<PhysicsRecorder>(b);
        f.Frames(1);
        a.Velocity = new Vector3(90f, 0f, 0f);

        var closest = float.PositiveInfinity;
        // The radii add up to 0.5, so a smaller centre distance means overlap; the minimum keeps
        // the closest approach after any step.
        f.World.Stepped += () => closest = MathF.Min(closest, Vector3.Distance(a.Position, b.Position));
        f.Frames(3);

        Assert.True(closest >= 0.5f - 0.002f, $"centres came within {closest}");
        // Equal masses and a bounce of 1 swap the velocities in a head-on hit: the first ball
        // stops and the second leaves with 90.
        Assert.Equal(0f, a.Velocity.X, 0.01f);
        Assert.Equal(90f, b.Velocity.X, 0.01f);
        Assert.Single(heardA.Entered);
        Assert.Single(heardB.Entered);
        // Each side measures the other's velocity against its own, so the two values are
        // opposites.
        Assert.Equal(-heardA.Entered[0].RelativeVelocity, heardB.Entered[0].RelativeVelocity);
    }
}
