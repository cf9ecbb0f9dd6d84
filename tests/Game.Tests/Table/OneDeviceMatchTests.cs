/*
 * Plays whole shots on a one-device TableScene and checks what the rules make of them: messages,
 * turn, ball in hand and the cue ball's return. PlayShot arms a shot, steps until it is over and
 * leaves time for the turn to change, so callers can check the outcome straight away. Other tests
 * place balls or set the shot's flags by hand to reach cases that are hard to play.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The one-device table scene playing real shots on the physics table, decided by the rules.</summary>
public sealed class OneDeviceMatchTests : IDisposable
{
    private readonly TableScene table = new();

    public void Dispose() => table.Dispose();

    [Fact]
    public void Shots_fired_from_code_play_out_come_to_rest_and_the_rules_pass_the_turn_after_a_miss()
    {
        using var log = new LogCapture();
        var gm = table.Gm;
        Assert.True(gm.offlineMode && gm.roomOwner && table.Cue.isServer);
        Assert.True(gm.hasCueInHand);
        table.StepFor(0.5);

        // Player 1 breaks away from the rack: nothing reaches a cushion but the cue ball.
        PlayShot(new Vector2(-1f, 0.15f), 15);
        Assert.Equal(2, gm.offlinePlayerTurn);
        Assert.Equal([TableTexts.invalidStrike, "Player 2 turn"], table.Hud.Messages.TakeLast(2));
        Assert.True(gm.ballsStriked && gm.hasCueInHand);
        // After the failed break the cue ball is put back on the break spot, not on the centre
        // spot.
        Assert.Equal(CueBallSpot.BreakX, gm.whiteBall!.Transform.Position.X, 3);

        // Player 2 misses everything.
        PlayShot(new Vector2(-1f, -0.2f), 12);
        Assert.Equal(1, gm.offlinePlayerTurn);
        Assert.Equal([TableTexts.faultCueBallDidntStrike, "Player 1 turn"], table.Hud.Messages.TakeLast(2));
        Assert.True(gm.hasCueInHand);

        // Player 1 places the cue ball on the break spot and breaks the rack at full power.
        table.Cue.GetNewWhiteBallPosition(false);
        table.StepFor(0.2);
        var before = table.Gm.balls!.Select(b => b.Transform.Position).ToArray();
        PlayShot(Vector2.UnitX, 50);
        // Leaves out the cue ball at index 0. Skip shifts the positions, so the old place is
        // looked up by the ball's index in the full array.
        Assert.True(table.Gm.balls!.Skip(1).Count(b => Vector3.Distance(b.Transform.Position, before[Array.IndexOf(table.Gm.balls!, b)]) > 0.5f) >= 5,
            "the break spread the rack");
        // How the break ends is left open: either player 1 keeps the turn, or a third fault joins
        // those of the first two shots and passes it. Exactly one of the two must have happened.
        var kept = log.Contains("Turn: 1");
        var passed = log.Entries.Count(e => e.Message.StartsWith("Fault: ", StringComparison.Ordinal)) == 3;
        Assert.True(kept ^ passed);
        Assert.Equal(kept ? 1 : 2, gm.offlinePlayerTurn);
        Assert.True(gm.firstBallTouched is false && gm.wasFault is false, "the turn start clears the shot's facts");
        // Covers balls lying on the cloth as well as those in the chute, and catches one that has
        // fallen out of the table.
        Assert.All(table.Gm.balls!, b => Assert.InRange(b.Transform.Position.Z, -0.3f, 7f));
        Assert.Equal(3, log.Entries.Count(e => e.Message == SpawnBallsScript.StopLog));
    }

    [Fact]
    public void A_cue_ball_sent_into_a_pocket_comes_back_on_the_centre_spot_with_ball_in_hand_for_the_other_player()
    {
        var gm = table.Gm;
        // Marks the break as played, so this is judged as an ordinary shot and the cue ball
        // returns to the centre spot.
        gm.ballsStriked = true;
        table.StepFor(0.5);
        var corner = TableGeometry.PocketCentre(4);
        var from = gm.whiteBall!.Transform.Position;

        PlayShot(new Vector2(corner.X - from.X, corner.Y - from.Y), 20);

        Assert.Contains(TableTexts.potedCueBall, table.Hud.Messages);
        Assert.Equal(2, gm.offlinePlayerTurn);
        Assert.True(gm.hasCueInHand);
        Assert.True(gm.whiteBall.GetComponent<LockZPosition>()!.ballActive);
        table.StepFor(1);
        var p = gm.whiteBall.Transform.Position;
        Assert.Equal(CueBallSpot.CentreX, p.X, 3);
        Assert.Equal(CueBallSpot.LineY, p.Y, 3);
        Assert.Equal(CueBallSpot.BallZ, p.Z, 3);
        var referee = gm.whiteBall.GetComponent<LockZPosition>()!;
        // The pot must be fully undone for the ball to be playable: its material is back and its
        // body moves again.
        Assert.Same(referee.bouncyMaterial, gm.whiteBall.GetComponent<SphereCollider>()!.Material);
        Assert.False(gm.whiteBall.GetComponent<Rigidbody>()!.IsKinematic);
    }

    /// <summary>
    /// One ball at 0 makes -0.4 the first clear place to the left. In the crowded layout the gap
    /// from 0.63 to 1.37 has its middle at 1.0, with 0.37 on either side.
    /// </summary>
    [Theory]
    [InlineData("one ball on the spot", -0.4f)]
    [InlineData("the line crowded, widest gap right of the spot", 1.0f)]
    public void The_cue_ball_comes_back_clear_of_the_balls_on_the_table_or_in_the_widest_gap(string layout, float expectedX)
    {
        var balls = table.Gm.balls!;
        var line = CueBallSpot.LineY;
        float[] xs = layout.StartsWith("one", StringComparison.Ordinal)
            ? [0f]
            // 0.7 apart, except one gap of 0.74 around x = 1: no place on the line is 0.38 clear
            : [-4.97f, -4.27f, -3.57f, -2.87f, -2.17f, -1.47f, -0.77f, -0.07f, 0.63f, 1.37f, 2.07f, 2.77f, 3.47f, 4.17f, 4.87f];
        // Balls not needed on the line are spread along Y = 1.2, where they do not block it.
        for (var n = 1; n < balls.Length; n++)
            BallPlacement.Teleport(balls[n], n <= xs.Length ? new Vector3(xs[n - 1], line, -0.24f) : new Vector3(-4f + 0.5f * n, 1.2f, -0.24f));
        // the cue ball's own old place is no obstacle
        BallPlacement.Teleport(balls[0], new Vector3(expectedX, line, -0.24f));

        table.Cue.GetNewWhiteBallPosition(center: true);

        var p = balls[0].Transform.Position;
        Assert.Equal(expectedX, p.X, 3);
        Assert.Equal(line, p.Y, 4);
        var nearest = balls.Skip(1).Min(b => Vector2.Distance(new(b.Transform.Position.X, b.Transform.Position.Y), new(p.X, p.Y)));
        // The crowded case can reach no more than 0.37, so the bound of 0.369 leaves a little room
        // for float rounding.
        Assert.True(nearest >= (xs.Length == 1 ? CueBallSpot.Clearance : 0.369f), $"nearest ball {nearest} away");
    }

    [Fact]
    public void A_shot_ends_only_once_no_ball_is_still_dropping_into_a_pocket()
    {
        var cue = table.Cue;
        table.StepFor(0.5);
        var referee = table.Gm.whiteBall!.GetComponent<LockZPosition>()!;
        // a cue ball on its way down a pocket, held still at that moment
        referee.Enabled = false;
        referee.waitingToDisable = true;
        // Makes the cue believe a shot is under way. The balls are at rest, so waitingToDisable is
        // what must keep the shot from ending.
        cue.dataSent = true;
        cue.ballsInMovement = true;

        table.StepFor(1);
        Assert.True(table.Spawner.AllActiveBallsRest());
        Assert.True(cue.dataSent, "the shot waits for the dropping ball");

        referee.waitingToDisable = false;
        table.StepFor(0.5);
        Assert.False(cue.dataSent, "the shot ended");
    }

    /// <summary>
    /// Needs the previous shot to be over. One step fires the armed shot and sets dataSent, which
    /// turns false again when the balls have come to rest, within at most 90 seconds of table time.
    /// The last half second lets the rules show their messages and pass the turn before the caller
    /// checks them.
    /// </summary>
    private void PlayShot(Vector2 direction, int steps)
    {
        var cue = table.Cue;
        Assert.False(cue.dataSent);
        cue.ArmShot(direction, steps, Vector3.Zero);
        table.Step();
        Assert.True(cue.dataSent, "the shot fired");
        Assert.True(table.StepUntil(() => !cue.dataSent, 90), "the balls came to rest");
        Assert.True(table.Spawner.AllActiveBallsRest());
        table.StepFor(0.5);
    }
}
