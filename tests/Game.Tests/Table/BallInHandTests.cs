/*
 * Checks where the cue ball may be put by hand and how a pocket is called. The first tests ask
 * BallInHandPlacement.Place directly, which returns a position held inside the limits or null for
 * a refusal. The others build a TableScene, move a ScriptedPointer over it and read the cue
 * controller, the game state and the events caught by RecordingSender. Online tests install that
 * sender in the static TableEvents.Sender once the scene is built, and Dispose clears it.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>Placing the cue ball by hand and calling a pocket, through the pointer as a player does.</summary>
public sealed class BallInHandTests : IDisposable
{
    /// <summary>
    /// The ball in the way for the Placements rows, at the origin so that a pointer's length is its
    /// distance from the ball.
    /// </summary>
    private static readonly Vector2[] OneBall = [new(0f, 0f)];

    private readonly RecordingSender sender = new();
    /// <summary>
    /// Stays null in the tests that only ask Place, which is why Dispose allows for null.
    /// </summary>
    private TableScene? table;

    public void Dispose()
    {
        table?.Dispose();
        TableEvents.Sender = null;
    }

    /// <summary>
    /// The second and third rows differ only in the break: x = 1 is pulled back to CueBallLimitX
    /// before it and kept after it. The last two rows bracket the refusal distance: (0.2, 0.1) is
    /// about 0.22 from the ball and refused, 0.39 is accepted.
    /// </summary>
    public static TheoryData<float, float, bool, float?, float?> Placements => new()
    {
        // pointer x, y, after the break, expected x, y (null: refused)
        { -4f, 0.5f, false, -4f, 0.5f },
        { 1f, 0.5f, false, TableGeometry.CueBallLimitX, 0.5f },
        { 1f, 0.5f, true, 1f, 0.5f },
        { 7f, 3f, true, BallInHandPlacement.MaxX, BallInHandPlacement.MaxY },
        { -9f, -9f, false, BallInHandPlacement.MinX, BallInHandPlacement.MinY },
        { 0.2f, 0.1f, true, null, null },
        { 0.39f, 0f, true, 0.39f, 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_cue_ball_goes_inside_the_limits_and_never_onto_a_ball(float x, float y, bool afterBreak, float? ex, float? ey)
    {
        var placed = BallInHandPlacement.Place(new Vector2(x, y), afterBreak, OneBall);
        Assert.Equal(ex is null ? null : new Vector2(ex.Value, ey!.Value), placed);
    }

    [Fact]
    public void A_place_the_limits_push_onto_a_ball_or_over_a_pocket_is_refused()
    {
        // the pointer is clear of the ball beyond the rail, but the limit brings it back onto the ball
        var nearRail = new Vector2(3f, BallInHandPlacement.MaxY - 0.1f);
        // The pointer is 0.5 from the ball, but the limit pulls the place down to MaxY, only 0.1
        // from it. The distance must therefore be measured from the limited place, not from the
        // pointer.
        Assert.Null(BallInHandPlacement.Place(new Vector2(3f, BallInHandPlacement.MaxY + 0.4f), true, [nearRail]));
        // With no balls in the list, only the NaN can cause the refusal.
        Assert.Null(BallInHandPlacement.Place(new Vector2(float.NaN, 0f), true, []));
        // no place inside the limits lies over a pocket: the nearest point of the limits to each pocket is clear
        for (var n = 1; n <= 6; n++)
        {
            var c = TableGeometry.PocketCentre(n);
            // Clamping each axis gives the point of the rectangle closest to the pocket. If that
            // one keeps the clearance, every other point inside the limits does too.
            var nearest = new Vector2(Math.Clamp(c.X, BallInHandPlacement.MinX, BallInHandPlacement.MaxX), Math.Clamp(c.Y, BallInHandPlacement.MinY, BallInHandPlacement.MaxY));
            Assert.True(Vector2.Distance(new Vector2(c.X, c.Y), nearest) >= BallInHandPlacement.PocketClearance, $"pocket {n}");
            Assert.NotNull(BallInHandPlacement.Place(new Vector2(c.X, c.Y), true, []));
        }
    }

    [Fact]
    public void Before_the_break_a_drag_shows_the_break_area_stops_at_its_limit_and_skips_balls_in_the_way()
    {
        table = new TableScene();
        var input = new ScriptedPointer(table);
        var cueBall = table.Gm.whiteBall!;
        using var log = new LogCapture();

        input.Down(input.OnCanvas(cueBall.Transform.Position));
        Assert.True(table.Cue.movingWhiteBall);
        Assert.True(table.Cue.whiteBallLimits!.ActiveSelf);
        Assert.False(table.Cue.ballHand!.ActiveSelf);
        Assert.False(table.Cue.cueStick!.ActiveSelf);

        input.MoveTo(input.OnCanvas(new Vector3(-4f, 0f, 0f)));
        Assert.Equal(new Vector2(-4f, 0f), Flat(cueBall.Transform.Position), Near);
        input.MoveTo(input.OnCanvas(new Vector3(2f, 0f, 0f)));
        Assert.Equal(TableGeometry.CueBallLimitX, cueBall.Transform.Position.X, 3);

        // over an object ball the drag is ignored until the pointer is clear again
        input.MoveTo(input.OnCanvas(new Vector3(-4f, 0f, 0f)));
        var inTheWay = new Vector3(-4.6f, 0.9f, TableGeometry.BallZ);
        // The ball is moved while the drag is still on, and one step is run before the pointer
        // approaches it.
        BallPlacement.Teleport(table.Gm.balls![5], inTheWay);
        table.Step();
        // The pointer is 0.05 from the object ball's centre, so the cue ball must keep its last
        // accepted place, (-4, 0).
        input.MoveTo(input.OnCanvas(inTheWay + new Vector3(0.05f, 0f, 0f)));
        Assert.Equal(new Vector2(-4f, 0f), Flat(cueBall.Transform.Position), Near);
        // A refused place does not end the drag: the next clear one is taken without pressing
        // again.
        input.MoveTo(input.OnCanvas(new Vector3(-4.6f, -0.9f, 0f)));
        Assert.Equal(new Vector2(-4.6f, -0.9f), Flat(cueBall.Transform.Position), Near);

        input.Up();
        Assert.False(table.Cue.movingWhiteBall);
        Assert.False(table.Cue.whiteBallLimits.ActiveSelf);
        Assert.True(table.Cue.cueStick.ActiveSelf);
        Assert.True(table.Gm.hasCueInHand, "the ball can be moved again until the shot");
        Assert.Contains(CueController.DraggingLog, log.Messages(LogLevel.Debug));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_ball_in_hand_or_on_the_watcher_the_cue_ball_stays_put(bool watcher)
    {
        // Each case lacks just one condition. Offline the player has the turn but no ball in hand;
        // the watcher is online with ball in hand, but it is the opponent's turn.
        table = new TableScene(setUp: gm => { gm.offlineMode = !watcher; gm.roomOwner = true; });
        if (watcher)
        {
            TableEvents.Sender = sender;
            table.Cue.SetOpponentTurn();
            table.Gm.hasCueInHand = true;
        }
        else table.Gm.hasCueInHand = false;
        var input = new ScriptedPointer(table);
        var cueBall = table.Gm.whiteBall!;
        var start = cueBall.Transform.Position;

        input.Down(input.OnCanvas(start));
        input.MoveTo(input.OnCanvas(new Vector3(-4f, 1f, 0f)));
        input.Up();

        // Compared exactly, without the Near tolerance, because the ball must not move at all.
        Assert.Equal(start, cueBall.Transform.Position);
        Assert.False(table.Cue.movingWhiteBall);
    }

    [Fact]
    public void Online_after_the_break_the_watcher_hears_of_the_drag_and_not_of_the_break_area()
    {
        table = new TableScene(setUp: gm => { gm.offlineMode = false; gm.roomOwner = true; });
        TableEvents.Sender = sender;
        // Marks the break as done, so the break area must neither be shown nor announced.
        table.Gm.ballsStriked = true;
        var input = new ScriptedPointer(table);

        input.Down(input.OnCanvas(table.Gm.whiteBall!.Transform.Position));
        input.MoveTo(input.OnCanvas(new Vector3(-1f, 1f, 0f)));
        input.Up();

        // The range filter drops unrelated events but would let BallInHandLimitsShown through, so
        // its absence from the expected list is checked as well. The single MoveTo gives a single
        // moved event.
        Assert.Equal([TableEventCodes.BallInHandStarted, TableEventCodes.BallInHandMoved, TableEventCodes.BallInHandEnded],
            sender.Codes.Where(c => c is >= TableEventCodes.BallInHandLimitsShown and <= TableEventCodes.BallInHandStarted));
        Assert.False(table.Cue.whiteBallLimits!.ActiveSelf);
    }

    [Fact]
    public void On_table_eleven_every_turn_asks_for_a_pocket_and_a_tap_calls_it()
    {
        table = new TableScene(setUp: gm => { gm.offlineMode = false; gm.roomOwner = true; gm.tableNumber = 11; });
        TableEvents.Sender = sender;
        var input = new ScriptedPointer(table);
        table.Cue.HideAllControllers();

        // SetMyTurn is a coroutine, so its effects appear only as the table is stepped, and the
        // prompt is read after half a second and one message spacing.
        table.Cue.StartCoroutine(table.Cue.SetMyTurn(false));
        table.StepFor(0.5);
        table.StepFor(GameControllerScript.MessageSpacing);
        Assert.Equal(StaticStrings.callPocket, table.Hud.messageBubbleText!.Content);
        Assert.All(table.Cue.callPocketsButtons, m => Assert.True(m.ActiveSelf));
        Assert.False(table.Cue.cueStick!.ActiveSelf, "the cue waits for the call");

        // Index 2 is the third pocket. The game state below counts from one and holds 3, while the
        // event sent to the opponent carries the index, 2.
        var third = table.Cue.callPocketsButtons[2];
        input.Down(input.OnCanvas(third.Transform.Position));
        input.Up();
        table.StepFor(0.6);

        Assert.Equal(3, table.Gm.calledPocketID);
        Assert.True(table.Gm.calledPocket);
        Assert.True(table.Cue.calledPockets[2].ActiveSelf);
        Assert.All(table.Cue.callPocketsButtons, m => Assert.False(m.ActiveSelf));
        Assert.Contains(sender.Sent, s => s.Code == TableEventCodes.PocketCalled && s.Content is IntContent { Value: 2 });
        Assert.True(table.Cue.cueStick.ActiveSelf);
    }

    [Fact]
    public void A_wait_for_the_call_ends_when_the_turn_runs_out()
    {
        table = new TableScene(setUp: gm => { gm.offlineMode = false; gm.roomOwner = true; gm.tableNumber = 11; });
        TableEvents.Sender = sender;
        using var log = new LogCapture();
        table.Cue.StartCoroutine(table.Cue.SetMyTurn(false));
        // Runs half a second past the whole turn without calling a pocket.
        table.StepFor(TurnSeconds + 0.5);

        Assert.False(table.Cue.isServer, "the turn went to the opponent");
        Assert.All(table.Cue.callPocketsButtons, m => Assert.False(m.ActiveSelf));
        // The wait logs this line while it polls. Two more seconds must add none, which shows that
        // the waiting coroutine has ended and not merely that the buttons are hidden.
        var polls = log.Entries.Count(e => e.Message == "CALLED: False");
        table.StepFor(2);
        Assert.Equal(polls, log.Entries.Count(e => e.Message == "CALLED: False"));
        // Only the two together are wrong: the cue may be visible during the opponent's turn, but
        // not while this side holds the turn without a call.
        Assert.False(table.Cue.cueStick!.ActiveSelf && table.Cue.isServer);
    }

    private const double TurnSeconds = 60;

    /// <summary>
    /// Points closer than 0.001 count as equal. The hash is constant because points that compare
    /// equal must not have different hashes.
    /// </summary>
    private static readonly IEqualityComparer<Vector2> Near = EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < 1e-3f, _ => 0);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
