/*
 * Checks both ends of the table's event traffic: what `RaiseEvent` lets out to the sender, and
 * what `Deliver` does with content from the other device. `Watcher` puts the table online in the
 * opponent's turn, the role in which received shots, aims and placements are applied. Bad content
 * has to be dropped whole and leave the state as it was, while good snapshots are buffered in
 * `multiplayerDataArray` until a replay starts. `Real` and `States` build the arrays for the bad
 * cases.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

public sealed class TableEventTests : IDisposable
{
    private readonly TableScene table = new();
    private readonly RecordingSender sender = new();

    public TableEventTests() => TableEvents.Sender = sender;

    public void Dispose() => table.Dispose();

    /// <summary>
    /// The scene is left in one-device play, where `RaiseEvent` returns false and the snapshot
    /// never reaches the sender. Pause and resume go out even so, and the two flushes match the two
    /// reports.
    /// </summary>
    [Fact]
    public void One_device_play_raises_only_the_pause_and_resume_reports()
    {
        Assert.False(TableEvents.RaiseEvent(TableEventCodes.ShotSnapshot, new VectorArrayContent(new Vector3[48])));
        table.Runtime.NotifyApplicationPause(true);
        table.Runtime.NotifyApplicationPause(false);

        Assert.Equal([TableEventCodes.GamePaused, TableEventCodes.GameResumed], sender.Codes);
        Assert.All(sender.Sent, s => Assert.Equal(new IntContent(1), s.Content));
        Assert.Equal(2, sender.Flushes);
    }

    [Fact]
    public void Online_the_break_report_goes_to_everyone_and_other_events_to_the_opponent()
    {
        table.Gm.offlineMode = false;

        TableEvents.RaiseEvent(TableEventCodes.BreakDone, new BoolContent(true), EventReceivers.All);
        // No receivers are named here, so this also pins the default, `Others`.
        TableEvents.RaiseEvent(TableEventCodes.TurnKept, new VectorContent(Vector3.One));

        Assert.Equal((TableEventCodes.BreakDone, new BoolContent(true), EventReceivers.All), (sender.Sent[0].Code, sender.Sent[0].Content, sender.Sent[0].To));
        Assert.Equal(EventReceivers.Others, sender.Sent[1].To);
    }

    /// <summary>
    /// A valid array has 48 vectors: 16 balls with position, velocity and spin each. The value 3e38
    /// is still a finite float, so a finiteness check alone would let it through; ranges must be
    /// checked as well. The `Real` cases spoil one entry of a plausible table, so a single bad ball
    /// has to condemn the whole array.
    /// </summary>
    public static TheoryData<string, EventContent?> BadSnapshots => new()
    {
        { "a NaN", new VectorArrayContent(States(48, float.NaN)) },
        { "an infinity", new VectorArrayContent(States(48, float.PositiveInfinity)) },
        { "more entries than balls", new VectorArrayContent(States(49, 0f)) },
        { "48 huge vectors", new VectorArrayContent(Enumerable.Repeat(new Vector3(3e38f), 48).ToArray()) },
        { "a ball far off the table", new VectorArrayContent(Real(5, 0, new Vector3(0f, 40f, TableGeometry.BallZ))) },
        { "a ball above the table", new VectorArrayContent(Real(3, 0, new Vector3(0f, 0f, -3f))) },
        { "a speed no shot gives", new VectorArrayContent(Real(0, 1, new Vector3(400f, 0f, 0f))) },
        { "a spin past the cap", new VectorArrayContent(Real(9, 2, new Vector3(0f, 0f, 1e6f))) },
        { "a text", new TextContent("48 vectors") },
        { "nothing", null },
    };

    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void A_bad_ball_state_array_is_dropped_whole_with_an_error(string what, EventContent? content)
    {
        _ = what;
        var watcher = Watcher();
        using var log = new LogCapture();

        // Three snapshots are as many as would start a replay if they were accepted, so an empty
        // buffer and `startMovement` still false show that none was counted.
        for (var i = 0; i < 3; i++) TableEvents.Deliver(TableEventCodes.ShotSnapshot, content);
        TableEvents.Deliver(TableEventCodes.ShotFinalState, content);

        Assert.Empty(watcher.multiplayerDataArray);
        Assert.Equal(0, watcher.counterFixPositionMulti);
        Assert.False(watcher.startMovement);
        Assert.NotEmpty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Huge_ball_states_leave_every_ball_of_the_watchers_table_where_it_was()
    {
        Watcher();
        var before = table.Spawner.BuildBallStates();
        var huge = new VectorArrayContent(Enumerable.Repeat(new Vector3(3e38f, -3e38f, 3e38f), 48).ToArray());

        // The impulse is oversized as well, so the shot has to be refused along with the states;
        // the last assertion checks that no power was stored.
        TableEvents.Deliver(TableEventCodes.ShotFired, new VectorArrayContent([new Vector3(3e38f), Vector3.Zero]));
        for (var i = 0; i < 4; i++) TableEvents.Deliver(TableEventCodes.ShotSnapshot, huge);
        TableEvents.Deliver(TableEventCodes.ShotFinalState, huge);
        TableEvents.Deliver(TableEventCodes.TurnHandedOver, new VectorContent(Vector3.Zero));
        table.StepFor(0.5);

        var after = table.Spawner.BuildBallStates();
        Assert.All(after, v => Assert.True(BallStates.AllFinite([v]), $"{v}"));
        // Every third vector is a position. Velocities and spins are left out of this comparison
        // and only have to be finite.
        Assert.Equal(before.Where((_, i) => i % 3 == 0), after.Where((_, i) => i % 3 == 0));
        Assert.Equal(Vector3.Zero, table.Cue.multiFirstShotPower);
    }

    [Fact]
    public void Ball_states_with_potted_balls_in_a_pocket_and_in_the_chute_are_replayed()
    {
        var watcher = Watcher();
        var states = table.Spawner.BuildBallStates();
        // Potted balls lie off the cloth and yet are legal: ball 4 is sinking in a pocket, ball 6
        // enters the chute at a speed of 20 and ball 7 lies further down it. Range checks
        // tightened to the cloth would drop the whole snapshot.
        states[3 * 4] = TableGeometry.PocketCentre(3) with { Z = TableGeometry.BallZ + 0.3f };
        states[3 * 6] = TableGeometry.ChuteEntry;
        states[3 * 6 + 1] = new Vector3(0f, 0f, 20f);
        states[3 * 7] = new Vector3(6.9f, -3.4f, TableGeometry.ChuteEntry.Z + 0.5f);

        TableEvents.Deliver(TableEventCodes.ShotFinalState, new VectorArrayContent(states));

        Assert.Single(watcher.multiplayerDataArray);
    }

    /// <summary>
    /// Placements are held to stricter limits than ball states: a depth that suits a potted ball is
    /// wrong for a carried cue ball. The NaN case matters because comparisons with NaN are false,
    /// so a test of the form "x &gt; max" would not catch it.
    /// </summary>
    public static TheoryData<string, Vector3> BadPlacements => new()
    {
        { "huge", new Vector3(3e38f, 3e38f, 3e38f) },
        { "past the cushion", new Vector3(BallInHandPlacement.MaxX + 1f, 0f, TableGeometry.BallZ) },
        { "below the cloth", new Vector3(0f, -1f, TableGeometry.BallZ + 2f) },
        { "NaN", new Vector3(float.NaN, 0f, TableGeometry.BallZ) },
    };

    [Theory]
    [MemberData(nameof(BadPlacements))]
    public void A_cue_ball_placement_off_the_cloth_is_dropped_with_an_error(string what, Vector3 at)
    {
        _ = what;
        Watcher();
        var cueBall = table.Gm.whiteBall!.Transform;
        var before = cueBall.Position;
        using var log = new LogCapture();

        TableEvents.Deliver(TableEventCodes.BallInHandMoved, new VectorContent(at));

        Assert.Equal(before, cueBall.Position);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Cue ball placement ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counterpart to the refused placements: a position on the cloth is taken over exactly, Z
    /// included, before the next step.
    /// </summary>
    [Fact]
    public void A_cue_ball_placement_on_the_cloth_moves_the_watchers_cue_ball()
    {
        Watcher();
        var at = new Vector3(-1f, 0.5f, TableGeometry.BallZ);

        TableEvents.Deliver(TableEventCodes.BallInHandMoved, new VectorContent(at));

        Assert.Equal(at, table.Gm.whiteBall!.Transform.Position);
    }

    [Fact]
    public void The_third_snapshot_starts_the_replay_which_puts_the_balls_where_the_shooter_had_them()
    {
        var watcher = Watcher();
        using var log = new LogCapture();
        var states = table.Spawner.BuildBallStates();
        // Only ball 5 is moved, to a place it does not hold on this table, so finding it there
        // proves that the replay used the received states.
        states[3 * 5] = new Vector3(1f, -1f, states[3 * 5].Z);

        TableEvents.Deliver(TableEventCodes.ShotFired, new VectorArrayContent([new Vector3(3f, 0f, 0f), Vector3.Zero]));
        TableEvents.Deliver(TableEventCodes.ShotSnapshot, new VectorArrayContent(states));
        TableEvents.Deliver(TableEventCodes.ShotSnapshot, new VectorArrayContent(states));
        // Two snapshots are only buffered; the third sets `startMovement`.
        Assert.False(watcher.startMovement);
        TableEvents.Deliver(TableEventCodes.ShotSnapshot, new VectorArrayContent(states));
        Assert.True(watcher.startMovement && watcher.opponentShotStart);
        Assert.True(log.Contains("AAAA"));

        table.StepFor(0.1);

        var ball5 = table.Gm.balls![5].Transform.Position;
        Assert.Equal(new Vector2(1f, -1f), new Vector2(ball5.X, ball5.Y));
    }

    [Fact]
    public void The_watchers_cue_glides_to_the_shooters_aim_in_half_a_second()
    {
        var watcher = Watcher();
        var stick = watcher.cueStick!.Transform;
        var start = stick.Rotation;
        var aim = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

        TableEvents.Deliver(TableEventCodes.AimRotation, new RotationContent(aim));
        // A quarter of a second is half the glide, so the cue must be more than 0.1 radians away
        // from both ends. The further 0.3 seconds bring the total to 0.55, just past its end.
        table.StepFor(0.25);
        var halfway = stick.Rotation;
        table.StepFor(0.3);

        Assert.True(Angle(halfway, start) > 0.1f && Angle(halfway, aim) > 0.1f, "moving, not jumping");
        Assert.True(Angle(stick.Rotation, aim) < 0.01f, $"arrived: {stick.Rotation}");
    }

    /// <summary>
    /// Angle between two rotations in radians. The absolute value is needed because q and -q are
    /// the same rotation, and the clamp because rounding can push the dot product past 1, where
    /// `Acos` gives NaN. A quarter turn has a dot product of about 0.707 and comes out as π/2.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f));

    [Fact]
    public void A_shot_event_without_an_impulse_and_a_point_changes_nothing()
    {
        var watcher = Watcher();
        // Set beforehand so that a reset by either bad event would show.
        watcher.firstShotDone = true;

        // The first event lacks the point and the second has a NaN in it. Both carry a usable
        // impulse, which must still not be stored on its own.
        TableEvents.Deliver(TableEventCodes.ShotFired, new VectorArrayContent([Vector3.One]));
        TableEvents.Deliver(TableEventCodes.ShotFired, new VectorArrayContent([Vector3.One, new Vector3(float.NaN, 0, 0)]));

        Assert.True(watcher.firstShotDone);
        Assert.Equal(Vector3.Zero, watcher.multiFirstShotPower);
    }

    [Fact]
    public void A_received_fault_with_ball_in_hand_names_the_opponent_and_puts_the_cue_ball_on_the_break_spot()
    {
        Watcher();
        table.Gm.nameOpponent = "Ada";

        // This fault also gives ball in hand, so the cue ball moves to X = -2.9. The next one is
        // checked for its wording, with the opponent's name put in front.
        TableEvents.Deliver(TableEventCodes.FaultMessage, new TextContent(TableTexts.invalidStrike));
        Assert.True(table.Gm.hasCueInHand);
        Assert.Equal(-2.9f, table.Gm.whiteBall!.Transform.Position.X, 4);

        TableEvents.Deliver(TableEventCodes.FaultMessage, new TextContent(TableTexts.failedToHitSolid));
        Assert.Equal("Ada failed to hit solid ball", table.Hud.BubbleText);
    }

    [Fact]
    public void The_opponents_win_report_makes_this_device_lose_and_its_loss_report_makes_it_win()
    {
        Watcher();
        TableEvents.Deliver(TableEventCodes.MatchWon, null);
        Assert.True(table.Gm.iLost);
        Assert.False(table.Gm.iWon);

        // Cleared by hand because both reports are played on the same table; the second outcome is
        // then judged without the first.
        table.Gm.iLost = false;
        TableEvents.Deliver(TableEventCodes.MatchLost, null);
        Assert.True(table.Gm.iWon);
    }

    [Fact]
    public void A_turn_kept_by_the_shooter_leaves_the_watcher_no_states_to_replay()
    {
        var watcher = Watcher();
        var states = new VectorArrayContent(table.Spawner.BuildBallStates());
        // Two snapshots stop one short of a replay, so they stay in the buffer. Left there after
        // `TurnKept`, they would count towards the next shot's three and mix old positions into
        // its replay.
        TableEvents.Deliver(TableEventCodes.ShotSnapshot, states);
        TableEvents.Deliver(TableEventCodes.ShotSnapshot, states);
        Assert.Equal(2, watcher.multiplayerDataArray.Count);

        TableEvents.Deliver(TableEventCodes.TurnKept, new VectorContent(Vector3.Zero));

        Assert.Empty(watcher.multiplayerDataArray);
        Assert.False(watcher.isServer);
    }

    /// <summary>
    /// Does not step the scene, so tests that need time to pass step it themselves.
    /// </summary>
    private CueController Watcher()
    {
        table.Gm.offlineMode = false;
        table.Cue.SetOpponentTurn();
        return table.Cue;
    }

    /// <summary>Sixteen balls at rest in a row on the cloth, with one entry changed.</summary>
    private static Vector3[] Real(int ball, int entry, Vector3 value)
    {
        var states = new Vector3[BallStates.Length];
        // X runs from -4 to 3.5 in steps of 0.5. Velocity and spin stay zero, so only the entry
        // changed below can make the array invalid; ball 9 with entry 2, for example, is index 29.
        for (var i = 0; i < BallStates.BallCount; i++) states[3 * i] = new Vector3(-4f + 0.5f * i, TableGeometry.Centre.Y, TableGeometry.BallZ);
        states[3 * ball + entry] = value;
        return states;
    }

    /// <summary>
    /// Puts the value in the last vector, so a check that stops early would miss it. With 49 and 0
    /// the numbers are harmless and only the length is wrong.
    /// </summary>
    private static Vector3[] States(int length, float value)
    {
        var states = new Vector3[length];
        states[length - 1] = new Vector3(value, 0f, 0f);
        return states;
    }
}
