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
}
