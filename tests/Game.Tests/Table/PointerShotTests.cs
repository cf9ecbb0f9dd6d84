using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Game.Tests.Table;

/// <summary>A person's shot through the pointer alone: drag on the table to aim, pull the power bar, let go.</summary>
public sealed class PointerShotTests : IDisposable
{
    private readonly TableScene table = new();
    private readonly ScriptedPointer pointer;

    public PointerShotTests()
    {
        pointer = new ScriptedPointer(table);
        table.StepFor(0.3);
    }

    public void Dispose() => table.Dispose();

    private Rigidbody CueBody => table.Gm.whiteBall!.GetComponent<Rigidbody>()!;

    /// <summary>Fires and returns the cue ball's velocity in the frame after the shot.</summary>
    private Vector3 Fire(float pull)
    {
        pointer.PullPowerBar(pull);
        Assert.True(table.StepUntil(() => CueBody.Velocity.LengthSquared() > 0f, 0.2), "the release fired the shot");
        return CueBody.Velocity;
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(-100f)]
    [InlineData(250f)]
    public void A_drag_around_the_ball_aims_and_the_released_bar_sends_the_cue_ball_that_way(float sweep)
    {
        pointer.SweepAroundCueBall(sweep);
        table.StepFor(0.5);

        var v = Fire(0.5f);

        var expected = sweep * table.Cue.sensitivity * MathF.PI / 180f;
        var actual = MathF.Atan2(v.Y, v.X);
        Assert.True(MathF.Abs(MathF.IEEERemainder(actual - expected, 2f * MathF.PI)) < 0.5f * MathF.PI / 180f,
            $"aimed {expected * 180f / MathF.PI:F2} degrees, the ball left at {actual * 180f / MathF.PI:F2}");
        Assert.Equal(25, table.Cue.steps);
    }

    [Fact]
    public void A_longer_pull_sends_the_cue_ball_faster()
    {
        var (slowSteps, slow) = SpeedAfterPull(0.3f);
        var (fastSteps, fast) = SpeedAfterPull(0.9f);

        Assert.Equal(15, slowSteps);
        Assert.Equal(45, fastSteps);
        Assert.True(fast > 2.5f * slow, $"pull 0.9 gave {fast}, pull 0.3 gave {slow}");
    }

    /// <summary>A table of its own (the game state is one per process, so one table at a time).</summary>
    private static (int Steps, float Speed) SpeedAfterPull(float share)
    {
        using var scene = new TableScene();
        var finger = new ScriptedPointer(scene);
        scene.StepFor(0.3);
        finger.PullPowerBar(share);
        var body = scene.Gm.whiteBall!.GetComponent<Rigidbody>()!;
        Assert.True(scene.StepUntil(() => body.Velocity.LengthSquared() > 0f, 0.2));
        return (scene.Cue.steps, body.Velocity.Length());
    }
}
