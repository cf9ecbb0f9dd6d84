/*
 * Checks what the HUD puts on screen: the bubble's text, the two clock rings and their colours.
 * Every test opens an online match through Online, which fixes who breaks and the opponent's name,
 * then drives the HUD by messages, turn changes or elapsed time. Results are read back through
 * Drawn or from the ring images. Because the bubble spaces its messages, tests that need a message
 * at once first step past the opening one.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The texts and rings of the table's HUD as the player sees them: the bubble's label as drawn, the clocks.</summary>
public sealed class TableHudTextsTests : IDisposable
{
    private TableScene? table;

    public void Dispose()
    {
        table?.Dispose();
        // The sender is static and would outlive the scene, so it is cleared here for whichever
        // test runs next.
        TableEvents.Sender = null;
    }

    private TableScene Online(bool owner)
    {
        // The setUp callback runs before the scene loads, so the opening message and the starting
        // clock already see these online values.
        table = new TableScene(setUp: gm =>
        {
            gm.offlineMode = false;
            gm.roomOwner = owner;
            gm.nameOpponent = "Ada";
        });
        TableEvents.Sender = new RecordingSender();
        return table;
    }

    private static string Drawn(TableScene t) => t.Hud.messageBubbleText!.Content;

    [Theory]
    [InlineData(true, "You are breaking, good luck", 1)]
    [InlineData(false, "Ada is breaking", 2)]
    public void The_breaker_and_the_other_player_each_read_who_breaks_and_start_on_their_own_clock(bool owner, string text, int clock)
    {
        var t = Online(owner);
        Assert.Equal(text, Drawn(t));
        Assert.True(t.Hud.BubbleShown);
        Assert.Equal(clock, t.Hud.currentImage);
        t.StepFor(10);
        // An online turn lasts 60 s, so after 10 s the fill is near 0.83, while the other player's
        // ring must still be exactly full.
        Assert.True(t.Hud.RunningFill < 0.9f, "the starting clock runs");
        var other = clock == 1 ? t.Hud.imageClock2! : t.Hud.imageClock1!;
        Assert.Equal(1f, other.FillAmount);
    }

    [Fact]
    public void Online_the_player_whose_turn_comes_reads_that_it_is_their_turn()
    {
        var t = Online(owner: false);
        t.StepFor(GameControllerScript.MessageSpacing + 1);
        t.Cue.StartCoroutine(t.Cue.SetMyTurn(true));
        t.StepFor(0.5);
        Assert.Equal(GameControllerScript.YourTurnText, Drawn(t));
        Assert.True(t.Hud.BubbleShown);
    }

    [Fact]
    public void The_waiting_countdown_never_writes_over_the_disconnect_that_follows_it()
    {
        var t = Online(owner: true);
        t.StepFor(GameControllerScript.MessageSpacing + 1);
        t.Gm.opponentActive = false;
        t.Hud.showMessage(StaticStrings.waitingForOpponent + " 45");
        t.StepFor(1);
        t.Hud.showMessage("Ada " + GameControllerScript.DisconnectedText);

        // This waits out the message spacing plus four countdown steps, so a countdown that was
        // still alive would have overwritten the disconnect text by now.
        t.StepFor(GameControllerScript.MessageSpacing + 4 * GameControllerScript.CountdownStep);

        Assert.Equal("Ada disconnected from room", Drawn(t));
    }

    [Fact]
    public void The_running_ring_turns_from_green_to_red_as_the_turn_runs_out()
    {
        var t = Online(owner: true);
        var ring = t.Hud.imageClock1!;
        var (full, low) = (t.Hud.fullTimeColor, t.Hud.lowTimeColor);
        t.Hud.resetTimers(1, false);
        Assert.True(Distance(ring.Color, full) < 0.01f, $"a new turn: {ring.Color}");

        t.StepFor(GameControllerScript.TurnLength(t.Gm, 1) * 0.5);
        var half = ring.Color;
        // Adding 0.45 to the 0.5 already run puts the clock at 95% of the turn, where the colour
        // must lie within a fifth of the full-to-low distance from red.
        t.StepFor(GameControllerScript.TurnLength(t.Gm, 1) * 0.45);
        var late = ring.Color;

        Assert.True(Distance(half, full) > 0.2f && Distance(half, low) > 0.2f, $"half way: {half}");
        Assert.True(Distance(late, low) < 0.2f * Distance(full, low), $"near the end: {late}");
    }

    /// <summary>
    /// Straight-line distance over red, green and blue only; alpha does not count.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
