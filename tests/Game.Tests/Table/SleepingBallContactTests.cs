/*
 * Rolls a cue ball into a ball that is put to sleep just before the contact step, on a bare
 * physics fixture. It then compares the struck ball's first velocity with the equal-mass collision
 * result and tracks the deepest overlap over the following frames.
 */
using System.Numerics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>A ball put to sleep takes a contact in the very step its sleep begins, as if it were awake.</summary>
public class SleepingBallContactTests
{
    /// <summary>
    /// `cut` is the sideways offset in ball diameters: 0 is a full hit, while 0.4 leaves a reach of
    /// about 0.917 diameters along X.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(25f, 0f)]
    [InlineData(10f, 0.4f)]
    public void A_ball_struck_in_the_step_it_falls_asleep_moves_off_at_once_and_is_not_sunk_into(float speed, float cut)
    {
        var f = new TablePhysicsFixture();
        var d = TableTuning.BallDiameter;
        var y = TableGeometry.Centre.Y;
        var target = f.AddBall(3, new Vector2(1f, y));
        var dt = f.Runtime.Time.FixedDeltaTime;
        // the cue ball meets it halfway through the next step
        var offset = cut * d;
        var reach = MathF.Sqrt(d * d - offset * offset);
        f.PlaceCue(new Vector2(1f - reach - speed * dt / 2f, y - offset));
        f.Frames(2);
        f.Cue.Velocity = new Vector3(speed, 0f, 0f);
        f.Cue.AngularVelocity = new Vector3(0f, speed / TableTuning.BallRadius, 0f);
        var cushions = f.Table.Cushions.Concat(f.Table.Jaws).ToArray();
        var balls = new[] { f.Cue, target };
        target.Sleep();

        f.Frames(1);
        var moved = target.Velocity;
        var deepest = TableOverlap.Deepest(balls, cushions);
        f.Frames(10, () => deepest = MathF.Max(deepest, TableOverlap.Deepest(balls, cushions)));

        Assert.False(target.IsSleeping);
        var line = Vector2.Normalize(new Vector2(reach, offset));
        var along = Vector2.Dot(new Vector2(moved.X, moved.Y), line);
        // With equal masses the struck ball takes speed × line.X × (1 + bounciness) / 2 along the
        // line of centres; line.X is 1 for a full hit and about 0.917 for the cut.
        var expected = speed * line.X * (1f + TableTuning.BallBounciness) / 2f;
        Assert.True(along > 0.8f * expected, $"the struck ball left at {moved} in its first step, {expected:F2} expected along {line}");
        var off = MathF.Abs(Vector2.Dot(Vector2.Normalize(new Vector2(moved.X, moved.Y)), new Vector2(-line.Y, line.X)));
        Assert.True(off < 0.05f, $"it left {off:F3} off the line of centres");
        Assert.True(deepest < 0.01f * d, $"the balls sank {deepest / d:F3} d into each other");
    }
}
