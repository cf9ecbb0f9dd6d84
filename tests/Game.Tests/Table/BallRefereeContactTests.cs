using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The per-ball referee on a real physics world: pocket volumes and cushions it meets by itself.</summary>
public sealed class BallRefereeContactTests : IDisposable
{
    private readonly TableScene table = new();

    public void Dispose() => table.Dispose();

    [Fact]
    public void A_ball_rolling_into_a_pocket_is_counted_hidden_and_parked_in_the_chute()
    {
        var ball = table.Gm.balls![3];
        var referee = ball.GetComponent<LockZPosition>()!;
        AddFixed("Pot3", new Vector3(-1f, -2.4f, -0.24f), new Vector3(0.4f, 0.4f, 1f), trigger: true);
        Roll(ball, new Vector3(-1f, -1.2f, -0.24f), new Vector3(0f, -3f, 0f));

        Assert.True(table.StepUntil(() => referee.poted, 2));
        Assert.Equal(1, table.Gm.solidPoted);
        Assert.True(table.Gm.validPot);
        Assert.False(referee.ballActive);

        table.StepFor(1);
        Assert.False(ball.GetComponent<MeshRenderer>()!.Visible);
        table.StepFor(3.2);
        // In the chute under the table, rolling down from its entry.
        Assert.True(ball.Transform.Position.Z > 5f && ball.Transform.Position.X > 5f);
        Assert.True(ball.GetComponent<MeshRenderer>()!.Visible);
        table.StepFor(26);
        Assert.True(referee.ballMoved);
        Assert.True(ball.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void A_ball_sent_to_a_cushion_is_listed_once_for_the_break()
    {
        var ball = table.Gm.balls![12];
        AddFixed(BallTags.Bumper, new Vector3(0f, 1.7f, -0.24f), new Vector3(3f, 0.2f, 1f), trigger: false);
        Roll(ball, new Vector3(0f, 1.0f, -0.24f), new Vector3(0f, 3f, 0f));

        Assert.True(table.StepUntil(() => table.Gm.ballTouchBeforeStrike.Count > 0, 2));
        table.StepFor(0.5);

        Assert.Equal(["Ball12"], table.Gm.ballTouchBeforeStrike);
    }

    [Fact]
    public void The_cue_ball_touching_an_object_ball_first_records_it()
    {
        var cueBall = table.Gm.whiteBall!;
        var target = table.Gm.balls![9];
        table.Gm.playersHaveTypes = true;
        table.Gm.ownSolids = true;
        BallPlacement.Teleport(target, new Vector3(0f, -2f, -0.24f));
        Roll(cueBall, new Vector3(-1f, -2f, -0.24f), new Vector3(3f, 0f, 0f));

        Assert.True(table.StepUntil(() => table.Gm.firstBallTouched, 2));

        Assert.Equal(9, cueBall.GetComponent<LockZPosition>()!.ballNumber);
        Assert.Equal(TableTexts.failedToHitSolid, table.Gm.faultMessage);
    }

    private void AddFixed(string tag, Vector3 position, Vector3 size, bool trigger)
    {
        var obj = new GameObject(tag) { Tag = tag };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        table.Runtime.Scenes.ActiveScene.Add(obj);
    }

    private void Roll(GameObject ball, Vector3 from, Vector3 velocity)
    {
        BallPlacement.Teleport(ball, from);
        table.Step();
        ball.GetComponent<Rigidbody>()!.Velocity = velocity;
    }
}
