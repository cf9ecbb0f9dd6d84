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
        ShotRolling(cue);

        table.StepFor(0.5);
        Assert.Equal(2, sender.Codes.Count(c => c == TableEventCodes.ShotSnapshot));
        Assert.All(sender.Sent.Where(s => s.Code == TableEventCodes.ShotSnapshot),
            s => Assert.Equal(BallStates.Length, ((VectorArrayContent)s.Content!).Values.Length));
        Assert.DoesNotContain(TableEventCodes.ShotFinalState, sender.Codes);

        var gm = table.Gm;
        gm.firstBallTouched = legalPot;
        gm.ballTouchedBand = legalPot ? 1 : 0;
        gm.validPot = legalPot;
        TableEvents.Deliver(TableEventCodes.BallsStopped, null);
        TableEvents.Deliver(TableEventCodes.BallsStopped, null);
        Assert.Equal(1, sender.Codes.Count(c => c == TableEventCodes.BreakDone));
        Assert.Equal(legalPot, cue.isServer);

        table.StepFor(10 / 60.0);
        Assert.Contains(TableEventCodes.ShotFinalState, sender.Codes);
        table.StepFor(1.1);

        var after = sender.Codes.SkipWhile(c => c != TableEventCodes.ShotFinalState).Skip(1).ToArray();
        if (legalPot) Assert.Equal([TableEventCodes.TurnKept], after);
        else
        {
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
        collider.Material = referee.material!;
        body.IsKinematic = true;
        switch (outcome)
        {
            case "foul": gm.wasFault = true; gm.faultMessage = TableTexts.failedToHitSolid; break;
            case "foul without a text": gm.wasFault = true; break;
            case "won": gm.iWon = true; gm.wasFault = true; break;
            case "lost": gm.iLost = true; break;
        }

        table.Spawner.StartCoroutine(table.Spawner.showLines());
        table.StepFor(0.9);
        Assert.Empty(sender.Sent);
        if (outcome == "next shot fired")
        {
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
        var reset = outcome != "next shot fired";
        Assert.Equal(reset, ReferenceEquals(referee.bouncyMaterial, collider.Material));
        Assert.Equal(!reset, body.IsKinematic);
    }

    [Fact]
    public void The_watcher_reports_rest_once_its_replay_has_rested_eleven_counted_frames()
    {
        var cue = table.Cue;
        cue.SetOpponentTurn();
        var states = new VectorArrayContent(table.Spawner.BuildBallStates());
        for (var i = 0; i < 3; i++) TableEvents.Deliver(TableEventCodes.ShotSnapshot, states);

        for (var frame = 1; frame <= 11; frame++) table.Step();
        Assert.DoesNotContain(TableEventCodes.BallsStopped, sender.Codes);

        table.Step();
        Assert.Equal(1, sender.Codes.Count(c => c == TableEventCodes.BallsStopped));
        Assert.False(cue.opponentShotStart);
        Assert.False(cue.isServer);
        Assert.Equal(1, table.Spawner.updatesCount);
    }

    private static void ShotRolling(CueController cue)
    {
        cue.dataSent = true;
        cue.ballsInMovement = true;
        cue.canRun = true;
        cue.opponentBallsStoped = false;
    }
}
