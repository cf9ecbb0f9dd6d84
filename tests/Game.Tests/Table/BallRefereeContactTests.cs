/*
 * Checks LockZPosition, the referee component on a ball, inside a running TableScene. Some tests
 * roll a ball into a box made by AddFixed, so the contact comes from the physics; others call
 * OnPocketEntered themselves and follow what happens over time. Roll sets a ball moving, Now reads
 * the table's clock, and TimeUntilInChute steps the scene until the ball's Z passes 5, the sign
 * used here for being in the chute.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The per-ball referee on a real physics world: pocket volumes and cushions it meets by itself.</summary>
public sealed class BallRefereeContactTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with its own
    /// rack, counters and clock.
    /// </summary>
    private readonly TableScene table = new();

    public void Dispose() => table.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_rolling_into_a_pocket_is_counted_hidden_and_parked_in_the_chute(bool shooter)
    {
        var ball = table.Gm.balls![3];
        var referee = ball.GetComponent<LockZPosition>()!;
        // isServer stands for being the shooter; false makes this side the watcher.
        table.Cue.isServer = shooter;
        // The box centre is 1.2 from the ball's start, about 0.4 seconds at speed 3, well inside
        // the two seconds allowed below.
        AddFixed("Pot3", new Vector3(-1f, -2.4f, -0.24f), new Vector3(0.4f, 0.4f, 1f), trigger: true);
        Roll(ball, new Vector3(-1f, -1.2f, -0.24f), new Vector3(0f, -3f, 0f));

        Assert.True(table.StepUntil(() => referee.poted, 2));
        // Ball 3 is a solid, and both sides must count it so that their group totals agree.
        Assert.Equal(1, table.Gm.solidPoted);
        // only the shooter judges the pot; the watcher counts it into its group
        Assert.Equal(shooter, table.Gm.validPot);
        Assert.Equal(shooter ? 1 : 0, table.Gm.validPotsCount);
        Assert.False(referee.ballActive);

        table.StepFor(1);
        Assert.False(ball.GetComponent<MeshRenderer>()!.Visible);
        // This makes a little over 4.2 seconds since the pot, past the 3.5 second wait before a
        // ball is moved to the chute. The ball, hidden meanwhile, must be visible again.
        table.StepFor(3.2);
        // In the chute under the table, rolling down from its entry.
        Assert.True(ball.Transform.Position.Z > 5f && ball.Transform.Position.X > 5f);
        Assert.True(ball.GetComponent<MeshRenderer>()!.Visible);
        // Gives the ball time to roll down and settle; after that it is marked as moved and its
        // body no longer reacts to forces.
        table.StepFor(26);
        Assert.True(referee.ballMoved);
        Assert.True(ball.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void A_ball_sent_to_a_cushion_is_listed_once_for_the_break()
    {
        var ball = table.Gm.balls![12];
        AddFixed(BallTags.Bumper, new Vector3(0f, 1.7f, -0.24f), new Vector3(3f, 0.2f, 1f), trigger: false);
        Roll(ball, new Vector3(0f, 1.0f, -0.24f), new Vector3(0f, 3f, 0f));

        Assert.True(table.StepUntil(() => table.Gm.ballTouchBeforeStrike.Count > 0, 2));
        // Leaves time for further contacts after the first, so a repeated entry for the same ball
        // would be seen.
        table.StepFor(0.5);

        Assert.Equal(["Ball12"], table.Gm.ballTouchBeforeStrike);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cue_ball_touching_an_object_ball_first_records_it_on_the_shooter_only(bool shooter)
    {
        var cueBall = table.Gm.whiteBall!;
        var target = table.Gm.balls![9];
        // The groups are dealt and this side owns the solids, so touching ball 9, a stripe, first
        // is a foul. The shooter must record it; the watcher must leave its facts untouched.
        table.Gm.playersHaveTypes = true;
        table.Gm.ownSolids = true;
        table.Cue.isServer = shooter;
        // Tells independently that the balls met. The watcher case expects nothing to be recorded,
        // so without this a missed ball would pass as well.
        var heard = target.AddComponent<ContactCounter>();
        BallPlacement.Teleport(target, new Vector3(0f, -2f, -0.24f));
        Roll(cueBall, new Vector3(-1f, -2f, -0.24f), new Vector3(3f, 0f, 0f));

        Assert.True(table.StepUntil(() => heard.Count > 0, 2), "the balls met");
        table.StepFor(0.1);

        Assert.Equal(shooter, table.Gm.firstBallTouched);
        // The cue ball's referee keeps the number of the object ball it touched, and 0 while
        // nothing is recorded.
        Assert.Equal(shooter ? 9 : 0, cueBall.GetComponent<LockZPosition>()!.ballNumber);
        Assert.Equal(shooter ? TableTexts.failedToHitSolid : "", table.Gm.faultMessage);
        Assert.Equal(shooter, table.Gm.wasFault);
    }

    [Fact]
    public void Potted_balls_reach_the_chute_three_and_a_half_seconds_later_and_two_seconds_apart()
    {
        var first = table.Gm.balls![3];
        var second = table.Gm.balls![11];
        var firstPot = Now;
        first.GetComponent<LockZPosition>()!.OnPocketEntered("Pot2", "Pot2");
        var mesh = first.GetComponent<MeshRenderer>()!;

        // The ball must vanish between 0.4 and 0.6 seconds after the pot.
        table.StepFor(0.4);
        Assert.True(mesh.Visible);
        table.StepFor(0.2);
        Assert.False(mesh.Visible);
        // a potted ball crossing a second pocket volume is not counted again
        first.GetComponent<LockZPosition>()!.OnPocketEntered("Pot3", "Pot3");
        Assert.Equal((1, 1), (table.Gm.solidPoted, table.Gm.ballTouchedBand));

        table.StepFor(0.4);
        // The second pot comes 1.0 second after the first. Its own 3.5 second wait would end at
        // 4.5, but the first ball enters at 3.5 and the two second spacing moves the second to
        // 5.5.
        var secondPot = Now;
        second.GetComponent<LockZPosition>()!.OnPocketEntered("Pot5", "Pot5");
        // The first ball has to be awaited first, since waiting moves the clock forward for both.
        var firstMove = TimeUntilInChute(first);
        var secondMove = TimeUntilInChute(second);

        Assert.Equal(3.5, firstMove - firstPot, 1);
        Assert.True(mesh.Visible);
        Assert.Equal(2.0, secondMove - firstMove, 1);
        Assert.True(secondMove - secondPot >= 3.5);
        Assert.Equal((1, 1, 2), (table.Gm.solidPoted, table.Gm.stripedPoted, table.Gm.ballTouchedBand));
    }

    [Fact]
    public void A_potted_cue_ball_is_a_foul_and_is_parked_in_the_chute_a_second_later_without_being_hidden()
    {
        var cueBall = table.Gm.whiteBall!;
        var referee = cueBall.GetComponent<LockZPosition>()!;
        var potted = Now;

        referee.OnPocketEntered("Pot1", "Pot1");

        // The foul is checked before any step, so it has to be set within the call itself. Only
        // the move to the chute waits.
        Assert.True(table.Gm.wasFault && referee.poted && referee.waitingToDisable);
        Assert.Equal(TableTexts.potedCueBall, table.Gm.faultMessage);
        Assert.Equal(1.0, TimeUntilInChute(cueBall) - potted, 1);
        Assert.True(cueBall.GetComponent<MeshRenderer>()!.Visible);
        Assert.False(referee.ballActive || referee.waitingToDisable);
    }

    /// <summary>
    /// The rows are a normal pot, a missing rails object and a tag without a ball number. The last
    /// gives only a prefix, as the rest of that message is not fixed here.
    /// </summary>
    [Theory]
    [InlineData("Ball3", true, LogLevel.Debug, "LockZ: Poted Ball3. Calling AddBall.")]
    [InlineData("Ball3", false, LogLevel.Error, "LockZ: PotedBallsGUIController Instance is missing!")]
    [InlineData("BallX", true, LogLevel.Error, "LockZ: ")]
    public void A_potted_ball_goes_to_the_rails_and_leaves_the_table_even_when_the_rails_step_fails(
        string tag, bool rails, LogLevel level, string line)
    {
        var ball = table.Gm.balls![3];
        ball.Tag = tag;
        if (!rails) PotedBallsGUIController.ResetInstanceForTests();
        using var log = new LogCapture();

        ball.GetComponent<LockZPosition>()!.OnPocketEntered("Pot2", "Pot2");
        // Just past the 3.5 second wait, so a ball whose rails step failed must still have been
        // moved on time.
        table.StepFor(3.6);

        Assert.Contains(log.Messages(level), m => m.StartsWith(line, StringComparison.Ordinal));
        Assert.True(ball.Transform.Position.Z > 5f, "in the chute");
    }

    /// <summary>
    /// Simulated seconds, which pass only as the scene is stepped, so the timings do not depend on
    /// the speed of the machine.
    /// </summary>
    private double Now => table.Runtime.Time.TimeSinceStart;

    private double TimeUntilInChute(GameObject ball)
    {
        Assert.True(table.StepUntil(() => ball.Transform.Position.Z > 5f, 6), ball.Tag + " never reached the chute");
        return Now;
    }

    /// <summary>
    /// The object gets no Rigidbody, so it stays where it is put. The tag is what the referee sees
    /// on contact.
    /// </summary>
    private void AddFixed(string tag, Vector3 position, Vector3 size, bool trigger)
    {
        var obj = new GameObject(tag) { Tag = tag };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        table.Runtime.Scenes.ActiveScene.Add(obj);
    }

    private void Roll(GameObject ball, Vector3 from, Vector3 velocity)
    {
        BallPlacement.Teleport(ball, from);
        table.Step();
        // Set last, after a step has run with the ball at its new place, so the ball is already
        // moving when the caller starts to wait.
        ball.GetComponent<Rigidbody>()!.Velocity = velocity;
    }

    /// <summary>
    /// Counts the collisions reported to the object it is added to, without going through the
    /// referee.
    /// </summary>
    private sealed class ContactCounter : Component, ICollisionEnterHandler
    {
        public int Count { get; private set; }

        public void OnCollisionEnter(Collision collision) => Count++;
    }
}
