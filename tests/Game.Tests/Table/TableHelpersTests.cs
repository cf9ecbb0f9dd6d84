/*
 * Tests the helpers in two ways: the ring and shadow tests call static functions and compare
 * numbers, while the cushion tests drive a TablePhysicsFixture frame by frame. The cushion tests
 * form a pair: a jump written straight to the ball's position is undone, and one made through
 * BallPlacement.Teleport is left alone.
 */
using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The table's small helpers: the ghost-ball ring, the ball shadows and the anti-tunnelling guard.</summary>
public sealed class TableHelpersTests
{
    [Fact]
    public void The_ring_has_one_point_more_than_segments_from_twenty_degrees_and_closes_on_itself()
    {
        var points = CircleLineRenderer.Points(20, 0.5f, 0.5f);
        Assert.Equal(21, points.Length);
        // Sine gives X and cosine gives Y, so the angle is measured from the Y axis: the first
        // point is about (0.171, 0.470).
        var a = 20f * MathF.PI / 180f;
        Assert.Equal(new Vector3(MathF.Sin(a) * 0.5f, MathF.Cos(a) * 0.5f, 0f), points[0]);
        Assert.True(Vector3.Distance(points[0], points[20]) < 1e-5f);
        Assert.All(points, p => Assert.Equal(0.5f, p.Length(), 4));
    }

    /// <summary>
    /// The push is 0.04 at distance 3 and also at distance 2, so it does not grow with distance; at
    /// the centre there is no direction and no push.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 0.04f, 0f)]
    [InlineData(0f, -2f, 0f, -0.04f)]
    public void A_shadow_lies_under_its_ball_pushed_outward_from_the_table_and_a_little_deeper(float x, float y, float dx, float dy)
    {
        var table = new Vector3(0f, 0f, -0.24f);
        var ball = new Vector3(x, y, -0.24f);
        var shadow = FakeShadowController.ShadowPosition(ball, table);
        Assert.Equal(x + dx, shadow.X, 5);
        Assert.Equal(y + dy, shadow.Y, 5);
        Assert.Equal(-0.24f + FakeShadowController.Offset, shadow.Z, 5);
    }

    [Fact]
    public void A_ball_that_jumps_through_a_cushion_in_one_step_is_put_back_where_it_first_meets_it()
    {
        var t = new TablePhysicsFixture();
        var ball = t.Cue;
        var start = new Vector2(TableGeometry.Right - 0.3f, 0f);
        t.PlaceCue(start);
        // PlaceCue writes the position directly, so the start is also given to Teleport, as a
        // placement by hand, before the jump is tried.
        BallPlacement.Teleport(ball.GameObject, ball.Position);
        t.Frames(2);

        // past the cushion in one physics step, as a too fast ball would go
        ball.Position = new Vector3(TableGeometry.Right + 0.5f, 0f, TableGeometry.BallZ);
        t.Frames(1);

        Assert.True(ball.Position.X < TableGeometry.Right, $"the ball was stopped at the cushion, at {ball.Position.X}");
    }

    [Fact]
    public void A_ball_placed_by_hand_beyond_a_cushion_is_not_taken_back()
    {
        var t = new TablePhysicsFixture();
        t.PlaceCue(new Vector2(TableGeometry.Right - 0.3f, 0f));
        BallPlacement.Teleport(t.Cue.GameObject, t.Cue.Position);
        t.Frames(2);

        var beyond = TableGeometry.Right + 1f;
        BallPlacement.Teleport(t.Cue.GameObject, new Vector3(beyond, 0f, TableGeometry.BallZ));
        t.Frames(1);
        Assert.Equal(beyond, t.Cue.Position.X, 2);
    }
}
