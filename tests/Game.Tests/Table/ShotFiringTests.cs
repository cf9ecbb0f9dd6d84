/*
 * Fires shots by calling ArmShot and stepping the table, then reads the outcome from the cue
 * ball's velocity, the controller's flags and the balls' positions. The hold cases block the shot
 * with one condition at a time. The ghost ball test compares the aim shown before the shot with
 * the path the physics then produced, using a probe component that records the cue ball in each
 * physics step.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

public sealed class ShotFiringTests : IDisposable
{
    private readonly TableScene table = new();

    public void Dispose() => table.Dispose();

    private Rigidbody CueBody => table.Gm.whiteBall!.GetComponent<Rigidbody>()!;

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.3f, -0.8f)]
    public void A_shot_fired_from_code_sends_the_cue_ball_along_the_aim(float x, float y)
    {
        table.StepFor(0.2);
        table.Cue.ArmShot(new Vector2(x, y), 20, Vector3.Zero);
        table.Step();

        var v = CueBody.Velocity;
        // Both sides are reduced to length 1, so only the direction is compared, to two decimals.
        // The aim (-1, -1) becomes about (-0.71, -0.71).
        var aim = Vector2.Normalize(new Vector2(x, y));
        Assert.Equal(aim.X, v.X / v.Length(), 2);
        Assert.Equal(aim.Y, v.Y / v.Length(), 2);
        Assert.True(table.Cue.dataSent && table.Cue.ballsInMovement && table.Gm.stopTimer);
        Assert.False(table.Gm.hasCueInHand);
    }

    [Fact]
    public void The_strength_grows_with_the_cue_power_and_the_pull()
    {
        // The power is 10 in both lines and only the pull changes: from 20 to 50 steps is 2.5
        // times as much, and 2.48 * 2.5 = 6.2.
        Assert.Equal(2.48f, CueController.ShotStrength(10, 20), 4);
        Assert.Equal(6.2f, CueController.ShotStrength(10, 50), 4);
    }

    [Theory]
    [InlineData("no pull")]
    [InlineData("clock stopped")]
    [InlineData("opponent paused")]
    [InlineData("watching")]
    public void No_shot_fires_while_something_holds_it(string hold)
    {
        // A pull that does fire when nothing holds the shot, so each case differs from a working
        // shot in a single condition.
        var steps = 20;
        switch (hold)
        {
            case "no pull": steps = 0; break;
            case "clock stopped": table.Gm.stopTimer = true; break;
            case "opponent paused": table.Gm.opponentActive = false; break;
            case "watching": table.Cue.isServer = false; break;
        }

        table.Cue.ArmShot(Vector2.UnitX, steps, Vector3.Zero);
        table.StepFor(0.1);

        Assert.Equal(Vector3.Zero, CueBody.Velocity);
        Assert.False(table.Cue.dataSent);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_at_a_ball_that_may_be_hit_first_meets_it_on_the_ghost_ball_the_aim_showed(bool aimedAtBall)
    {
        var gm = table.Gm;
        var cue = table.Cue;
        table.StepFor(0.2);
        var from = Flat(gm.whiteBall!.Transform.Position);
        // The object ball nearest to the cue ball, so no other ball is closer to the shooter than
        // the target.
        var apexBall = gm.balls!.Skip(1).MinBy(b => Vector2.Distance(Flat(b.Transform.Position), from))!;
        var apex = Flat(apexBall.Transform.Position);
        var toApex = Vector2.Normalize(apex - from);
        // Two equal balls touch when their centres are two radii apart, so the contact point lies
        // that far back from the target along the line of aim.
        var ghost = apex - toApex * 2f * cue.radius;
        // Attached before the shot so that the very first physics step is recorded.
        var probe = gm.whiteBall.AddComponent<LayerProbe>();

        cue.ArmShot(aimedAtBall ? toApex : -toApex, 30, Vector3.Zero);
        // Read before any step: arming alone must already settle whether a ball will be hit first.
        Assert.Equal(aimedAtBall, cue.ballCollideFirst);
        if (aimedAtBall) Assert.Equal(ghost.X, cue.circle!.Transform.Position.X, 3);
        table.StepFor(1.5);

        var seen = probe.Seen;
        if (!aimedAtBall)
        {
            // Shot away from the target, the cue ball must keep the ordinary ball layer
            // throughout.
            Assert.All(seen, s => Assert.Equal(TableLayers.Balls, s.Layer));
            return;
        }
        Assert.Equal(TableLayers.CueBallTravelling, seen[0].Layer);
        Assert.Contains(seen, s => s.Layer == TableLayers.Balls);
        // a stun shot: the cue ball stops where it met the aimed ball, on the ghost ball
        var closest = seen.Min(s => Vector2.Distance(Flat(s.Position), ghost));
        // Positions are sampled once per physics step, so the nearest sample can lie slightly off
        // the contact point; a tenth of a ball's diameter is allowed.
        Assert.True(closest < 0.1f * TableTuning.BallDiameter, $"the cue ball came no closer than {closest:F4} to the ghost ball");
        Assert.True(Vector2.Distance(Flat(apexBall.Transform.Position), apex) > 0.05f, "the aimed ball was struck");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Runs after the table controller in each physics step: the cue ball's layer and position as the step leaves them to physics.</summary>
    private sealed class LayerProbe : Component
    {
        public List<(int Layer, Vector3 Position)> Seen { get; } = [];

        protected override void FixedUpdate() => Seen.Add((GameObject.Layer, Transform.Position));
    }
}
