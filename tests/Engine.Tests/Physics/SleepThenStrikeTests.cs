using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Tests.Physics;

/// <summary>A resting ball put to sleep must take a strike at any moment after, as a player may shoot at once.</summary>
public class SleepThenStrikeTests
{
    private sealed class Striker : Component
    {
        public Rigidbody? Target;
        /// <summary>Fixed steps to let pass before the strike; negative holds it.</summary>
        public int StepsBeforeStrike = -1;

        protected internal override void FixedUpdate()
        {
            if (StepsBeforeStrike < 0) return;
            if (StepsBeforeStrike-- == 0) Target!.ApplyImpulse(new Vector3(1, 0, 0), Target.Position);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(10)]
    public void A_strike_soon_after_sleep_moves_the_ball(int stepsAfterSleep)
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero, 0.2f);
        ball.Mass = 0.2f;
        f.Frames(2);
        ball.Sleep();
        var striker = f.Scene.CreateObject("striker").AddComponent<Striker>();
        striker.Target = ball;
        striker.StepsBeforeStrike = stepsAfterSleep;
        f.Frames(stepsAfterSleep + 3);
        Assert.False(ball.IsSleeping);
        Assert.True(ball.Velocity.X > 4f, $"velocity {ball.Velocity}");
        Assert.True(ball.Position.X > 0.05f, $"position {ball.Position}");
    }
}
