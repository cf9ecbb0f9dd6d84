/*
 * Runs whole-scene checks of the table's small helper components and of the dialog's replay
 * action. Each test gets its own TableScene, changes a ball, an icon or the match state directly,
 * steps the manual clock, and then reads the result from the scene objects. The stepping matters
 * because the helpers react during a frame, not at the moment the test changes something. Both
 * classes dispose the scene after each test, which restores the log level and removes its
 * temporary folder.
 */
using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The table's helpers on the real table scene: shadows through a scratch, the guard at a pocket, the upright hand.</summary>
public sealed class TableHelpersInPlayTests : IDisposable
{
    private readonly TableScene table = new();

    public void Dispose() => table.Dispose();

    private GameObject ShadowOf(GameObject ball) => ball.GetComponent<FakeShadowController>()!.shadow!;

    [Fact]
    public void The_cue_balls_shadow_hides_while_it_is_potted_and_comes_back_with_it_while_an_object_balls_goes_for_good()
    {
        var cueBall = table.Gm.whiteBall!;
        var nine = table.Gm.balls![9];
        // Both balls go through the same call, so the difference asserted later comes from what
        // happens afterwards: only the cue ball is returned to play.
        foreach (var ball in new[] { cueBall, nine }) ball.GetComponent<LockZPosition>()!.DisableBall(ball.Tag, "");
        table.StepFor(0.2);
        Assert.False(ShadowOf(cueBall).ActiveSelf);
        Assert.False(ShadowOf(nine).ActiveSelf);

        var spot = new Vector3(-2.9f, 0f, TableGeometry.BallZ);
        // ReturnToPlay comes with a teleport to the same spot, and the 0.2 s that follow give the
        // shadow time to reappear and catch up before its position is compared.
        cueBall.GetComponent<LockZPosition>()!.ReturnToPlay(spot);
        BallPlacement.Teleport(cueBall, spot);
        table.StepFor(0.2);

        Assert.True(ShadowOf(cueBall).ActiveSelf, "the cue ball's shadow is back");
        var shadow = ShadowOf(cueBall).Transform.Position;
        Assert.True(Vector2.Distance(new(shadow.X, shadow.Y), new(spot.X, spot.Y)) < 0.1f, $"under the ball: {shadow}");
        Assert.False(ShadowOf(nine).ActiveSelf);
    }

    [Fact]
    public void A_ball_that_crosses_only_a_pocket_volume_in_one_step_is_not_put_back()
    {
        var ball = table.Gm.balls![9];
        var body = ball.GetComponent<Rigidbody>()!;
        var pocket = TableGeometry.PocketCentre(1);
        var mouth = TableGeometry.PocketMouth(1);
        var axis = Vector2.Normalize(mouth - new Vector2(pocket.X, pocket.Y));
        // The axis points from the pocket centre out through the mouth, so adding 1.2 of it starts
        // the ball on the table side of the mouth, clear of the pocket.
        var before = mouth + 1.2f * axis;
        BallPlacement.Teleport(ball, new Vector3(before, TableGeometry.BallZ));
        table.StepFor(0.1);

        var into = new Vector3(pocket.X, pocket.Y, TableGeometry.BallZ);
        // Writing the position straight to the body makes the whole move happen within one step.
        // The ball is never seen part way, which is the case the guard has to tell from an escape.
        body.Position = into;
        table.Step();

        Assert.True(Vector2.Distance(new(body.Position.X, body.Position.Y), new(into.X, into.Y)) < 0.3f,
            $"the guard left the ball at the pocket, not at {body.Position}");
    }

    [Fact]
    public void The_ball_in_hand_icon_stays_upright()
    {
        var hand = table.Cue.ballHand!;
        hand.SetActive(true);
        hand.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        table.Step();
        Assert.Equal(Quaternion.Identity, hand.Transform.Rotation);
    }
}

/// <summary>The one-device result dialog's "play again": a fresh rack on this machine, whatever the match before was.</summary>
public sealed class PlayAgainTests : IDisposable
{
    private readonly TableScene table = new();

    public void Dispose() => table.Dispose();

    [Fact]
    public void Play_again_racks_a_one_device_match_on_the_plain_table_with_this_device_breaking()
    {
        // The state is set to the opposite of what is expected, such as table 11 against 0, so the
        // assertions can pass only if PlayAgain really resets it.
        var gm = table.Gm;
        (gm.offlineMode, gm.tableNumber, gm.roomOwner, gm.iWon) = (false, 11, false, true);
        var menu = table.Runtime.FindObjectOfType<EightBall.Game.Match.PlayFabAddFriend>(includeInactive: true)!;

        menu.PlayAgain();
        table.StepFor(0.5);

        Assert.True(gm.offlineMode);
        Assert.Equal(0, gm.tableNumber);
        Assert.False(gm.iWon);
        Assert.True(table.Cue.isServer);
        Assert.True(gm.showTargetLines, "the plain table draws its guide lines");
    }
}
