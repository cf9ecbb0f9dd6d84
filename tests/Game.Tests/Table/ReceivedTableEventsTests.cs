/*
 * Drives a live table scene with events handed to `TableEvents.Deliver`, as if the other device
 * had raised them, and reads the effect off the cue, the HUD and the game state. The constructor
 * leaves the table online with this device as the shooter; `Watching` turns it into the watcher.
 * Several tests deliver one event in both roles, since the role decides whether it is obeyed.
 * `TableEvents.Sender` is static, so it is installed before a test body runs and cleared in
 * `Dispose`.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Game.Online;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>
/// The other device's table events as this table receives them: what each one changes on the
/// watcher, and that the ones meant for the watcher leave the shooter's own turn alone.
/// </summary>
public sealed class ReceivedTableEventsTests : IDisposable
{
    /// <summary>
    /// With `offlineMode` off, the table's reports really reach the sender. "Ada" is the name that
    /// the pocket call and the friend request are expected to show.
    /// </summary>
    private readonly TableScene table = new(setUp: gm =>
    {
        gm.offlineMode = false;
        gm.roomOwner = true;
        gm.nameOpponent = "Ada";
    });
    private readonly RecordingSender sender = new();

    /// <summary>
    /// xUnit builds a new instance per test case, so each starts from a fresh scene. Stepping just
    /// past `ShowControllersDelay` brings the power bar out, which the pause test relies on in its
    /// first assertion.
    /// </summary>
    public ReceivedTableEventsTests()
    {
        TableEvents.Sender = sender;
        table.StepFor(CueController.ShowControllersDelay + 0.1);
    }

    /// <summary>
    /// The scene goes first, so an event raised during its teardown would still find the recorder.
    /// Clearing the static sender afterwards keeps this recorder out of later tests.
    /// </summary>
    public void Dispose()
    {
        table.Dispose();
        TableEvents.Sender = null;
    }

    private CueController Cue => table.Cue;

    /// <summary>
    /// Hands the turn to the opponent and waits out the controllers' delay again, so that
    /// assertions see the settled watcher's table. The controller returned is the same object as
    /// `Cue`; only its role has changed.
    /// </summary>
    private CueController Watching()
    {
        Cue.SetOpponentTurn();
        table.StepFor(CueController.ShowControllersDelay + 0.1);
        return Cue;
    }

    /// <summary>
    /// The same position is delivered in both roles. The watcher's cue must hold it exactly, with
    /// no step in between, so the value is applied during delivery and not smoothed.
    /// </summary>
    [Fact]
    public void The_pull_back_moves_the_watchers_cue_and_never_the_shooters()
    {
        var pulled = new Vector3(1.25f, -0.5f, -3f);
        TableEvents.Deliver(TableEventCodes.CuePullBack, new VectorContent(pulled));
        Assert.NotEqual(pulled, Cue.cueStick!.Transform.Position);

        Watching();
        TableEvents.Deliver(TableEventCodes.CuePullBack, new VectorContent(pulled));
        Assert.Equal(pulled, Cue.cueStick!.Transform.Position);
    }

    [Fact]
    public void Ball_in_hand_on_the_watcher_shows_the_break_area_follows_the_ball_and_brings_the_cue_back()
    {
        Watching();
        Assert.True(Cue.cueStick!.ActiveSelf, "the watcher sees the opponent's cue");

        TableEvents.Deliver(TableEventCodes.BallInHandLimitsShown, new IntContent(1));
        Assert.True(Cue.whiteBallLimits!.ActiveSelf, "the break area is marked");
        Assert.False(Cue.cueStick.ActiveSelf, "the cue is put away while the ball is carried");

        // The position lies on the cloth, because placements off it are dropped. Only X and Y are
        // compared after the step.
        var to = new Vector3(-3.4f, 0.6f, TableGeometry.BallZ);
        TableEvents.Deliver(TableEventCodes.BallInHandMoved, new VectorContent(to));
        table.Step();
        var ball = table.Gm.whiteBall!.Transform.Position;
        Assert.Equal(new Vector2(to.X, to.Y), new Vector2(ball.X, ball.Y));

        TableEvents.Deliver(TableEventCodes.BallInHandEnded, new IntContent(1));
        Assert.False(Cue.whiteBallLimits.ActiveSelf);
        Assert.True(Cue.cueStick.ActiveSelf, "the cue comes back at the ball");
        Assert.Equal(to.X, Cue.cueStick.Transform.Position.X, 3);

        // Delivered last because its effect is to hide the cue and the aim line, which can only be
        // seen once `BallInHandEnded` has brought the cue back.
        TableEvents.Deliver(TableEventCodes.BallInHandStarted, new IntContent(1));
        Assert.False(Cue.cueStick.ActiveSelf);
        Assert.False(Cue.targetLine!.ActiveSelf);
    }

    [Fact]
    public void The_shooter_starting_ball_in_hand_tells_the_watcher_what_to_show()
    {
        // Precondition: before the break the cue ball is in hand, so pressing and dragging it
        // carries the ball.
        Assert.True(table.Gm.hasCueInHand);
        Assert.False(table.Gm.ballsStriked);

        Cue.OnCueBallPointerDown();
        Cue.OnCueBallDrag(new Vector3(-3.2f, 0.4f, 0f));
        Cue.OnCueBallPointerUp();

        // The filter drops aim and other reports raised along the way. Its range includes
        // `BallInHandStarted`, so the test also fails if the shooter sends that one, or repeats
        // one of the three.
        Assert.Equal(
            [TableEventCodes.BallInHandLimitsShown, TableEventCodes.BallInHandMoved, TableEventCodes.BallInHandEnded],
            sender.Codes.Where(c => c is >= TableEventCodes.BallInHandLimitsShown and <= TableEventCodes.BallInHandStarted));
    }

    [Fact]
    public void The_break_report_tells_the_receiver_that_its_next_shot_is_no_break()
    {
        Watching();
        Assert.False(table.Gm.ballsStriked);
        TableEvents.Deliver(TableEventCodes.BreakDone, new BoolContent(true));
        Assert.True(table.Gm.ballsStriked);
    }

    /// <summary>
    /// The payload is copied as it is, not inverted: `true` means that the receiver plays solids. A
    /// sender must therefore name the receiver's group, not its own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_groups_report_gives_the_receiver_the_group_it_names(bool solids)
    {
        Watching();
        TableEvents.Deliver(TableEventCodes.GroupsAssigned, new BoolContent(solids));
        Assert.True(table.Gm.playersHaveTypes);
        Assert.Equal(solids, table.Gm.ownSolids);
    }

    /// <summary>
    /// Pockets are numbered from 0 to 5; the cases take both ends and one in between.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_called_pocket_lights_that_pocket_alone_and_says_who_called(int pocket)
    {
        Watching();
        Assert.Equal(6, Cue.calledPockets.Length);

        TableEvents.Deliver(TableEventCodes.PocketCalled, new IntContent(pocket));

        // For pocket 3 the expected row is false, false, false, true, false, false, so a second
        // lit pocket fails as surely as a missing one.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == pocket), Cue.calledPockets.Select(p => p.ActiveSelf));
        // The bubble is read only after `MessageSpacing`, to give the message time to appear.
        table.StepFor(GameControllerScript.MessageSpacing);
        Assert.Equal("Ada " + TableTexts.opponentCalledPocket, table.Hud.messageBubbleText!.Content);
    }

    [Fact]
    public void A_pause_of_the_watcher_holds_the_shooters_shot_and_bar_until_it_resumes()
    {
        Assert.True(Cue.ShotPowerIndicator!.IsShown, "the shooter's bar is out");

        TableEvents.Deliver(TableEventCodes.GamePaused, new IntContent(1));
        Assert.False(Cue.ShotPowerIndicator.IsShown, "the bar goes away while the other device is away");
        Assert.False(table.Gm.opponentActive);
        Assert.True(table.Gm.stopTimer, "the clock stops");

        // The shot is armed while `opponentActive` is false and gets half a second to leave. It is
        // armed again after the resume, so the test does not say whether the first arming survives
        // the pause.
        Cue.ArmShot(30);
        table.StepFor(0.5);
        Assert.False(Cue.dataSent, "no shot leaves while the other device is away");

        TableEvents.Deliver(TableEventCodes.GameResumed, new IntContent(1));
        Assert.True(table.Gm.opponentActive);
        Assert.True(Cue.ShotPowerIndicator.IsShown);
        Assert.False(table.Gm.stopTimer, "the clock runs again");

        Cue.ArmShot(30);
        table.StepFor(0.5);
        Assert.True(Cue.dataSent, "after the resume the shooter can shoot");
    }

    /// <summary>
    /// One snapshot is enough to stop the clock, although the replay itself waits for the third.
    /// </summary>
    [Fact]
    public void A_snapshot_of_the_opponents_shot_stops_the_watchers_clock()
    {
        Watching();
        Assert.False(table.Gm.stopTimer);
        TableEvents.Deliver(TableEventCodes.ShotSnapshot, new VectorArrayContent(table.Spawner.BuildBallStates()));
        Assert.True(table.Gm.stopTimer);
    }

    [Fact]
    public void A_turn_handed_over_is_taken_only_by_the_watcher()
    {
        // Lets the clock run first, so that a restart by the stray event would show as a jump in
        // the fill. The 0.05 tolerance leaves room for what half a second of normal running takes
        // off.
        table.StepFor(20);
        var fill = table.Hud.RunningFill;
        TableEvents.Deliver(TableEventCodes.TurnHandedOver, new VectorContent(new Vector3(2f, 2f, -3f)));
        table.StepFor(0.5);
        Assert.True(Cue.isServer);
        Assert.True(MathF.Abs(table.Hud.RunningFill - fill) < 0.05f, $"the shooter's clock goes on ({fill} -> {table.Hud.RunningFill})");
        Assert.True(table.Gm.hasCueInHand, "the shooter's ball in hand is not taken away");

        // The same event now has to be obeyed: `isServer`, which marks the device whose turn it
        // is, becomes true on the former watcher.
        Watching();
        TableEvents.Deliver(TableEventCodes.TurnHandedOver, new VectorContent(new Vector3(2f, 2f, -3f)));
        table.StepFor(0.5);
        Assert.True(Cue.isServer, "the watcher's turn now");
    }

    [Fact]
    public void The_opponents_friend_request_opens_the_dialog_once_a_match_and_only_with_a_known_id()
    {
        var dialog = Cue.invitiationDialog!.GetComponent<PhotonChatListener>()!;
        using var log = new LogCapture();

        // Without a known id the request is only logged and the dialog stays untouched. It does
        // not use up the one request a match allows, as the next delivery still opens the dialog.
        table.Gm.opponentUserID = "";
        TableEvents.Deliver(TableEventCodes.FriendRequested, new IntContent(1));
        Assert.True(log.Contains(CueController.NamelessFriendRequestLog));
        Assert.Null(dialog.type);

        table.Gm.opponentUserID = "U-ada";
        TableEvents.Deliver(TableEventCodes.FriendRequested, new IntContent(1));
        Assert.Equal(("friend", "U-ada"), (dialog.type, dialog.senderID));
        Assert.Equal("Ada want to add you to Friends", dialog.text!.Content);

        // The id is still known here, so only the repeat can be the reason for refusing; the log
        // line tells the two refusals apart.
        TableEvents.Deliver(TableEventCodes.FriendRequested, new IntContent(1));
        Assert.True(log.Contains(CueController.RepeatedFriendRequestLog));
    }

    [Fact]
    public void A_turn_kept_is_the_watchers_news_and_leaves_the_shooter_shooting()
    {
        // On the shooter the event must change nothing: `isServer` stays true and the bar stays
        // out. On the watcher below, `isServer` has to remain false with the opponent's cue in
        // view.
        TableEvents.Deliver(TableEventCodes.TurnKept, new VectorContent(Vector3.Zero));
        table.StepFor(0.5);
        Assert.True(Cue.isServer);
        Assert.True(Cue.ShotPowerIndicator!.IsShown, "the bar stays out");

        Watching();
        TableEvents.Deliver(TableEventCodes.TurnKept, new VectorContent(Vector3.Zero));
        table.StepFor(0.5);
        Assert.False(Cue.isServer, "the watcher watches the kept turn");
        Assert.True(Cue.cueStick!.ActiveSelf);
    }

    [Fact]
    public void An_accept_with_no_request_open_asks_nothing_of_the_services()
    {
        var dialog = Cue.invitiationDialog!.GetComponent<PhotonChatListener>()!;
        table.Gm.opponentUserID = "U-ada";
        using var log = new LogCapture();
        // Judges by the log alone: either text counts as a request that got as far as the
        // services.
        bool Asked() => log.Entries.Any(e => e.Message.Contains("add friend", StringComparison.OrdinalIgnoreCase)
            || e.Message.Contains("no online core", StringComparison.Ordinal));

        dialog.hideDialog(PhotonChatListener.Accepted);
        table.StepFor(0.2);
        Assert.False(Asked(), "nothing was asked for");

        TableEvents.Deliver(TableEventCodes.FriendRequested, new IntContent(1));
        dialog.hideDialog(PhotonChatListener.Accepted);
        table.StepFor(0.2);
        Assert.True(Asked(), "the answered request goes to the services");
        // Marks the end of the log so far. The capture still holds the answered request's lines,
        // so the last check skips them and looks only at what the second accept adds; answering
        // once must use the request up.
        var asked = log.Entries.Count;
        dialog.hideDialog(PhotonChatListener.Accepted);
        table.StepFor(0.2);
        Assert.DoesNotContain(log.Entries.Skip(asked), e => e.Message.Contains("no online core", StringComparison.Ordinal));
    }
}
