/*
 * Plays pointer gestures on an online table and checks which events the shooter's side hands to
 * the recording sender. `ScriptedPointer` steps the scene as it presses, moves and releases, so
 * reports are raised by the running table. One test reverses the roles and delivers an aim to see
 * what the watcher draws. The static sender is set before the first gesture and cleared in
 * `Dispose`.
 */
using System.Numerics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>
/// What the online shooter tells the watcher while it aims, pulls and sets spin, and what the
/// watcher draws of it with its own aim visuals.
/// </summary>
public sealed class ShooterReportsTests : IDisposable
{
    private readonly TableScene table = new(setUp: gm =>
    {
        gm.offlineMode = false;
        gm.roomOwner = true;
    });
    private readonly RecordingSender sender = new();
    private readonly ScriptedPointer pointer;

    /// <summary>
    /// Puts the table in mid-game: break done, no ball in hand and the hand marker hidden, so that
    /// a drag aims and does not carry the cue ball. The half second lets the scene settle before a
    /// gesture.
    /// </summary>
    public ShooterReportsTests()
    {
        TableEvents.Sender = sender;
        pointer = new ScriptedPointer(table);
        table.Gm.ballsStriked = true;
        table.Gm.hasCueInHand = false;
        table.Cue.ballHand!.SetActive(false);
        table.StepFor(0.5);
    }

    public void Dispose()
    {
        table.Dispose();
        TableEvents.Sender = null;
    }

    private PoolInputHandler Handler => table.Cue.GetComponent<PoolInputHandler>()!;

    [Fact]
    public void Aiming_pulling_and_spin_each_reach_the_watcher()
    {
        pointer.SweepAroundCueBall(40f);
        Assert.Contains(TableEventCodes.AimRotation, sender.Codes);

        var knob = table.Runtime.FindObjectOfType<ShotPowerScript>()!.cue!;
        var at = ScriptedPointer.CentreOf(knob);
        pointer.Down(at);
        pointer.MoveTo(at - new Vector2(0f, 200f), 5);
        Assert.Contains(TableEventCodes.CuePullBack, sender.Codes);
        // The knob goes back to where it was pressed before the release, so letting go leaves no
        // pull behind and the spin is set without a shot under way.
        pointer.MoveTo(at, 2);
        pointer.Up();

        table.Runtime.FindObjectOfType<SpinController>()!.ApplySpin(new Vector2(100f, 0f));
        Assert.Contains(TableEventCodes.SpinMarker, sender.Codes);
    }

    [Fact]
    public void The_pointer_does_not_aim_while_the_balls_roll()
    {
        table.Cue.ArmShot(40);
        Assert.True(table.StepUntil(() => table.Cue.ballsInMovement, 2));
        // The angle and the report count are noted once the balls are rolling. The sweep must
        // change neither: a turned aim that is not reported fails, and so does a report without a
        // turn.
        var before = Handler.targetAngleDeg;
        var sent = sender.Codes.Count(c => c == TableEventCodes.AimRotation);

        pointer.SweepAroundCueBall(60f);

        Assert.Equal(before, Handler.targetAngleDeg);
        Assert.Equal(sent, sender.Codes.Count(c => c == TableEventCodes.AimRotation));
    }

    [Fact]
    public void The_watcher_draws_its_own_ghost_ball_along_the_shooters_aim()
    {
        table.Cue.SetOpponentTurn();
        table.StepFor(0.5);
        var ghost = table.Cue.circle!.Transform.Position;

        // The aim is turned 25 degrees from the start. The 0.7 seconds that follow outlast the
        // cue's half-second glide, so the ghost ball is read at its final place.
        TableEvents.Deliver(TableEventCodes.AimRotation, new RotationContent(CueController.AimRotation(CueController.StartAimDegrees + 25f)));
        table.StepFor(0.7);

        var moved = table.Cue.circle.Transform.Position;
        Assert.True(Vector2.Distance(new(ghost.X, ghost.Y), new(moved.X, moved.Y)) > 0.2f, $"ghost ball {ghost} -> {moved}");
        // Point 1 of the aim line must coincide with the ghost ball, so the two cannot drift
        // apart.
        Assert.Equal(moved, table.Cue.lineRenderer!.GetPosition(1));
    }

    [Fact]
    public void The_states_sent_during_and_after_a_shot_carry_the_potted_balls_where_they_lie()
    {
        var ball = table.Gm.balls![9];
        ball.GetComponent<LockZPosition>()!.DisableBall(ball.Tag, "");
        Assert.True(table.StepUntil(() => InTheChute(ball.Transform.Position), 10), "the potted ball went down the chute");

        table.Cue.ArmShot(10);
        // Rest on this table alone does not end the shot: `ShotFinalState` is awaited only after
        // the watcher's `BallsStopped` has been delivered.
        Assert.True(table.StepUntil(() => table.Cue.dataSent && table.Spawner.AllActiveBallsRest(), 30));
        // The watcher's table rests too: the shooter judges the shot and sends where everything ended.
        TableEvents.Deliver(TableEventCodes.BallsStopped, null);
        Assert.True(table.StepUntil(() => sender.Codes.Contains(TableEventCodes.ShotFinalState), 5));

        var sent = sender.Sent.Where(s => s.Code is TableEventCodes.ShotSnapshot or TableEventCodes.ShotFinalState).ToList();
        Assert.Contains(sent, s => s.Code == TableEventCodes.ShotSnapshot);
        // Each ball takes three vectors, its position first, so ball 9's position is at index 27.
        // The last array sent must match exactly where the ball lies now.
        Assert.All(sent, s => Assert.True(InTheChute(((VectorArrayContent)s.Content!).Values[3 * 9])));
        Assert.Equal(ball.Transform.Position, ((VectorArrayContent)sent[^1].Content!).Values[3 * 9]);
    }

    /// <summary>
    /// Z grows downwards from the cloth, so more than 1 beyond `BallZ` means well below the playing
    /// surface.
    /// </summary>
    private static bool InTheChute(Vector3 p) => p.Z - TableGeometry.BallZ > 1f;
}
