using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using EightBall.Engine;
using EightBall.Engine.Physics;
using EightBall.Engine.Timing;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Bench;

/// <summary>
/// A hard break from the rack on the built table, simulated to rest on one thread through the
/// runtime's own frame loop (cloth model, anti-tunnelling guards, engine, callbacks). Prints each
/// run, then the median run as the last line.
/// </summary>
public static class PhysicsBenchmark
{
    private const int Runs = 15;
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
        var median = results.OrderBy(r => r.Milliseconds).ElementAt(Runs / 2);
        var ratio = median.Simulated * 1000.0 / median.Milliseconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "physics: break simulated {0:F2} s in {1:F1} ms ({2:F0} x real time)", median.Simulated, median.Milliseconds, ratio));
    }

    private static (float Simulated, double Milliseconds) Measure()
    {
        var clock = new ManualClock();
        var runtime = new GameRuntime(clock);
        var table = TableBuilder.Build(runtime.Scenes.ActiveScene, 0);
        var balls = new List<Rigidbody> { table.CueBall.GetComponent<Rigidbody>()! };
        Rack(runtime, table, balls);
        var cue = balls[0];
        Step(runtime, clock);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        const float fullPull = ((10 + 1) * 0.004f + 0.08f) * 50;
        var watch = Stopwatch.StartNew();
        cue.ApplyImpulse(new Vector3(fullPull, 0f, 0f), cue.Position);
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
                ball.Transform.Position = apex + new Vector3(row * 2f * r * 0.9f, row * r - pos * 2f * r, 0f);
                ball.SetActive(true);
                balls.Add(ball.GetComponent<Rigidbody>()!);
            }
    }

    private static void Step(GameRuntime runtime, ManualClock clock)
    {
        clock.Advance(runtime.Time.FixedDeltaTime);
        runtime.Step();
    }

    private static bool AllRest(List<Rigidbody> balls) =>
        balls.All(b => !b.FreezePositionZ ||
                       (b.Velocity.LengthSquared() < TableTuning.RestSpeedSquared && b.AngularVelocity.Length() < TableTuning.RestAngularSpeed));
}
