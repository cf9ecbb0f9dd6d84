using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

public class ChutePhysicsTests
{
    /// <summary>Where a ball stands as it enters pocket n from the table: on the edge of the pocket's volume.</summary>
    private static Vector2 PottedAt(int pocket)
    {
        var centre = TableGeometry.PocketCentre(pocket);
        var c = new Vector2(centre.X, centre.Y);
        var toCentre = TableGeometry.Centre - c;
        // straight in: along the diagonal into a corner, square into a side pocket
        var inward = TableGeometry.IsSidePocket(pocket)
            ? new Vector2(0f, MathF.Sign(toCentre.Y))
            : Vector2.Normalize(new Vector2(MathF.Sign(toCentre.X), MathF.Sign(toCentre.Y)));
        return c + inward * (TableGeometry.PocketRadius + TableTuning.BallRadius - 0.01f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void A_cue_ball_dropping_through_a_pocket_at_speed_stays_in_the_pocket(int pocket)
    {
        var f = new TablePhysicsFixture();
        var middle = TableGeometry.PocketCentre(pocket);
        var at = PottedAt(pocket);
        f.PlaceCue(at);
        f.Frames(1);
        // as the referee lets a potted cue ball fall: out of the plane, its speed kept, pushed down
        var outward = Vector2.Normalize(new Vector2(middle.X, middle.Y) - at) * 12f;
        f.Cue.Constraints = RigidbodyConstraints.None;
        f.Cue.Velocity = new Vector3(outward, 5f);

        var farthest = 0f;
        f.Frames(60, () => farthest = MathF.Max(farthest,
            Vector2.Distance(new Vector2(f.Cue.Position.X, f.Cue.Position.Y), new Vector2(middle.X, middle.Y))));

        Assert.True(farthest < TableGeometry.PocketRadius + 2f * TableTuning.BallRadius, $"left the pocket by {farthest}");
        Assert.True(f.Cue.Position.Z > TableGeometry.BallZ + 1f, "it fell into the pocket");
    }

    [Fact]
    public void Balls_potted_in_every_pocket_and_moved_to_the_chute_roll_down_and_line_up_beside_the_table()
    {
        var f = new TablePhysicsFixture();
        var balls = new List<Rigidbody>();
        for (var n = 1; n <= 6; n++)
        {
            var ball = f.AddBall(n, PottedAt(n));
            f.Frames(1);
            // as the referee does: let the ball out of the plane, stop it, later move it into the chute
            ball.Constraints = RigidbodyConstraints.None;
            ball.Velocity = Vector3.Zero;
            f.Frames(30);
            ball.Sleep();
            BallPlacement.Teleport(ball.GameObject, TableGeometry.ChuteEntry);
            balls.Add(ball);
            f.Frames(n == 3 ? 0 : 60);
        }

        f.Frames(300);

        var right = TableGeometry.Right + Art.ClothArt.FrameMargin;
        Assert.All(balls, b => Assert.True(b.Position.X > right && b.Position.Z > 5f, $"{b.GameObject.Tag} at {b.Position}"));
        var ys = balls.Select(b => b.Position.Y).OrderBy(y => y).ToArray();
        for (var i = 1; i < ys.Length; i++) Assert.True(ys[i] - ys[i - 1] > TableTuning.BallDiameter * 0.9f, "lined up, not stacked");
    }

    [Fact]
    public void A_ball_let_out_of_the_plane_in_a_pocket_stays_there_until_it_is_moved()
    {
        var f = new TablePhysicsFixture();
        var ball = f.AddBall(8, PottedAt(4));
        f.Frames(1);
        var at = ball.Position;
        ball.Constraints = RigidbodyConstraints.None;
        ball.Velocity = Vector3.Zero;
        f.Frames(120);
        Assert.True(Vector3.Distance(at, ball.Position) < 0.01f, $"moved to {ball.Position}");
    }
}
