using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>No ball ever shows inside a ball or a cushion: random shots into the rack at every power, checked after every physics step.</summary>
public sealed class OverlapTests
{
    private const float MostOverlap = 0.02f * TableTuning.BallDiameter;

    public static TheoryData<int> Powers()
    {
        var data = new TheoryData<int>();
        for (var p = 5; p <= 50; p += 5) data.Add(p);
        return data;
    }

    /// <summary>Five random shots at one power (and five more at twice the strength of the strongest cue shot at the top).</summary>
    [Theory]
    [MemberData(nameof(Powers))]
    public void Random_shots_into_the_rack_never_sink_a_ball_into_a_ball_or_a_cushion(int power)
    {
        var random = new Random(power);
        var shots = Enumerable.Range(0, 5).Select(i => CueController.ShotStrength(10, power - i)).ToList();
        if (power == 50) shots.AddRange(Enumerable.Repeat(2f * CueController.ShotStrength(10, 50), 5));
        foreach (var strength in shots)
        {
            var (worst, at) = Shot(random, strength);
            Assert.True(worst <= MostOverlap, $"strength {strength}: {worst / TableTuning.BallDiameter:F3} diameters deep at step {at}");
        }
    }

    [Theory]
    [InlineData(50, 0f, 0f, 0.2)]
    [InlineData(50, 0.02f, -0.02f, 2)]
    [InlineData(35, -0.03f, 0.01f, 2)]
    public void A_break_on_the_real_table_never_sinks_a_ball_into_a_ball_or_a_cushion(int power, float sideSpin, float topSpin, double restFirst)
    {
        using var table = new TableScene();
        table.StepFor(restFirst); // long enough, and the rack sleeps when it is struck
        var balls = table.Gm.balls!.Select(b => b.GetComponent<Rigidbody>()!).ToList();
        var cushions = table.Runtime.Scenes.ActiveScene.AllObjects().Where(o => o.Tag == BallTags.Bumper).ToList();
        var worst = 0f;
        table.Physics.Stepped += () => worst = MathF.Max(worst, TableOverlap.Deepest(balls, cushions));
        table.Cue.ArmShot(new Vector2(1f, 0.01f), power, new Vector3(0f, sideSpin, topSpin));
        table.StepFor(8);
        Assert.True(worst <= MostOverlap, $"{worst / TableTuning.BallDiameter:F3} diameters deep");
    }

    private static (float Worst, long Step) Shot(Random random, float strength)
    {
        var f = new TablePhysicsFixture();
        f.Rack();
        var r = TableTuning.BallRadius;
        f.PlaceCue(new Vector2(Lerp(TableGeometry.Left + 2f * r, TableGeometry.BreakSpot.X, random.NextSingle()),
            Lerp(TableGeometry.Bottom + 2f * r, TableGeometry.Top - 2f * r, random.NextSingle())));
        f.Frames(1);
        var target = new Vector2(Lerp(0f, TableGeometry.Right, random.NextSingle()), Lerp(TableGeometry.Bottom, TableGeometry.Top, random.NextSingle()));
        var dir = Vector2.Normalize(target - new Vector2(f.Cue.Position.X, f.Cue.Position.Y));
        var angle = random.NextSingle() * MathF.Tau;
        var spin = new Vector3(0f, MathF.Cos(angle), MathF.Sin(angle)) * 0.03f * MathF.Sqrt(random.NextSingle());
        var balls = f.AllBalls.ToList();
        var cushions = f.Table.Cushions.Concat(f.Table.Jaws).ToList();
        var worst = 0f;
        var at = 0L;
        f.World.Stepped += () =>
        {
            var o = TableOverlap.Deepest(balls, cushions);
            if (o <= worst) return;
            worst = o;
            at = f.World.StepCount;
        };
        CueStrike.Strike(f.Cue, new Vector3(dir * strength, 0f), f.Cue.Position + spin);
        f.RunToRest(20f);
        return (worst, at);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// The object ball leaves along the line from the ghost ball (where the cue ball's path first
    /// comes a diameter from it) through its centre, at every speed: the contact is taken where the
    /// balls meet, not a fraction of a ball deeper. Ball-on-ball friction is off here, so no throw bends it.
    /// </summary>
    [Theory]
    [InlineData(5, 0.3f)]
    [InlineData(25, 0.6f)]
    [InlineData(50, 0.85f)]
    [InlineData(50, 0f)]
    public void The_object_ball_leaves_along_the_line_from_the_ghost_ball(int power, float cut)
    {
        var f = new TablePhysicsFixture();
        f.Table.BallMaterial.Friction = 0f;
        var d = TableTuning.BallDiameter;
        var objectAt = new Vector2(1f, TableGeometry.Centre.Y);
        var target = f.AddBall(5, objectAt);
        var start = objectAt - new Vector2(1.5f, cut * d);
        f.PlaceCue(start);
        var ghost = objectAt - new Vector2(MathF.Sqrt(1f - cut * cut) * d, cut * d);
        f.Shoot(new Vector3(Vector2.Normalize(ghost - start) * CueController.ShotStrength(10, power), 0f));
        var v = Vector2.Zero;
        f.Frames(120, () => { if (v == Vector2.Zero) v = new Vector2(target.Velocity.X, target.Velocity.Y); });

        var expected = Vector2.Normalize(objectAt - ghost);
        var degrees = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(v), expected), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(degrees < 0.5f, $"the object ball left {degrees:F2} degrees off the ghost ball's line");
    }
}
