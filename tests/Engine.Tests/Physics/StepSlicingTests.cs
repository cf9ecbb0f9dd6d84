/*
 * Runs balls at chosen speeds and reads from the world how many engine steps its last fixed step
 * was cut into. The tests cover the count itself, its upper limit and the distance travelled.
 */
using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Engine.Tests.Physics;

/// <summary>
/// A step is cut into as few engine steps as keep each fast ball's move within its smallest extent;
/// slow balls cost no extra engine step, and the cut never changes how far a ball goes.
/// </summary>
public sealed class StepSlicingTests
{
    private const float Radius = 0.2f;

    /// <summary>
    /// With a step of about 1/60 the count is speed / 60 / 0.2 rounded up, and at least 1: speed 30
    /// moves 0.5, which is 2.5 radii, so 3 slices. The last row shows that a ball without
    /// continuous collision asks for no cut.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 1)]
    [InlineData(6f, true, 1)]
    [InlineData(11.9f, true, 1)]
    [InlineData(12.1f, true, 2)]
    [InlineData(30f, true, 3)]
    [InlineData(47.9f, true, 4)]
    [InlineData(30f, false, 1)]
    public void A_step_is_cut_into_the_fewest_engine_steps_that_keep_each_move_within_the_ball(float speed, bool continuous, int slices)
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero, Radius);
        ball.ContinuousCollision = continuous;
        // A resting continuous ball must not raise the count.
        f.Ball("resting", new Vector3(0, 5, 0), Radius).ContinuousCollision = true;
        ball.Velocity = new Vector3(speed, 0, 0);

        f.Frames(1);

        Assert.Equal(slices, f.World.LastSlices);
        if (continuous) Assert.True(speed * f.World.FixedDeltaTime / slices <= Radius, "each engine step moves the ball at most its radius");
    }

    [Fact]
    public void A_very_fast_ball_is_cut_into_no_more_than_the_limit()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero, Radius);
        ball.ContinuousCollision = true;
        // Keeping within the radius would take about 84 slices (1000 / 60 / 0.2), so the limit
        // decides.
        ball.Velocity = new Vector3(1000f, 0, 0);

        f.Frames(1);

        Assert.Equal(f.World.MaxSlices, f.World.LastSlices);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(30f)]
    [InlineData(100f)]
    public void A_free_ball_travels_its_speed_times_the_time_however_the_step_is_cut(float speed)
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero, Radius);
        ball.ContinuousCollision = true;
        ball.Velocity = new Vector3(speed, 0, 0);

        f.Frames(30);

        // StepCount counts whole fixed steps, not slices, so it stays 30 even when speed 100 calls
        // for 9 slices in each.
        Assert.Equal(30, f.World.StepCount);
        Assert.Equal(speed * 30 * f.World.FixedDeltaTime, ball.Position.X, 2);
        Assert.Equal(speed, ball.Velocity.X, 3);
    }
}
