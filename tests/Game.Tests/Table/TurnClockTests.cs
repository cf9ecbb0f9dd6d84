/*
 * Pins down the timing rules of a turn and of the message bubble. TurnClockTests builds a table in
 * either mode, runs the clock to a fraction of the turn or just past its end, and checks the fill,
 * the sounds, whose turn it is and what was sent to the other device. MessageBubbleTests uses one
 * scene that has already passed its opening message, then requests texts or delivers pause and
 * resume events at chosen moments. Most margins are a few frames wide, so changing a wait can move
 * a check to the wrong side of its deadline.
 */
using System.Numerics;
using EightBall.Engine.Audio;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The turn clock: how long a turn lasts, the low-time sound, and what a time-out does in each mode.</summary>
public sealed class TurnClockTests : IDisposable
{
    private readonly RecordingSender sender = new();
    private TableScene? table;

    public void Dispose()
    {
        table?.Dispose();
        TableEvents.Sender = null;
    }

    private TableScene Table(bool online)
    {
        table = new TableScene(setUp: gm =>
        {
            // Both modes share one setup; online, roomOwner makes this device the breaker, so
            // clock 1 is its own and clock 2 is the opponent's.
            gm.offlineMode = !online;
            gm.roomOwner = true;
            gm.nameOpponent = "Ada";
        });
        if (online) TableEvents.Sender = sender;
        return table;
    }

    [Theory]
    [InlineData(false, 1, 67f)]
    [InlineData(false, 2, 67f)]
    [InlineData(true, 1, 60f)]
    [InlineData(true, 2, 60f)]
    public void A_turn_lasts_the_table_time_and_on_one_device_also_the_cues_time_rating(bool online, int clock, float seconds)
    {
        var t = Table(online);
        // Both ratings are 7, so either clock gives 60 + 7 = 67 s on one device, while online the
        // rating is left out and the turn stays at 60 s.
        t.Gm.cueTime = 7;
        t.Gm.opponentCueTime = 7;
        Assert.Equal(seconds, GameControllerScript.TurnLength(t.Gm, clock));

        t.Hud.resetTimers(clock, false);
        t.StepFor(seconds / 2f);
        // Half the turn should leave half the ring; the 0.02 on each side absorbs the rounding to
        // whole frames.
        Assert.InRange(t.Hud.RunningFill, 0.48f, 0.52f);
        Assert.Equal(clock, t.Hud.currentImage);
    }

    [Theory]
    [InlineData(false, 2, true)]
    [InlineData(true, 1, true)]
    [InlineData(true, 2, false)]
    public void The_low_time_sound_plays_once_a_turn_at_a_quarter_and_online_never_for_the_opponent(bool online, int clock, bool sounds)
    {
        var t = Table(online);
        var output = new RecordingAudioOutput();
        AudioSystem.Install(t.Runtime, output);
        var clip = AudioManager.Instance!.sfxClips[SFXId.Clock];
        // Compares the clip by reference, so other sounds played during the turn are not counted.
        int ClockSounds() => output.Voices.Count(v => ReferenceEquals(v.Clip, clip));
        // Online, the opponent's turn has to be started as a real turn change, because this device
        // must be watching and not just showing the second clock.
        if (clock == 2 && online) t.Cue.SetOpponentTurn();
        else t.Hud.resetTimers(clock, false);
        var length = GameControllerScript.TurnLength(t.Gm, clock);

        // The two waits bracket the point where a quarter is left. For 60 s they end near 44.4 s
        // and 45.6 s, on either side of 45 s.
        t.StepFor(length * 0.74f);
        Assert.Equal(0, ClockSounds());
        t.StepFor(length * 0.02f);
        Assert.Equal(sounds ? 1 : 0, ClockSounds());
        // This reaches 96% of the turn, still before the time-out, so a sound that repeated during
        // the last quarter would be counted.
        t.StepFor(length * 0.2f);
        Assert.Equal(sounds ? 1 : 0, ClockSounds());

        t.Hud.resetTimers(clock, false);
        Assert.False(t.Hud.timeSoundsStarted, "a new turn may sound again");
    }

    [Fact]
    public void On_one_device_a_time_out_passes_the_turn_and_drops_the_armed_shot_and_the_held_cue_ball()
    {
        var t = Table(online: false);
        t.Gm.ballsStriked = true;
        var length = GameControllerScript.TurnLength(t.Gm, 1);
        // Stops 0.2 s before the end, so the ball can be picked up and the shot armed while the
        // turn is still player 1's.
        t.StepFor(length - 0.2f);
        Assert.Equal(1, t.Gm.offlinePlayerTurn);
        t.Cue.OnCueBallPointerDown();
        Assert.True(t.Cue.movingWhiteBall);
        // an armed shot held back by a paused table must not fire in the next player's turn
        t.Gm.opponentActive = false;
        t.Cue.ArmShot(30);

        // Runs well past the 0.2 s that were left. The opponent becomes active only afterwards,
        // which gives a shot that survived the turn change its chance to fire.
        t.StepFor(0.4);
        t.Gm.opponentActive = true;
        t.StepFor(0.5);

        Assert.Equal(2, t.Gm.offlinePlayerTurn);
        Assert.Contains(GameControllerScript.YouPrefix + StaticStrings.runOutOfTime, t.Hud.Messages);
        Assert.False(t.Cue.shouldShot);
        Assert.False(t.Cue.dataSent, "no shot fired");
        Assert.False(t.Cue.movingWhiteBall);
        Assert.False(t.Cue.whiteBallLimits!.ActiveSelf);
        Assert.False(t.Gm.stopTimer, "player 2's clock runs");
        Assert.Equal(2, t.Hud.currentImage);
        // the rules judge the turn without a shot as a foul that gives the next player the cue ball
        Assert.True(t.Gm.hasCueInHand);
        Assert.True(t.Cue.ballHand!.ActiveSelf);
    }

    [Fact]
    public void Online_the_own_time_out_hands_the_turn_over_and_ends_ball_in_hand()
    {
        var t = Table(online: true);
        // Guards the starting point: the breaker holds the cue ball, so the later false shows that
        // the time-out took it away.
        Assert.True(t.Gm.hasCueInHand);
        // Just past the 60 s turn, so the hand-over has happened but the opponent's new clock has
        // barely begun.
        t.StepFor(60.2);

        Assert.Contains(sender.Sent, s => s.Code == TableEventCodes.TurnHandedOver && s.Content is VectorContent);
        Assert.False(t.Cue.isServer);
        Assert.False(t.Gm.hasCueInHand);
        Assert.False(t.Cue.ballHand!.ActiveSelf);
        Assert.Equal(GameControllerScript.YouPrefix + StaticStrings.runOutOfTime, t.Hud.messageBubbleText!.Content);
        Assert.Equal(2, t.Hud.currentImage);
    }

    [Fact]
    public void Online_the_opponents_clock_running_out_only_says_so_and_keeps_watching()
    {
        var t = Table(online: true);
        t.Cue.SetOpponentTurn();
        // Counting from here leaves out anything sent before the opponent's clock ran.
        var sentBefore = sender.Sent.Count;
        t.StepFor(60.2);

        Assert.Equal("Ada " + StaticStrings.runOutOfTime, t.Hud.messageBubbleText!.Content);
        Assert.DoesNotContain(sender.Sent.Skip(sentBefore), s => s.Code == TableEventCodes.TurnHandedOver);
        Assert.False(t.Cue.isServer);
        Assert.False(t.Gm.stopTimer, "the opponent's clock starts again");
    }
}

/// <summary>The message bubble's 6-s spacing, its 5-s hide and the waiting countdown, on the manual clock.</summary>
public sealed class MessageBubbleTests : IDisposable
{
    private readonly TableScene table = new();

    /// <summary>
    /// Steps beyond the opening message's spacing, so the first text of each test appears at once
    /// and starts a window of its own.
    /// </summary>
    public MessageBubbleTests() => table.StepFor(GameControllerScript.MessageSpacing + 1);

    public void Dispose() => table.Dispose();

    private string Shown => table.Hud.messageBubbleText!.Content;

    [Theory]
    [InlineData(1.0, 5.0)]
    [InlineData(5.5, 0.5)]
    [InlineData(7.0, 0.0)]
    public void A_message_waits_until_six_seconds_after_the_one_before(double gap, double wait)
    {
        table.Hud.showMessage("first");
        table.StepFor(gap);
        table.Hud.showMessage("second");
        if (wait > 0)
        {
            // Checks 0.1 s before the message is due; the next 0.15 s then pass the deadline by
            // 0.05 s.
            table.StepFor(wait - 0.1);
            Assert.NotEqual("second", Shown);
        }
        table.StepFor(0.15);
        Assert.Equal("second", Shown);
        Assert.True(table.Hud.BubbleShown);
    }

    [Fact]
    public void Messages_asked_for_within_one_window_all_come_due_at_its_end_and_the_last_stays()
    {
        table.Hud.showMessage("first");
        foreach (var m in new[] { "a", "b", "c" })
        {
            // The three are asked for 1, 2 and 3 s after the first. Another 3.1 s reaches 6.1 s,
            // when all have come due and the last one shown is c.
            table.StepFor(1);
            table.Hud.showMessage(m);
        }
        table.StepFor(3.1);
        Assert.Equal("c", Shown);
        Assert.True(table.Hud.BubbleShown);
        table.StepFor(GameControllerScript.MessageShowTime);
        Assert.False(table.Hud.BubbleShown, "an ordinary message hides after 5 s");
    }

    [Fact]
    public void The_waiting_countdown_falls_by_one_every_two_seconds_until_the_opponent_is_back()
    {
        // The countdown runs only while the opponent is inactive, so this has to be set before the
        // text is shown.
        table.Gm.opponentActive = false;
        table.Hud.showMessage(StaticStrings.waitingForOpponent + " 45");
        Assert.Equal(StaticStrings.waitingForOpponent + " 45", Shown);
        table.StepFor(2.05);
        Assert.Equal(StaticStrings.waitingForOpponent + " 44", Shown);
        table.StepFor(2);
        Assert.Equal(StaticStrings.waitingForOpponent + " 43", Shown);
        // By now the text has been up for about 9 s, well past the 5 s after which an ordinary
        // message hides.
        table.StepFor(GameControllerScript.MessageShowTime);
        Assert.True(table.Hud.BubbleShown, "the waiting text stays up");

        table.Gm.opponentActive = true;
        // One more countdown interval lets the loop notice the return; from then on the number
        // must stay put.
        table.StepFor(2.1);
        var last = Shown;
        table.StepFor(6);
        Assert.Equal(last, Shown);
    }

    private static string Waiting(int n) => StaticStrings.waitingForOpponent + " " + n;

    [Fact]
    public void A_waiting_text_that_comes_due_after_the_opponent_is_back_is_not_shown()
    {
        table.Hud.showMessage("first");
        table.StepFor(1);
        // The pause falls inside the first message's window, so its waiting text is still queued
        // when the resume arrives a second later and must be dropped when it comes due.
        TableEvents.Deliver(TableEventCodes.GamePaused, new IntContent(1));
        table.StepFor(1);
        TableEvents.Deliver(TableEventCodes.GameResumed, new IntContent(1));
        table.StepFor(GameControllerScript.MessageSpacing + 1);

        Assert.DoesNotContain(StaticStrings.waitingForOpponent, Shown);
        Assert.False(table.Hud.BubbleShown);
        table.StepFor(10);
        Assert.False(table.Hud.BubbleShown);
    }

    [Fact]
    public void A_pause_a_resume_and_a_pause_within_two_seconds_run_one_countdown_at_the_table()
    {
        TableEvents.Deliver(TableEventCodes.GamePaused, new IntContent(1));
        Assert.Equal(Waiting(45), Shown);
        table.StepFor(1);
        TableEvents.Deliver(TableEventCodes.GameResumed, new IntContent(1));
        table.StepFor(0.5);
        // This second pause comes 1.5 s after the first text, so its own text is due about 4.5 s
        // later, inside the limit given to StepUntil.
        TableEvents.Deliver(TableEventCodes.GamePaused, new IntContent(1));
        // The second wait's text keeps the bubble's spacing and then counts down on its own.
        Assert.False(table.Hud.BubbleShown);
        Assert.True(table.StepUntil(() => table.Hud.BubbleShown, GameControllerScript.MessageSpacing));
        Assert.Equal(Waiting(45), Shown);
        table.StepFor(2.05);
        Assert.Equal(Waiting(44), Shown);
        table.StepFor(2);
        Assert.Equal(Waiting(43), Shown);
        // About 8 s after the text appeared, four steps of two seconds give 45 - 4 = 41. A second
        // countdown left over from the first pause would have brought it lower.
        table.StepFor(4);
        Assert.Equal(Waiting(41), Shown);
    }
}
