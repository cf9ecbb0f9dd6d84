/*
 * Times the table's physics and looks for balls sinking into each other or the cushions. Run times
 * the break through Measure, then sends random shots through Shot and keeps the deepest overlap.
 * Both get a new table from RackedTable, so no state passes between runs, and rely on the cue ball
 * being first in its list. They strike it, then call Step until AllRest holds or a frame limit
 * ends a shot that won't settle.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using EightBall.Engine;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Bench;

/// <summary>
/// A hard break from the rack on the built table, simulated to rest on one thread through the
/// runtime's own frame loop (cloth model, anti-tunnelling guards, engine, callbacks), then random
/// shots into the rack at every power with the deepest overlap of a ball into a ball or a cushion
/// measured after every physics step. Prints each run, then the median run and the worst overlap
/// (in ball diameters) as the last line, after the break and contact-energy figures (see <see cref="BreakBenchmark"/>).
/// </summary>
public static class PhysicsBenchmark
{
    /// <summary>
    /// Odd, so that index Runs / 2 of the sorted results is the true middle: 15 / 2 is 7, with
    /// seven runs on either side.
    /// </summary>
    private const int Runs = 15;
    private const int RandomShots = 100;
    private const float LimitSeconds = 60f;

    public static void Run()
    {
        // warm up until the JIT has settled on its optimised code (art, tiered compilation)
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed < TimeSpan.FromSeconds(4)) Measure();
        var results = new List<(float Simulated, double Milliseconds)>();
        for (var i = 0; i < Runs; i++)
        {
            var r = Measure();
            results.Add(r);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "run {0}: {1:F2} s simulated in {2:F1} ms", i + 1, r.Simulated, r.Milliseconds));
        }
        var worst = 0f;
        // The fixed seed gives the same shots on each launch, so the worst overlap can be compared
        // between builds. Adding or reordering draws in Shot changes the shots that follow.
        var random = new Random(10);
        for (var i = 0; i < RandomShots; i++)
        {
            // Powers run from 1 to 50 twice over 100 shots: i = 49 gives 50, i = 50 gives 1 again.
            var (overlap, seconds) = Shot(random, 1 + i % 50);
            worst = MathF.Max(worst, overlap);
            if (overlap > 0.02f * TableTuning.BallDiameter)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "shot {0}: overlap {1:F3} d, rest after {2:F2} s", i + 1, overlap / TableTuning.BallDiameter, seconds));
        }
        BreakBenchmark.Run();
        var median = results.OrderBy(r => r.Milliseconds).ElementAt(Runs / 2);
        var ratio = median.Simulated * 1000.0 / median.Milliseconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "physics: break simulated {0:F2} s in {1:F1} ms ({2:F0} x real time), worst overlap {3:F3} d over {4} random shots",
            median.Simulated, median.Milliseconds, ratio, worst / TableTuning.BallDiameter, RandomShots));
    }

    private static (float Simulated, double Milliseconds) Measure()
    {
        var (runtime, clock, balls, _) = RackedTable();
        var cue = balls[0];
        // This frame and the forced collection come before the watch starts, so neither they nor
        // the garbage from building the table count towards the break's time.
        Step(runtime, clock);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // (11 * 0.004 + 0.08) * 50 = 6.2, which equals the strongest random shot, at 50 steps.
        const float fullPull = ((10 + 1) * 0.004f + 0.08f) * 50;
        var watch = Stopwatch.StartNew();
        CueStrike.Strike(cue, new Vector3(fullPull, 0f, 0f), cue.Position);
        var frames = 0;
        var limit = (int)(LimitSeconds / runtime.Time.FixedDeltaTime);
        do
        {
            Step(runtime, clock);
            frames++;
        } while (!AllRest(balls) && frames < limit);
        watch.Stop();
        return (frames * runtime.Time.FixedDeltaTime, watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>The cue ball from a random place behind the head string, aimed into the rack's half with a random spin.</summary>
    private static (float Overlap, float Seconds) Shot(Random random, int steps)
    {
        var (runtime, clock, balls, table) = RackedTable();
        var cue = balls[0];
        cue.Position = new Vector3(
            Lerp(TableGeometry.Left + 0.3f, TableGeometry.BreakSpot.X, random.NextSingle()),
            Lerp(TableGeometry.Bottom + 0.3f, TableGeometry.Top - 0.3f, random.NextSingle()), TableGeometry.BallZ);
        Step(runtime, clock);
        var target = new Vector2(Lerp(0f, TableGeometry.Right, random.NextSingle()), Lerp(TableGeometry.Bottom, TableGeometry.Top, random.NextSingle()));
        var dir = Vector2.Normalize(target - new Vector2(cue.Position.X, cue.Position.Y));
        var angle = random.NextSingle() * MathF.Tau;
        // The square root spreads the strike points evenly over a disc of radius 0.03; a plain
        // random radius would crowd them at the centre. A draw of 0.25 lands at 0.015, so a
        // quarter of the points fall in the inner half radius.
        var spin = new Vector3(0f, MathF.Cos(angle), MathF.Sin(angle)) * 0.03f * MathF.Sqrt(random.NextSingle());
        var world = PhysicsWorld.Of(runtime);
        var cushions = table.Cushions.Concat(table.Jaws).ToArray();
        var worst = 0f;
        void Check() => worst = MathF.Max(worst, TableOverlap.Deepest(balls, cushions));
        // Checked after each physics step, because an overlap in mid-shot can be gone again by the
        // time the balls rest.
        world.Stepped += Check;
        CueStrike.Strike(cue, new Vector3(dir * (((10 + 1) * 0.004f + 0.08f) * steps), 0f), cue.Position + spin);
        var frames = 0;
        var limit = (int)(20f / runtime.Time.FixedDeltaTime);
        do
        {
            Step(runtime, clock);
            frames++;
        } while (!AllRest(balls) && frames < limit);
        world.Stepped -= Check;
        return (worst, frames * runtime.Time.FixedDeltaTime);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static (GameRuntime Runtime, ManualClock Clock, List<Rigidbody> Balls, BuiltTable Table) RackedTable()
    {
        var clock = new ManualClock();
        var runtime = new GameRuntime(clock);
        var table = TableBuilder.Build(runtime.Scenes.ActiveScene, 0);
        var balls = new List<Rigidbody> { table.CueBall.GetComponent<Rigidbody>()! };
        Rack(runtime, table, balls);
        return (runtime, clock, balls, table);
    }

    private static void Rack(GameRuntime runtime, BuiltTable table, List<Rigidbody> balls)
    {
        var r = TableTuning.BallRadius;
        var apex = table.BallTemplate.Transform.Position;
        var n = 1;
        for (var row = 0; row < 5; row++)
            for (var pos = 0; pos <= row; pos++, n++)
            {
                var ball = runtime.Instantiate(table.BallTemplate);
                ball.Name = ball.Tag = "Ball" + n.ToString(CultureInfo.InvariantCulture);
                // Balls in a row are 2r apart and just touch. Rows are 1.8r apart, a little over
                // the 1.73r of a tight triangle, so neighbours in adjoining rows are about 2.06r
                // apart and start without overlap.
                ball.Transform.Position = apex + new Vector3(row * 2f * r * 0.9f, row * r - pos * 2f * r, 0f);
                ball.SetActive(true);
                balls.Add(ball.GetComponent<Rigidbody>()!);
            }
    }

    private static void Step(GameRuntime runtime, ManualClock clock)
    {
        // The clock moves by exactly one fixed step per frame; the callers' frames *
        // FixedDeltaTime is simulated time only because of this.
        clock.Advance(runtime.Time.FixedDeltaTime);
        runtime.Step();
    }

    /// <summary>
    /// A ball whose Z is not frozen counts as resting whatever its speed, so it can't hold up the
    /// end of a shot.
    /// </summary>
    private static bool AllRest(List<Rigidbody> balls) =>
        balls.All(b => !b.FreezePositionZ ||
                       (b.Velocity.LengthSquared() < TableTuning.RestSpeedSquared && b.AngularVelocity.Length() < TableTuning.RestAngularSpeed));
}
