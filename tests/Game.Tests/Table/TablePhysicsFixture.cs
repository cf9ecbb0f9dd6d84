using System.Numerics;
using EightBall.Engine;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The built table in a live runtime, stepped on a manual clock, with helpers to place balls and shoot.</summary>
internal sealed class TablePhysicsFixture
{
    public TablePhysicsFixture(int tableNumber = 0)
    {
        global::EightBall.Game.Core.GameManager.ResetInstanceForTests();
        Runtime = new GameRuntime(Clock);
        Table = TableBuilder.Build(Runtime.Scenes.ActiveScene, tableNumber);
        World = PhysicsWorld.Of(Runtime);
        Cue = Table.CueBall.GetComponent<Rigidbody>()!;
    }

    public ManualClock Clock { get; } = new();
    public GameRuntime Runtime { get; }
    public BuiltTable Table { get; }
    public PhysicsWorld World { get; }
    public Rigidbody Cue { get; }
    public List<Rigidbody> ObjectBalls { get; } = [];
    public IEnumerable<Rigidbody> AllBalls => ObjectBalls.Prepend(Cue);

    /// <summary>An object ball copied from the template, as the rack does.</summary>
    public Rigidbody AddBall(int number, Vector2 at)
    {
        var ball = Runtime.Instantiate(Table.BallTemplate);
        ball.Name = ball.Tag = "Ball" + number;
        ball.Transform.Position = new Vector3(at, TableGeometry.BallZ);
        ball.SetActive(true);
        var rb = ball.GetComponent<Rigidbody>()!;
        ObjectBalls.Add(rb);
        return rb;
    }

    /// <summary>The fifteen balls in a tight triangle at the foot spot, rows 1.8 radii apart as the rack rule lays them.</summary>
    public void Rack()
    {
        var r = TableTuning.BallRadius;
        var apex = TableGeometry.FootSpot;
        var n = 1;
        for (var row = 0; row < 5; row++)
            for (var pos = 0; pos <= row; pos++)
                AddBall(n++, new Vector2(apex.X + row * 2f * r * 0.9f, apex.Y + row * r - pos * 2f * r));
    }

    public void PlaceCue(Vector2 at) => Cue.Position = new Vector3(at, TableGeometry.BallZ);

    /// <summary>Strikes the cue ball as the shot does: an impulse at the ball's centre plus the spin offset.</summary>
    public void Shoot(Vector3 impulse, Vector3 spinOffset = default)
    {
        Frames(1);
        Cue.ApplyImpulse(impulse, Cue.Position + spinOffset);
    }

    public void Frames(int n, Action? eachFrame = null)
    {
        for (var i = 0; i < n; i++)
        {
            Clock.Advance(Runtime.Time.FixedDeltaTime);
            Runtime.Step();
            eachFrame?.Invoke();
        }
    }

    public static bool Rests(Rigidbody rb) =>
        rb.Velocity.LengthSquared() < TableTuning.RestSpeedSquared && rb.AngularVelocity.Length() < TableTuning.RestAngularSpeed;

    public bool AllRest => AllBalls.Where(b => b.FreezePositionZ).All(Rests);

    /// <summary>Steps until every ball in play rests; returns the simulated seconds, or infinity past the limit.</summary>
    public float RunToRest(float limitSeconds = 30f, Action? eachFrame = null)
    {
        var frames = 0;
        var limit = (int)(limitSeconds / Runtime.Time.FixedDeltaTime);
        do
        {
            Frames(1, eachFrame);
            frames++;
        } while (!AllRest && frames < limit);
        return AllRest ? frames * Runtime.Time.FixedDeltaTime : float.PositiveInfinity;
    }
}
