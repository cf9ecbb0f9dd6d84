using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

public sealed class ShotFiringTests : IDisposable
{
    private readonly TableScene table = new();

    public void Dispose() => table.Dispose();

    private Rigidbody CueBody => table.Gm.whiteBall!.GetComponent<Rigidbody>()!;

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.3f, -0.8f)]
    public void A_shot_fired_from_code_sends_the_cue_ball_along_the_aim(float x, float y)
    {
        table.StepFor(0.2);
        table.Cue.ArmShot(new Vector2(x, y), 20, Vector3.Zero);
        table.Step();

        var v = CueBody.Velocity;
        var aim = Vector2.Normalize(new Vector2(x, y));
        Assert.Equal(aim.X, v.X / v.Length(), 2);
        Assert.Equal(aim.Y, v.Y / v.Length(), 2);
        Assert.True(table.Cue.dataSent && table.Cue.ballsInMovement && table.Gm.stopTimer);
        Assert.False(table.Gm.hasCueInHand);
    }

    [Fact]
    public void The_strength_grows_with_the_cue_power_and_the_pull()
    {
        Assert.Equal(2.48f, CueController.ShotStrength(10, 20), 4);
        Assert.Equal(6.2f, CueController.ShotStrength(10, 50), 4);
    }

    [Theory]
    [InlineData("no pull")]
    [InlineData("clock stopped")]
    [InlineData("opponent paused")]
    [InlineData("watching")]
    public void No_shot_fires_while_something_holds_it(string hold)
    {
        var steps = 20;
        switch (hold)
        {
            case "no pull": steps = 0; break;
            case "clock stopped": table.Gm.stopTimer = true; break;
            case "opponent paused": table.Gm.opponentActive = false; break;
            case "watching": table.Cue.isServer = false; break;
        }

        table.Cue.ArmShot(Vector2.UnitX, steps, Vector3.Zero);
        table.StepFor(0.1);

        Assert.Equal(Vector3.Zero, CueBody.Velocity);
        Assert.False(table.Cue.dataSent);
    }
}
