/*
 * Delivers table events by hand to a TableScene and checks what the watching client shows, judges
 * and sends. RecordingSender stands at the sending end, so a test proves that a report was or was
 * not made by reading the recorded codes. Watcher() gives the turn to the opponent first; then
 * come ShotFired, the snapshots, the final state and the hand-over, with table steps between them
 * where time has to pass. The last test takes the shooter's side and sets the cue controller's
 * flags itself. TableEvents.Sender is static, so the constructor points it at this test's own
 * recorder.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The watcher's side of an online shot through its components, and the end-of-shot reports that come late, twice or not at all.</summary>
public sealed class WatcherReplayTests : IDisposable
{
    private readonly TableScene table = new();
    private readonly RecordingSender sender = new();

    public WatcherReplayTests()
    {
        TableEvents.Sender = sender;
        table.Gm.offlineMode = false;
        table.Gm.ballsStriked = true;
    }

    public void Dispose() => table.Dispose();

    /// <summary>
    /// Half a second of steps lets the turn change take effect before the recorder is cleared.
    /// Codes found in the recorder later therefore belong to the shot under test and not to this
    /// preparation.
    /// </summary>
    private CueController Watcher()
    {
        table.Cue.SetOpponentTurn();
        table.StepFor(0.5);
        sender.Sent.Clear();
        return table.Cue;
    }

    /// <summary>Snapshot k puts ball 5 at x = k, so the table shows which one it is on.</summary>
    private Vector3[] Snapshot(int k)
    {
        // The array holds three vectors for each ball with the position first, so ball 5 begins at
        // index 15. Snapshot 4 puts it at x = 0.4. Its Z is kept from the real state, so only the
        // place on the cloth changes.
        var states = table.Spawner.BuildBallStates();
        states[3 * 5] = new Vector3(k * 0.1f, -1f, states[3 * 5].Z);
        return states;
    }

    private float Ball5X => table.Gm.balls![5].Transform.Position.X;

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void The_replay_starts_at_the_third_snapshot_or_any_later_one_and_steps_one_snapshot_per_sixteen_physics_steps(int staleCount)
    {
        var watcher = Watcher();
        // A count left over from an earlier shot whose final state never came must not freeze the replay.
        watcher.counterFixPositionMulti = staleCount;
        TableEvents.Deliver(TableEventCodes.ShotFired, new VectorArrayContent([new Vector3(1f, 0f, 0f), Vector3.Zero]));
        // The count carries over from the earlier shot and the replay needs three. From 0 the
        // third snapshot starts it; from 4 the threshold is already passed, so the first one does.
        var needed = staleCount >= 2 ? 1 : 3;
        for (var k = 1; k <= 6; k++)
        {
            TableEvents.Deliver(TableEventCodes.ShotSnapshot, new VectorArrayContent(Snapshot(k)));
            Assert.Equal(k >= needed, watcher.startMovement);
        }

        var shown = new List<(int Step, float X)>();
        for (var step = 0; step < 120; step++)
        {
            table.Step();
            // A new entry is made only when the ball has moved by more than 1e-4, so the list
            // holds the step at which each snapshot first showed. The first entry is the resting
            // place before the replay, which is why it is skipped below.
            if (shown.Count == 0 || MathF.Abs(shown[^1].X - Ball5X) > 1e-4f) shown.Add((step, Ball5X));
        }
        var replayed = shown.Skip(1).ToArray();
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f], replayed.Take(6).Select(s => MathF.Round(s.X, 3)));
        // Pairs each of the first five positions with the one after it, giving five gaps between
        // six snapshots. A gap of 16 steps for each of them means none was skipped or held longer
        // than the rest.
        Assert.All(replayed.Take(5).Zip(replayed.Skip(1).Take(5)), p => Assert.Equal(16, p.Second.Step - p.First.Step));
    }

    [Fact]
    public void The_watchers_referees_never_judge_a_pot_a_foul_or_the_result_and_a_hand_over_empties_the_replay_queue()
    {
        var watcher = Watcher();
        var gm = table.Gm;
        TableEvents.Deliver(TableEventCodes.ShotFired, new VectorArrayContent([new Vector3(1f, 0f, 0f), Vector3.Zero]));
        // Four snapshots are more than the three the replay needs, so the pots below happen while
        // it is running.
        for (var k = 1; k <= 4; k++) TableEvents.Deliver(TableEventCodes.ShotSnapshot, new VectorArrayContent(Snapshot(k)));
        // The eight, another object ball and the cue ball all drop, so a referee that judged here
        // would have cause to touch the result, the pot count and the foul text checked below.
        table.Gm.balls![8].GetComponent<LockZPosition>()!.OnPocketEntered(BallTags.PocketTag(3), "Pocket3");
        table.Gm.balls![3].GetComponent<LockZPosition>()!.OnPocketEntered(BallTags.PocketTag(1), "Pocket1");
        table.Gm.balls![0].GetComponent<LockZPosition>()!.OnPocketEntered(BallTags.PocketTag(2), "Pocket2");
        table.StepFor(3);

        Assert.False(gm.validPot || gm.wasFault || gm.iWon || gm.iLost);
        Assert.Equal(0, gm.validPotsCount);
        Assert.Equal("", gm.faultMessage);
        Assert.DoesNotContain(sender.Codes, c => c is TableEventCodes.BreakDone or TableEventCodes.MatchWon or TableEventCodes.MatchLost or TableEventCodes.GroupsAssigned);

        // Fills the queue again after the three seconds of play. The check that it is not empty
        // gives meaning to the later one: the hand-over must be what empties it.
        for (var k = 5; k <= 8; k++) TableEvents.Deliver(TableEventCodes.ShotSnapshot, new VectorArrayContent(Snapshot(k)));
        Assert.NotEmpty(watcher.multiplayerDataArray);
        TableEvents.Deliver(TableEventCodes.TurnHandedOver, new VectorContent(Vector3.Zero));
        Assert.Empty(watcher.multiplayerDataArray);
        Assert.False(watcher.startMovement);
        // The hand-over also makes this client the one to shoot, but the role is checked only
        // after half a second of steps.
        table.StepFor(0.5);
        Assert.True(watcher.isServer);
    }

    [Fact]
    public void A_repeated_final_state_is_dropped_and_a_turn_that_ends_before_the_replay_jumps_to_the_final_states()
    {
        var watcher = Watcher();
        using var log = new LogCapture();
        TableEvents.Deliver(TableEventCodes.ShotFired, new VectorArrayContent([new Vector3(1f, 0f, 0f), Vector3.Zero]));
        for (var k = 1; k <= 3; k++) TableEvents.Deliver(TableEventCodes.ShotSnapshot, new VectorArrayContent(Snapshot(k)));
        TableEvents.Deliver(TableEventCodes.ShotFinalState, new VectorArrayContent(Snapshot(9)));
        TableEvents.Deliver(TableEventCodes.ShotFinalState, new VectorArrayContent(Snapshot(7)));
        Assert.True(log.Contains(CueController.RepeatedFinalStateLog));
        // Three snapshots and the first final state make four entries. The second final state,
        // which has ball 5 at 0.7, must not be added as a fifth.
        Assert.Equal(4, watcher.multiplayerDataArray.Count);

        // No step has run since the shot, so none of the queue has been played. The hand-over has
        // to place the balls itself, and 0.9 is the position from the accepted final state,
        // Snapshot(9).
        TableEvents.Deliver(TableEventCodes.TurnHandedOver, new VectorContent(Vector3.Zero));
        Assert.Equal(0.9f, Ball5X, 3);
    }

    [Theory]
    [InlineData(TableTexts.failedToHitSolid)]
    [InlineData("")]
    public void A_cue_ball_the_shooter_put_back_after_a_pot_lands_where_the_final_states_have_it_whatever_the_foul_text(string foul)
    {
        var watcher = Watcher();
        var cueBall = table.Gm.balls![0];
        var referee = cueBall.GetComponent<LockZPosition>()!;
        TableEvents.Deliver(TableEventCodes.ShotFired, new VectorArrayContent([new Vector3(1f, 0f, 0f), Vector3.Zero]));
        referee.OnPocketEntered(BallTags.PocketTag(2), "Pocket2");
        table.StepFor(1.5);
        // Makes sure the cue ball really is out of play first; otherwise the check at the end
        // could pass without anything having put it back.
        Assert.False(referee.ballActive);

        // The first three vectors are the cue ball's. Its position becomes the chosen spot and the
        // other two are zeroed, while the remaining balls keep the states they have on this table.
        var final = table.Spawner.BuildBallStates();
        var placed = new Vector3(-1.5f, 0.4f, TableGeometry.BallZ);
        final[0] = placed;
        final[1] = Vector3.Zero;
        final[2] = Vector3.Zero;
        TableEvents.Deliver(TableEventCodes.ShotFinalState, new VectorArrayContent(final));
        table.StepFor(0.5);
        // The empty case sends no foul message at all, so the return of the cue ball cannot depend
        // on that event arriving.
        if (foul.Length > 0) TableEvents.Deliver(TableEventCodes.FaultMessage, new TextContent(foul));
        TableEvents.Deliver(TableEventCodes.TurnHandedOver, new VectorContent(Vector3.Zero));
        table.StepFor(0.5);

        Assert.True(referee.ballActive && cueBall.ActiveSelf);
        Assert.True(Vector3.Distance(placed, cueBall.Transform.Position) < 1e-3f, $"the cue ball is at {cueBall.Transform.Position}");
        Assert.True(watcher.isServer);
    }

    [Fact]
    public void The_shooters_rules_run_once_and_only_for_its_own_shot_on_a_table_at_rest()
    {
        var cue = table.Cue;
        var gm = table.Gm;
        // No real shot is played in this test, so the contact and cushion records are filled in by
        // hand before the rules run.
        gm.firstBallTouched = true;
        gm.ballTouchedBand = 1;

        // No shot is out: a late report of the last one judges nothing.
        cue.opponentBallsStoped = false;
        cue.dataSent = false;
        TableEvents.Deliver(TableEventCodes.BallsStopped, null);
        Assert.DoesNotContain(TableEventCodes.BreakDone, sender.Codes);

        // A shot still rolling here: the rules wait until its balls rest, then run once.
        cue.dataSent = true;
        cue.ballsInMovement = true;
        cue.canRun = true;
        var ball = gm.balls![4].GetComponent<Rigidbody>()!;
        ball.Velocity = new Vector3(2f, 0.3f, 0f);
        TableEvents.Deliver(TableEventCodes.BallsStopped, null);
        Assert.DoesNotContain(TableEventCodes.BreakDone, sender.Codes);
        // BallsStopped is not delivered again before this wait, so the early report must be
        // remembered until the ball comes to rest. The next line checks that the rules did not run
        // while anything still moved.
        table.StepUntil(() => sender.Codes.Contains(TableEventCodes.BreakDone), 20);
        Assert.True(table.Spawner.AllActiveBallsRest());
        // One more report for a shot already judged must leave the count of BreakDone at one.
        TableEvents.Deliver(TableEventCodes.BallsStopped, null);
        Assert.Equal(1, sender.Codes.Count(c => c == TableEventCodes.BreakDone));
    }
}
