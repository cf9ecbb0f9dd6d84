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
/// How the table breaks and how its contacts keep energy: seeded full-power breaks from the break
/// spot with small changes of aim and place (balls potted, the black on the break, the cue ball
/// scratched), and seeded shots into frozen pairs, frozen lines of five and the rack, with the
/// largest ratio of the kinetic energy just after a resolution of contacts to just before it.
/// </summary>
public static class BreakBenchmark
{
    public const int Breaks = 200;
    public const int ClusterShots = 90;
    private const float FullPull = ((10 + 1) * 0.004f + 0.08f) * 50;

    public static void Run()
    {
        var random = new Random(23);
        int potted = 0, eights = 0, scratches = 0;
        var gain = 0f;
        for (var i = 0; i < Breaks; i++)
        {
            var r = Break(random, ref gain);
            potted += r.Potted;
            if (r.Eight) eights++;
            if (r.Scratch) scratches++;
        }
        for (var i = 0; i < ClusterShots; i++) gain = MathF.Max(gain, ClusterShot(random, i % 3));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "break: {0} breaks, potted {1:F2} on average, eight on the break {2:F1} %, scratch {3:F1} %, energy gain {4:F3} at most over {5} cluster shots",
            Breaks, potted / (float)Breaks, 100f * eights / Breaks, 100f * scratches / Breaks, gain, ClusterShots));
    }

    /// <summary>One break: the cue ball a little off the break spot, aimed a little off the apex, at full power.</summary>
    public static (int Potted, bool Eight, bool Scratch) Break(Random random, ref float gain)
    {
        var t = new Table();
        t.Rack();
        var spot = TableGeometry.BreakSpot;
        t.Cue.Position = spot + new Vector3(0f, (random.NextSingle() - 0.5f) * 0.4f, 0f);
        t.Step();
        var apex = new Vector2(TableGeometry.FootSpot.X, TableGeometry.FootSpot.Y + (random.NextSingle() - 0.5f) * 0.08f);
        var dir = Vector2.Normalize(apex - new Vector2(t.Cue.Position.X, t.Cue.Position.Y));
        var worst = gain;
        void Watch(float before, float after) { if (before > 1e-4f) worst = MathF.Max(worst, after / before); }
        t.World.ContactsResolved += Watch;
        CueStrike.Strike(t.Cue, new Vector3(dir * FullPull, 0f), t.Cue.Position);
        t.RunToRest(30f);
        t.World.ContactsResolved -= Watch;
        gain = worst;
        return (t.Potted.Count(b => b != t.Cue), t.Potted.Contains(t.Balls[t.EightIndex]), t.Potted.Contains(t.Cue));
    }

    /// <summary>A random shot into a frozen pair (0), a frozen line of five (1) or the rack (2); the largest energy ratio of its contacts.</summary>
    public static float ClusterShot(Random random, int kind)
    {
        var t = new Table();
        var d = TableTuning.BallDiameter;
        var y = TableGeometry.Centre.Y;
        if (kind == 2) t.Rack();
        else
            for (var n = 0; n < (kind == 0 ? 2 : 5); n++)
                t.AddBall(n + 1, new Vector2(1f + n * d, y));
        var first = new Vector2(t.Balls[1].Position.X, t.Balls[1].Position.Y);
        t.Cue.Position = new Vector3(first - new Vector2(2.5f + random.NextSingle() * 2f, (random.NextSingle() - 0.5f) * 0.6f), TableGeometry.BallZ);
        t.Step();
        var target = first + new Vector2(0f, (random.NextSingle() - 0.5f) * d);
        var dir = Vector2.Normalize(target - new Vector2(t.Cue.Position.X, t.Cue.Position.Y));
        var worst = 0f;
        void Watch(float before, float after) { if (before > 1e-4f) worst = MathF.Max(worst, after / before); }
        t.World.ContactsResolved += Watch;
        var power = 0.2f + 0.8f * random.NextSingle();
        var angle = random.NextSingle() * MathF.Tau;
        var spin = new Vector3(0f, MathF.Cos(angle), MathF.Sin(angle)) * 0.03f * random.NextSingle();
        CueStrike.Strike(t.Cue, new Vector3(dir * FullPull * power, 0f), t.Cue.Position + spin);
        t.RunToRest(20f);
        t.World.ContactsResolved -= Watch;
        return worst;
    }

    /// <summary>The built table with a pocket that takes a ball off the cloth once it enters, as the referee does.</summary>
    private sealed class Table
    {
        private readonly ManualClock clock = new();
        private readonly GameRuntime runtime;
        private readonly BuiltTable table;

        public Table()
        {
            runtime = new GameRuntime(clock);
            table = TableBuilder.Build(runtime.Scenes.ActiveScene, 0);
            World = PhysicsWorld.Of(runtime);
            Cue = table.CueBall.GetComponent<Rigidbody>()!;
            Balls.Add(Cue);
            table.CueBall.AddComponent<PocketWatch>().Owner = this;
        }

        public PhysicsWorld World { get; }
        public Rigidbody Cue { get; }
        public List<Rigidbody> Balls { get; } = [];
        public List<Rigidbody> Potted { get; } = [];

        /// <summary>The ball in the middle of the rack's third row, where the rules put the black.</summary>
        public int EightIndex => 5;

        public void AddBall(int number, Vector2 at)
        {
            var ball = runtime.Instantiate(table.BallTemplate);
            ball.Name = ball.Tag = "Ball" + number.ToString(CultureInfo.InvariantCulture);
            ball.Transform.Position = new Vector3(at, TableGeometry.BallZ);
            ball.SetActive(true);
            ball.AddComponent<PocketWatch>().Owner = this;
            Balls.Add(ball.GetComponent<Rigidbody>()!);
        }

        public void Rack()
        {
            var r = TableTuning.BallRadius;
            var apex = TableGeometry.FootSpot;
            var n = 1;
            for (var row = 0; row < 5; row++)
                for (var pos = 0; pos <= row; pos++, n++)
                    AddBall(n, new Vector2(apex.X + row * 2f * r * 0.9f, apex.Y + row * r - pos * 2f * r));
        }

        public void Step()
        {
            clock.Advance(runtime.Time.FixedDeltaTime);
            runtime.Step();
            foreach (var b in Potted)
                if (b.GameObject.ActiveSelf) b.GameObject.SetActive(false);
        }

        public void RunToRest(float limitSeconds)
        {
            var limit = (int)(limitSeconds / runtime.Time.FixedDeltaTime);
            for (var frames = 0; frames < limit; frames++)
            {
                Step();
                if (Balls.All(b => !b.GameObject.ActiveSelf ||
                                   (b.Velocity.LengthSquared() < TableTuning.RestSpeedSquared && b.AngularVelocity.Length() < TableTuning.RestAngularSpeed)))
                    return;
            }
        }

        public void Pocketed(Rigidbody ball)
        {
            if (!Potted.Contains(ball)) Potted.Add(ball);
        }
    }

    private sealed class PocketWatch : Component, ITriggerEnterHandler
    {
        public Table? Owner { get; set; }

        public void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.Tag.StartsWith(TableBuilder.PocketTagPrefix, StringComparison.Ordinal) && GetComponent<Rigidbody>() is { } rb)
                Owner?.Pocketed(rb);
        }
    }
}
