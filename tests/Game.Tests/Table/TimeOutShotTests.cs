/*
 * Covers shots that begin in one turn and would be released in another. The tests either drag the
 * power bar with a scripted pointer or arm a shot directly, let the turn change while the shot is
 * pending, and then remove what held it back. In each case dataSent must stay false, since it
 * marks a shot that has left the cue. The order is the point: the turn has to change between the
 * pull and the release.
 */
using System.Numerics;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>A power bar held across the end of a turn: the release after the time-out shoots nothing.</summary>
public sealed class TimeOutShotTests : IDisposable
{
    private TableScene? table;

    public void Dispose() => table?.Dispose();

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.5)]
    [InlineData(2.0)]
    public void A_pull_held_past_the_time_out_and_let_go_afterwards_fires_no_shot(double heldAfter)
    {
        table = new TableScene();
        var pointer = new ScriptedPointer(table);
        table.Gm.ballsStriked = true;
        var length = GameControllerScript.TurnLength(table.Gm, 1);
        // Leaves 0.4 s of the turn, enough for the ten-frame pull of about 0.17 s to start and
        // finish before the time-out.
        table.StepFor(length - 0.4);
        var knob = table.Runtime.FindObjectOfType<ShotPowerScript>()!.cue!;
        var at = ScriptedPointer.CentreOf(knob);
        pointer.Down(at);
        pointer.MoveTo(at - new Vector2(0f, ShotControlsBuilder.KnobTravel * 0.6f), 10);
        // The hold covers the remaining 0.4 s plus the extra time: 0.1 gives 30 frames. Part of
        // the 0.4 s went on the first pull, so the time-out falls inside this hold.
        var frames = (int)((0.4 + heldAfter) * 60);
        pointer.MoveTo(at - new Vector2(0f, ShotControlsBuilder.KnobTravel * 0.8f), frames);
        Assert.Contains(GameControllerScript.YouPrefix + StaticStrings.runOutOfTime, table.Hud.Messages);
        pointer.Up();
        table.StepFor(0.5);

        Assert.False(table.Cue.dataSent, "no shot left the cue");
        Assert.Equal(Vector3.Zero, table.Gm.whiteBall!.GetComponent<EightBall.Engine.Physics.Rigidbody>()!.Velocity);
        Assert.Equal(2, table.Gm.offlinePlayerTurn);
    }

    [Fact]
    public void A_shot_held_back_by_a_pause_does_not_fire_in_the_turn_that_follows()
    {
        table = new TableScene();
        table.StepFor(0.5);
        // An inactive opponent pauses the table and keeps the armed shot waiting. The turn is
        // changed during that pause, and only then is the opponent made active again, which would
        // let a leftover shot fire.
        table.Gm.opponentActive = false;
        table.Cue.ArmShot(30);
        table.Step();
        table.Cue.SetTurnOffline(false);
        table.Gm.opponentActive = true;
        table.StepFor(0.5);

        Assert.False(table.Cue.dataSent, "no shot left the cue");
        Assert.False(table.Cue.shouldShot);
    }

    [Fact]
    public void A_press_on_the_bar_made_while_watching_does_not_shoot_when_the_turn_comes()
    {
        table = new TableScene(setUp: gm => gm.offlineMode = false);
        TableEvents.Sender = new RecordingSender();
        var pointer = new ScriptedPointer(table);
        table.Cue.SetOpponentTurn();
        table.StepFor(0.5);
        var knob = table.Runtime.FindObjectOfType<ShotPowerScript>()!.cue!;
        var at = ScriptedPointer.CentreOf(knob);
        pointer.Down(at);
        pointer.MoveTo(at - new Vector2(0f, ShotControlsBuilder.KnobTravel * 0.3f), 5);
        // The turn arrives while the pointer is still down from the watching phase, so the drag
        // and release that follow belong to a press that began too early.
        TableEvents.Deliver(TableEventCodes.TurnHandedOver, new VectorContent(Vector3.Zero));
        pointer.MoveTo(at - new Vector2(0f, ShotControlsBuilder.KnobTravel * 0.8f), 30);
        Assert.True(table.Cue.isServer);
        pointer.Up();
        table.StepFor(0.5);

        Assert.False(table.Cue.dataSent, "no shot left the cue");
        TableEvents.Sender = null;
    }
}
