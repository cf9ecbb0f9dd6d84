/*
 * Plays the online game with one table by standing in for the other device. The constructor
 * installs a RecordingSender and switches offline mode off, with the break already done. A test
 * then sets the cue's flags and the shot's facts by hand, hands in incoming events through
 * TableEvents.Deliver and steps the table. What the table sent is read back from the recorder in
 * sending order, so the assertions cover both which events go out and their sequence.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The online shot cycle as the two roles see it, on a table at rest.</summary>
public sealed class ShotCycleTests : IDisposable
{
    private readonly TableScene table = new();
    private readonly RecordingSender sender = new();

    public ShotCycleTests()
    {
        TableEvents.Sender = sender;
        table.Gm.offlineMode = false;
        table.Gm.ballsStriked = true;
    }

    public void Dispose() => table.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shooter_ends_its_shot_only_after_the_watchers_report_and_then_keeps_or_hands_over_the_turn(bool legalPot)
    {
        var cue = table.Cue;
        // No ball is struck: the flags alone say that a shot is running, so the only thing the
        // shooter still lacks is the watcher's report.
        ShotRolling(cue);
        cue.ShotPowerIndicator!.Play(ShotPowerScript.HiddenState);

        table.StepFor(0.5);
        Assert.Equal(2, sender.Codes.Count(c => c == TableEventCodes.ShotSnapshot));
        Assert.All(sender.Sent.Where(s => s.Code == TableEventCodes.ShotSnapshot),
            s => Assert.Equal(BallStates.Length, ((VectorArrayContent)s.Content!).Values.Length));
        // The balls have been at rest all along, yet the final state is held back until the
        // watcher has reported.
        Assert.DoesNotContain(TableEventCodes.ShotFinalState, sender.Codes);

        var gm = table.Gm;
        // With legalPot false no ball and no cushion was touched, which is judged as the cue ball
        // having struck nothing.
        gm.firstBallTouched = legalPot;
        gm.ballTouchedBand = legalPot ? 1 : 0;
        gm.validPot = legalPot;
        TableEvents.Deliver(TableEventCodes.BallsStopped, null);
        // The duplicate report must change nothing; a second judgement would show up as a second
        // BreakDone.
        TableEvents.Deliver(TableEventCodes.BallsStopped, null);
        Assert.Equal(1, sender.Codes.Count(c => c == TableEventCodes.BreakDone));
        // The role changes as soon as the report is handled, before any message about the turn has
        // gone out.
        Assert.Equal(legalPot, cue.isServer);

        table.StepFor(10 / 60.0);
        Assert.Contains(TableEventCodes.ShotFinalState, sender.Codes);
        // Runs past the second that lies between the final state and the turn message.
        table.StepFor(1.1);

        // SkipWhile stops at the first final state and Skip(1) drops it, leaving just the events
        // sent after it.
        var after = sender.Codes.SkipWhile(c => c != TableEventCodes.ShotFinalState).Skip(1).ToArray();
        if (legalPot)
        {
            Assert.Equal([TableEventCodes.TurnKept], after);
            // the shooter's next turn has started: the last shot's facts are gone, the power bar is up
            Assert.Equal((false, 0, false), (gm.firstBallTouched, gm.ballTouchedBand, gm.validPot));
            Assert.True(cue.ShotPowerIndicator!.IsShown);
            Assert.DoesNotContain(GameControllerScript.YourTurnText, table.Hud.Messages);
        }
        else
        {
            // The order matters: the foul's text goes out before the turn is handed over.
            Assert.Equal([TableEventCodes.FaultMessage, TableEventCodes.TurnHandedOver], after);
            Assert.Equal(new TextContent(TableTexts.faultCueBallDidntStrike), sender.Sent.First(s => s.Code == TableEventCodes.FaultMessage).Content);
        }
    }

    [Theory]
    [InlineData("no foul", new[] { TableEventCodes.TurnKept })]
    [InlineData("foul", new[] { TableEventCodes.FaultMessage, TableEventCodes.TurnHandedOver })]
    [InlineData("foul without a text", new[] { TableEventCodes.TurnHandedOver })]
    [InlineData("won", new byte[0])]
    [InlineData("lost", new byte[0])]
    [InlineData("next shot fired", new byte[0])]
    public void A_second_after_the_final_state_the_turn_is_kept_or_handed_over_unless_the_match_is_decided(string outcome, byte[] expected)
    {
        var gm = table.Gm;
        var cue = table.Cue;
        var cueBall = gm.whiteBall!;
        var referee = cueBall.GetComponent<LockZPosition>()!;
        var collider = cueBall.GetComponent<SphereCollider>()!;
        var body = cueBall.GetComponent<Rigidbody>()!;
        // Puts the cue ball in the state a pot leaves behind, pocket material and kinematic body,
        // so that the reset checked at the end is visible.
        collider.Material = referee.material!;
        body.IsKinematic = true;
        // "no foul" and "next shot fired" have no case because they start from the untouched
        // facts.
        switch (outcome)
        {
            case "foul": gm.wasFault = true; gm.faultMessage = TableTexts.failedToHitSolid; break;
            case "foul without a text": gm.wasFault = true; break;
            // The foul is set on purpose: a decided match must send no turn event even then.
            case "won": gm.iWon = true; gm.wasFault = true; break;
            case "lost": gm.iLost = true; break;
        }

        // Starts the closing coroutine directly, so no shot or report is needed first.
        table.Spawner.StartCoroutine(table.Spawner.showLines());
        // 0.9 s and then 0.2 s more bracket the one-second wait: nothing may be sent before it
        // ends, and everything due must be out by 1.1 s.
        table.StepFor(0.9);
        Assert.Empty(sender.Sent);
        if (outcome == "next shot fired")
        {
            // Raised during the wait, these flags make the coroutine find a new shot running; it
            // must then neither speak about the turn nor touch the cue ball.
            cue.dataSent = true;
            cue.opponentBallsStoped = false;
        }
        table.StepFor(0.2);

        Assert.Equal(expected, sender.Codes);
        var stick = new VectorContent(cue.cueStick!.Transform.Position);
        Assert.All(sender.Sent.Where(s => s.Code != TableEventCodes.FaultMessage), s => Assert.Equal(stick, s.Content));
        if (outcome == "foul")
        {
            Assert.Equal(new TextContent(TableTexts.failedToHitSolid), sender.Sent[0].Content);
            Assert.Equal(TableTexts.failedToHitSolid, table.Hud.Messages.Last());
            Assert.Equal("", gm.faultMessage);
        }
        // The cue ball is put back into play in the won and lost cases as well; only a newly fired
        // shot prevents it.
        var reset = outcome != "next shot fired";
        Assert.Equal(reset, ReferenceEquals(referee.bouncyMaterial, collider.Material));
        Assert.Equal(!reset, body.IsKinematic);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, null)]
    public void A_break_that_pots_one_kind_gives_the_breaker_that_group_and_tells_the_other_device(
        bool solid, bool stripe, bool? receiverHasSolids)
    {
        var gm = table.Gm;
        var cue = table.Cue;
        ShotRolling(cue);
        // Undoes the constructor's setting, so that this shot counts as the break.
        gm.ballsStriked = false;
        gm.firstBallTouched = true;
        gm.ballTouchedBand = 1;
        gm.validPot = true;
        gm.noTypesPotedSolid = solid;
        gm.noTypesPotedStriped = stripe;

        // No step follows, so the groups must be settled within the delivery itself.
        TableEvents.Deliver(TableEventCodes.BallsStopped, null);

        var decided = sender.Sent.Where(s => s.Code is TableEventCodes.BreakDone or TableEventCodes.GroupsAssigned).ToArray();
        Assert.Equal((TableEventCodes.BreakDone, new BoolContent(true), EventReceivers.All), decided[0]);
        if (receiverHasSolids is { } solids)
        {
            // The event carries the receiver's group, not the breaker's. A breaker who potted a
            // solid sends false and has ownSolids true.
            Assert.Equal((TableEventCodes.GroupsAssigned, new BoolContent(solids), EventReceivers.Others), decided[1]);
            Assert.True(gm.playersHaveTypes);
            Assert.Equal(!solids, gm.ownSolids);
        }
        else
        {
            // With both kinds potted nothing is assigned, and BreakDone stands alone.
            Assert.Single(decided);
            Assert.False(gm.playersHaveTypes);
        }
        Assert.True(gm.ballsStriked);
        Assert.True(cue.isServer, "the breaker keeps the turn");
        Assert.DoesNotContain(TableEventCodes.FaultMessage, sender.Codes);
    }

    [Theory]
    [InlineData("won", TableEventCodes.MatchWon, false, null)]
    [InlineData("lost", TableEventCodes.MatchLost, true, CueController.LostLog)]
    [InlineData("black and cue ball", TableEventCodes.MatchLost, true, ShotRules.BlackAndCueBallLog)]
    [InlineData("won after a foul", TableEventCodes.MatchLost, true, ShotRules.BlackAndScratchLog)]
    public void A_shot_that_decides_the_match_shows_the_banner_tells_the_opponent_and_starts_no_turn(
        string facts, byte report, bool loss, string? logLine)
    {
        var gm = table.Gm;
        var cue = table.Cue;
        ShotRolling(cue);
        // A ball and a cushion were touched, so the only fouls in play are those set in the cases
        // below.
        gm.firstBallTouched = true;
        gm.ballTouchedBand = 1;
        switch (facts)
        {
            case "won": gm.iWon = true; break;
            case "lost": gm.iLost = true; break;
            case "black and cue ball":
                // Neither iWon nor iLost is set here; the rules have to derive the loss from the
                // black ball and the foul together.
                gm.eightBallPotedThisShot = true;
                gm.wasFault = true;
                gm.faultMessage = TableTexts.potedCueBall;
                break;
            default:
                // Starts as a win with a foul, and the judgement must turn it round: iWon ends
                // false and iLost true.
                gm.iWon = true;
                gm.wasFault = true;
                gm.faultMessage = TableTexts.failedToHit8Ball;
                break;
        }
        using var log = new LogCapture();

        TableEvents.Deliver(TableEventCodes.BallsStopped, null);
        table.StepFor(0.5);

        // Snapshots and the final state may still flow during the half second. Apart from them
        // only the report is allowed, so any turn event fails here.
        Assert.Equal([report], sender.Codes.Where(c => c != TableEventCodes.ShotSnapshot && c != TableEventCodes.ShotFinalState));
        Assert.Null(sender.Sent.Single(s => s.Code == report).Content);
        Assert.True(cue.youWonMessage!.ActiveSelf);
        Assert.Equal(loss, cue.youWonMessage.GetComponent<YouWinMessageChangeSprite>()!.ShowsLoss);
        Assert.Equal(YouWinMessageChangeSprite.BannerState, cue.youWonMessage.GetComponent<TableAnimator>()!.CurrentState);
        Assert.Equal(!loss, gm.iWon);
        Assert.Equal(loss, gm.iLost);
        if (logLine is not null) Assert.True(log.Contains(logLine), logLine);
        // A win spoiled by a foul is a loss too, but it writes its own line instead of LostLog.
        Assert.Equal(facts is "lost" or "black and cue ball", log.Contains(CueController.LostLog));
        Assert.True(cue.isServer, "no turn handed over");
        Assert.False(cue.cueStick!.ActiveSelf);
    }

    [Fact]
    public void The_watcher_reports_rest_once_its_replay_has_rested_eleven_counted_frames()
    {
        var cue = table.Cue;
        cue.SetOpponentTurn();
        var states = new VectorArrayContent(table.Spawner.BuildBallStates());
        // The snapshots are identical, so the replay has nothing to move and is at rest from the
        // start.
        for (var i = 0; i < 3; i++) TableEvents.Deliver(TableEventCodes.ShotSnapshot, states);

        // Eleven steps must stay silent; the report comes with the twelfth, and only once.
        for (var frame = 1; frame <= 11; frame++) table.Step();
        Assert.DoesNotContain(TableEventCodes.BallsStopped, sender.Codes);

        table.Step();
        Assert.Equal(1, sender.Codes.Count(c => c == TableEventCodes.BallsStopped));
        Assert.False(cue.opponentShotStart);
        Assert.False(cue.isServer);
        Assert.Equal(1, table.Spawner.updatesCount);
    }

    /// <summary>
    /// Sets the flags of a shooter whose shot is under way and whose watcher has not reported yet.
    /// The balls themselves stay untouched.
    /// </summary>
    private static void ShotRolling(CueController cue)
    {
        cue.dataSent = true;
        cue.ballsInMovement = true;
        cue.canRun = true;
        cue.opponentBallsStoped = false;
    }
}
