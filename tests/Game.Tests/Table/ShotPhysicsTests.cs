/*
 * Plays single shots on a fresh TablePhysicsFixture and checks where the balls go and how they
 * move and spin. A test places the cue ball, sets it going with Shoot or by writing its
 * velocities, then advances the simulation with Frames or RunToRest. Values that exist just for a
 * moment, such as the speed right after a rebound, are caught in a callback passed to those calls.
 * In hit offsets, positive Z is below the ball's centre.
 */
using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>How shots play on the table: cloth, spin, cushions, ball on ball, pockets.</summary>
public class ShotPhysicsTests
{
    private static readonly float Y = TableGeometry.Centre.Y;

    /// <summary>The cue's impulse for a number of power steps with the default cue power.</summary>
    private static float Impulse(int steps) => ((10 + 1) * 0.004f + 0.08f) * steps;

    [Fact]
    public void A_gentle_push_rolls_the_ball_to_rest_and_it_stays_at_rest()
    {
        var f = new TablePhysicsFixture();
        f.PlaceCue(new Vector2(-3f, Y));
        // One power step is (10 + 1) * 0.004 + 0.08 = 0.124, so two steps give an impulse of
        // 0.248.
        f.Shoot(new Vector3(Impulse(2), 0, 0));

        var seconds = f.RunToRest(10f);

        Assert.True(seconds < 6f, $"rest after {seconds} s");
        var restedAt = f.Cue.Position;
        Assert.True(restedAt.X > -2.5f, $"it rolled: {restedAt}");
        // Sixty more frames must not move it: a ball that creeps on or wakes again fails the
        // comparison to four decimals.
        f.Frames(60);
        Assert.True(TablePhysicsFixture.Rests(f.Cue));
        Assert.Equal(restedAt.X, f.Cue.Position.X, 4);
    }

    [Fact]
    public void A_sliding_ball_turns_to_rolling()
    {
        var f = new TablePhysicsFixture();
        f.PlaceCue(new Vector2(-5f, Y));
        f.Shoot(new Vector3(Impulse(20), 0, 0));
        f.Frames(1);
        // Slip is the speed of the ball's contact point over the cloth. A centre hit gives speed
        // without spin, so it is large after one frame; rolling brings it to nearly zero.
        Assert.True(ClothModel.Slip(f.Cue.Velocity, f.Cue.AngularVelocity, TableTuning.BallRadius).Length() > 1f, "slides at first");

        f.Frames(30);

        var v = f.Cue.Velocity;
        // This check matters because a ball at rest has no slip either and would pass the next one
        // without rolling.
        Assert.True(v.X > 3f, $"still moving: {v}");
        Assert.True(ClothModel.Slip(v, f.Cue.AngularVelocity, TableTuning.BallRadius).Length() < 0.01f, "rolls");
    }

    /// <summary>
    /// A full hit along the diagonal into the top right pocket, so the object ball drops and cannot
    /// come back: returns how far beyond the contact point, along the shot, the cue ball stands one
    /// second after the shot (before a follow shot could reach the pocket too).
    /// </summary>
    private static float CueBallRunAfterContact(float offsetZ, int steps)
    {
        var f = new TablePhysicsFixture();
        var dir = Vector2.Normalize(new Vector2(1f, 1f));
        var objectAt = TableGeometry.PocketMouth(3) - dir * 3f;
        f.AddBall(3, objectAt);
        f.PlaceCue(objectAt - dir * 1.5f);
        f.Shoot(new Vector3(dir * Impulse(steps), 0), new Vector3(0, 0, offsetZ));
        f.Frames(60);
        // Centre of the cue ball at contact, one diameter short of the object ball. Projecting its
        // later position on the shot line gives a signed run: -0.8 means drawn back by 0.8, +0.8
        // followed through.
        var contact = objectAt - dir * TableTuning.BallDiameter;
        return Vector2.Dot(new Vector2(f.Cue.Position.X, f.Cue.Position.Y) - contact, dir);
    }

    [Fact]
    public void A_stun_shot_into_a_ball_stops_the_cue_ball()
    {
        // a touch below centre, so the cue ball meets the object ball sliding without spin
        var run = CueBallRunAfterContact(0.01f, 30);
        Assert.True(MathF.Abs(run) < 0.4f, $"cue ball ran {run} past the contact");
    }

    [Theory]
    [InlineData(0.03f, -1f)]
    [InlineData(-0.03f, 1f)]
    public void Below_centre_draws_back_and_above_centre_follows_through(float offsetZ, float expectedSide)
    {
        var run = CueBallRunAfterContact(offsetZ, 40);
        // Multiplying by the expected side folds both cases into one test: a run of -1 with side
        // -1 gives 1 and passes, a run of 1 gives -1 and fails.
        Assert.True(run * expectedSide > 0.8f, $"cue ball ran {run} past the contact");
    }

    [Theory]
    [InlineData(-0.03f)]
    [InlineData(0.03f)]
    public void Side_spin_bends_the_rebound_off_a_cushion(float offsetY)
    {
        static float ReboundAngle(float side)
        {
            var f = new TablePhysicsFixture();
            f.PlaceCue(new Vector2(-3f, Y));
            f.Shoot(new Vector3(-Impulse(20), 0, 0), new Vector3(0, side, 0));
            float vy = 0;
            // Keeps the slope Y / X of the first sample moving away from the cushion. The 0.5
            // threshold skips the approach, where X is negative, and avoids dividing by a speed
            // near zero. A slope of exactly 0 counts as not yet taken and is sampled again.
            f.Frames(120, () => { if (f.Cue.Velocity.X > 0.5f && vy == 0) vy = f.Cue.Velocity.Y / f.Cue.Velocity.X; });
            return vy;
        }

        var plain = ReboundAngle(0f);
        var spun = ReboundAngle(offsetY);
        Assert.True(MathF.Abs(plain) < 0.02f, $"no spin comes straight back: {plain}");
        Assert.True(MathF.Abs(spun) > 0.05f, $"side spin bends the rebound: {spun}");
        // spin about +z from a hit on the +y side rubs the cushion toward -y, which throws the ball toward +y
        Assert.Equal(MathF.Sign(offsetY), MathF.Sign(spun));
    }

    [Fact]
    public void A_cushion_takes_speed_off_and_ball_on_ball_is_nearly_elastic()
    {
        var f = new TablePhysicsFixture();
        f.PlaceCue(new Vector2(-4.5f, Y));
        f.Frames(1);
        f.Cue.Velocity = new Vector3(-10f, 0, 0);
        // Spin of speed / radius about Y leaves no slip, so the ball rolls from the start and the
        // cloth does not first have to turn a slide into a roll.
        f.Cue.AngularVelocity = new Vector3(0, 10f / TableTuning.BallRadius, 0);
        var after = 0f;
        // Holds on to the first positive X speed, so the ratio compares the speed just after the
        // rebound with the 10 set above; 7.5 would give 0.75.
        f.Frames(30, () => { if (after == 0 && f.Cue.Velocity.X > 0) after = f.Cue.Velocity.X; });
        Assert.InRange(after / 10f, 0.6f, 0.9f);

        var g = new TablePhysicsFixture();
        g.PlaceCue(new Vector2(-1f, Y));
        var target = g.AddBall(9, new Vector2(0f, Y));
        g.Frames(1);
        g.Cue.Velocity = new Vector3(10f, 0, 0);
        var before = 0f;
        var struck = 0f;
        g.Frames(10, () =>
        {
            // Until the target moves, before follows the cue ball's speed and so ends as the last
            // value ahead of the hit; struck then takes the target's first speed. With e = 0.9 the
            // ratio would be 0.95.
            if (target.Velocity.X <= 0) before = g.Cue.Velocity.X;
            else if (struck == 0) struck = target.Velocity.X;
        });
        // a head-on hit hands on (1 + e) / 2 of the speed
        Assert.InRange(struck / before, 0.93f, 1.01f);
    }

    [Theory]
    [InlineData(3, 1f, 1f)]
    [InlineData(5, 0f, -1f)]
    [InlineData(4, -1f, -1f)]
    public void A_ball_sent_into_a_pocket_enters_it_once(int pocket, float dx, float dy)
    {
        var f = new TablePhysicsFixture();
        var mouth = TableGeometry.PocketMouth(pocket);
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        f.PlaceCue(mouth - dir * 2f);
        // The recorder sits on the cue ball and lists its trigger entries, so a miss, a wrong
        // pocket or a second entry gives a different list.
        var recorder = f.Table.CueBall.AddComponent<PocketRecorder>();
        f.Shoot(new Vector3(dir * Impulse(15), 0));

        f.Frames(120);

        Assert.Equal(["Pot" + pocket], recorder.Entered);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(120)]
    public void A_fast_ball_does_not_pass_through_a_cushion(int steps)
    {
        var f = new TablePhysicsFixture();
        f.PlaceCue(new Vector2(4.6f, Y + 0.3f));
        f.Shoot(new Vector3(Impulse(steps), 0, 0));
        var maxX = float.MinValue;
        // Tracks the furthest point during the run, since a ball that went through and came back
        // could look right at the end.
        f.Frames(6, () => maxX = MathF.Max(maxX, f.Cue.Position.X));
        Assert.True(maxX < TableGeometry.Right, $"reached x {maxX}");
        Assert.True(f.Cue.Velocity.X < 0f, $"bounced back: {f.Cue.Velocity}");
    }

    [Fact]
    public void A_hard_break_spreads_the_rack_keeps_the_balls_in_the_plane_and_rests_within_fifteen_seconds()
    {
        var f = new TablePhysicsFixture();
        f.Rack();
        f.PlaceCue(new Vector2(TableGeometry.BreakSpot.X, Y));
        var maxSpin = 0f;
        var zOff = 0f;
        f.Shoot(new Vector3(Impulse(50), 0, 0));

        var seconds = f.RunToRest(40f, () =>
        {
            // A ball whose Z is not frozen is no longer held in the plane, so it is left out here
            // and in the checks below.
            foreach (var b in f.AllBalls.Where(b => b.FreezePositionZ))
            {
                maxSpin = MathF.Max(maxSpin, b.AngularVelocity.Length());
                zOff = MathF.Max(zOff, MathF.Abs(b.Position.Z - TableGeometry.BallZ));
            }
        });

        Assert.True(seconds <= 15f, $"rest after {seconds} s");
        Assert.True(maxSpin <= 150.01f, $"spin {maxSpin}");
        Assert.True(zOff < 1e-4f, $"left the plane by {zOff}");
        var onTable = f.ObjectBalls.Where(b => b.FreezePositionZ).Select(b => new Vector2(b.Position.X, b.Position.Y)).ToArray();
        var moved = onTable.Count(p => Vector2.Distance(p, new Vector2(TableGeometry.FootSpot.X, Y)) > 1.5f);
        Assert.True(moved >= 8, $"{moved} balls left the rack area");
        // a ball may come to rest in a pocket, up to its back wall (this table has no referee to take
        // it away), never anywhere else off the surface
        Assert.All(onTable, p => Assert.True(TableGeometry.OnSurface(p, TableTuning.BallRadius - 0.02f) || InAPocket(p), $"ball off the surface at {p}"));
    }

    private static bool InAPocket(Vector2 p) =>
        Enumerable.Range(1, 6).Any(n => Vector2.Distance(p, new Vector2(TableGeometry.PocketCentre(n).X, TableGeometry.PocketCentre(n).Y))
                                        < TableGeometry.PocketRadius + 2f * TableTuning.BallDiameter);

    private sealed class PocketRecorder : Engine.Scenes.Component, ITriggerEnterHandler
    {
        public List<string> Entered { get; } = [];
        public void OnTriggerEnter(Collider other) => Entered.Add(other.GameObject.Tag);
    }
}
