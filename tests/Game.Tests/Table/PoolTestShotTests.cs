using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>
/// The classic test shots of pool, played on the real table scene through the cue's own shot path
/// (aim, spin offset, power steps), measured in ball diameters and degrees.
/// </summary>
public sealed class PoolTestShotTests : IDisposable
{
    private const float D = TableTuning.BallDiameter;
    private const float FullSpin = 0.03f;
    private static readonly float Y = TableGeometry.Centre.Y;

    private readonly TableScene table = new();

    public void Dispose() => table.Dispose();

    private GameObject[] Balls => table.Gm.balls!;
    private Rigidbody CueBody => Balls[0].GetComponent<Rigidbody>()!;

    /// <summary>Every ball but the cue ball and the listed ones waits in two rows by the bottom cushion, clear of the pockets.</summary>
    private void ClearTable(params int[] keep)
    {
        table.StepFor(0.2);
        var slot = 0;
        for (var n = 1; n < Balls.Length; n++)
        {
            if (keep.Contains(n)) continue;
            var (row, place) = Math.DivRem(slot++, 8);
            BallPlacement.Teleport(Balls[n], new Vector3(1.2f + place * (D + 0.02f), TableGeometry.Bottom + 0.2f + row * (D + 0.02f), TableGeometry.BallZ));
        }
    }

    private void Place(int ball, Vector2 at) => BallPlacement.Teleport(Balls[ball], new Vector3(at, TableGeometry.BallZ));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Fires and steps until the cue ball rests or leaves the cloth, calling <paramref name="eachStep"/> after every frame.</summary>
    private void Shoot(Vector2 direction, int steps, Vector3 spin, Action? eachStep = null)
    {
        table.Cue.ArmShot(direction, steps, spin);
        table.Step();
        table.StepUntil(() =>
        {
            eachStep?.Invoke();
            return !CueBody.FreezePositionZ || TablePhysicsFixture.Rests(CueBody);
        }, 20);
    }

    /// <summary>
    /// A full hit on an object ball ten diameters away along the diagonal into the top right pocket,
    /// which swallows it: how far the cue ball runs on past the contact point (negative: drawn back),
    /// in diameters, at rest or as it reaches the pocket.
    /// </summary>
    private float RunPastContact(int steps, float spinZ)
    {
        ClearTable(3);
        var dir = Vector2.Normalize(new Vector2(1f, 1f));
        var objectAt = TableGeometry.PocketMouth(3) - dir * 3f;
        Place(3, objectAt);
        Place(0, objectAt - dir * 10f * D);
        var contact = objectAt - dir * D;
        var run = 0f;
        Shoot(dir, steps, new Vector3(0f, 0f, spinZ), () =>
        {
            if (CueBody.FreezePositionZ) run = Vector2.Dot(Flat(CueBody.Position) - contact, dir);
        });
        return run / D;
    }

    [Theory]
    [InlineData("full draw", 25, FullSpin, -99f, -3f)]
    [InlineData("full follow", 25, -FullSpin, 3f, 99f)]
    [InlineData("stun with a touch of draw", 25, FullSpin / 3f, -0.5f, 0.5f)]
    [InlineData("centre ball rolls on", 25, 0f, 1f, 99f)]
    public void A_full_hit_ten_diameters_away(string shot, int steps, float spinZ, float least, float most)
    {
        var run = RunPastContact(steps, spinZ);
        Assert.True(run >= least && run <= most, $"{shot}: the cue ball ran {run:F2} diameters past the contact");
    }

    [Theory]
    [InlineData(FullSpin)]
    [InlineData(-FullSpin)]
    public void Full_side_spin_into_a_cushion_at_right_angles_comes_off_at_15_to_30_degrees(float side)
    {
        ClearTable();
        Place(0, new Vector2(-3f, Y));
        var angle = float.NaN;
        Shoot(-Vector2.UnitX, 25, new Vector3(0f, side, 0f), () =>
        {
            var v = CueBody.Velocity;
            if (float.IsNaN(angle) && v.X > 0.5f) angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        });
        Assert.InRange(MathF.Abs(angle), 15f, 30f);
        // the panel's side is the shooter's left: for this shot along -x, a hit on the table's -y side,
        // which rubs the cushion toward +y and throws the ball toward -y
        Assert.Equal(-MathF.Sign(side), MathF.Sign(angle));
    }

    [Fact]
    public void The_centre_of_the_spin_panel_comes_straight_back_off_a_cushion()
    {
        ClearTable();
        Place(0, new Vector2(-3f, Y));
        var angle = float.NaN;
        Shoot(-Vector2.UnitX, 25, Vector3.Zero, () =>
        {
            var v = CueBody.Velocity;
            if (float.IsNaN(angle) && v.X > 0.5f) angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        });
        Assert.InRange(angle, -0.5f, 0.5f);
    }

    [Fact]
    public void A_rolling_ball_into_a_long_cushion_at_45_degrees_rolls_off_it_wider_than_the_mirror_angle()
    {
        ClearTable();
        Place(0, new Vector2(-3f, Y - 1f));
        var dir = Vector2.Normalize(new Vector2(1f, 1f));
        var before = float.NaN;
        var after = float.NaN;
        Shoot(dir, 12, Vector3.Zero, () =>
        {
            var v = CueBody.Velocity;
            var rolling = ClothModel.Slip(v, CueBody.AngularVelocity, TableTuning.BallRadius).Length() < 0.01f;
            if (v.Y > 0.3f && rolling) before = MathF.Atan2(v.X, v.Y) * 180f / MathF.PI;
            else if (float.IsNaN(after) && v.Y < -0.3f && rolling) after = MathF.Atan2(v.X, -v.Y) * 180f / MathF.PI;
        });
        // the roll it brings in works against its rebound off the cushion and bends its path away
        // from the normal until it rolls again
        Assert.InRange(before, 44f, 46f);
        Assert.InRange(after, 50f, 65f);
    }

    [Fact]
    public void A_rolling_ball_runs_about_four_times_as_far_at_twice_the_speed()
    {
        var distances = new List<float>();
        foreach (var steps in new[] { 2, 4 })
        {
            using var scene = new TableScene();
            scene.StepFor(0.2);
            var balls = scene.Gm.balls!;
            for (var n = 1; n < balls.Length; n++)
                BallPlacement.Teleport(balls[n], new Vector3(-5f + n * (D + 0.02f), TableGeometry.Top - 0.2f, TableGeometry.BallZ));
            var start = new Vector3(TableGeometry.Left + 0.5f, Y, TableGeometry.BallZ);
            BallPlacement.Teleport(balls[0], start);
            var body = balls[0].GetComponent<Rigidbody>()!;
            scene.Cue.ArmShot(Vector2.UnitX, steps, Vector3.Zero);
            scene.Step();
            scene.StepUntil(() => TablePhysicsFixture.Rests(body), 20);
            distances.Add(body.Position.X - start.X);
        }
        Assert.True(distances[1] < TableGeometry.Right - TableTuning.BallRadius - (TableGeometry.Left + 0.5f), $"below the first cushion: {distances[1]}");
        Assert.InRange(distances[1] / distances[0], 3.3f, 4.7f);
    }

    [Fact]
    public void The_break_spreads_the_rack_and_every_ball_rests_on_the_table_or_in_a_pocket_within_fifteen_seconds()
    {
        table.StepFor(0.2);
        var rackCentre = new Vector2(TableGeometry.FootSpot.X + 2f * 0.9f * D, Y);
        table.Cue.ArmShot(Vector2.UnitX, 50, Vector3.Zero);
        table.Step();
        var rested = table.StepUntil(() => Balls.All(b =>
            b.GetComponent<LockZPosition>() is not { ballActive: true } referee || referee.IsResting(b.GetComponent<Rigidbody>()!)), 15);

        Assert.True(rested, "the break rests within fifteen seconds");
        var onCloth = Balls.Skip(1).Where(b => b.GetComponent<LockZPosition>()!.ballActive).Select(b => Flat(b.Transform.Position)).ToArray();
        var spread = onCloth.Count(p => Vector2.Distance(p, rackCentre) > 4f * D) + (15 - onCloth.Length);
        Assert.True(spread >= 8, $"{spread} of 15 balls left the rack");
        // a ball may come to rest in a pocket's mouth, short of dropping, never anywhere else off the surface
        Assert.All(onCloth, p => Assert.True(TableGeometry.OnSurface(p, TableTuning.BallRadius - 0.02f) || InAMouth(p), $"a ball in play off the cloth at {p}"));
    }

    private static bool InAMouth(Vector2 p) =>
        Enumerable.Range(1, 6).Any(n => Vector2.Distance(p, TableGeometry.PocketMouth(n)) < TableGeometry.CornerGap + TableTuning.BallRadius);
}
