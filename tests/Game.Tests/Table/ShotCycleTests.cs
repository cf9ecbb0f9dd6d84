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
