/*
 * Plays whole shots through simulated finger input and checks where, how fast and with what spin
 * the cue ball leaves. The shared table and pointer serve the aiming theory, while the speed and
 * spin tests build a scene for each shot, so no shot inherits aim, spin or ball positions from
 * another. Every shot keeps one order: let the scene run 0.3 s, set spin if wanted, sweep the aim,
 * wait, pull the bar, then step until the cue ball moves. The velocity is read on that first
 * moving frame.
 */
using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>A person's shot through the pointer alone: drag on the table to aim, pull the power bar, let go.</summary>
public sealed class PointerShotTests : IDisposable
{
    private readonly TableScene table = new();
    private readonly ScriptedPointer pointer;

    public PointerShotTests()
    {
        pointer = new ScriptedPointer(table);
        table.StepFor(0.3);
    }

    public void Dispose() => table.Dispose();

    private Rigidbody CueBody => table.Gm.whiteBall!.GetComponent<Rigidbody>()!;

    /// <summary>Fires and returns the cue ball's velocity in the frame after the shot.</summary>
    private Vector3 Fire(float pull)
    {
        pointer.PullPowerBar(pull);
        // The wait ends on the first frame with any speed, so the ball has to be at rest
        // beforehand; leftover motion would satisfy it at once and return a velocity that is not
        // the shot's.
        Assert.True(table.StepUntil(() => CueBody.Velocity.LengthSquared() > 0f, 0.2), "the release fired the shot");
        return CueBody.Velocity;
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(-100f)]
    [InlineData(250f)]
    public void A_drag_around_the_ball_aims_and_the_released_bar_sends_the_cue_ball_that_way(float sweep)
    {
        pointer.SweepAroundCueBall(sweep);
        table.StepFor(0.5);

        var v = Fire(0.5f);

        // The sweep is scaled by the cue's sensitivity and turned into radians, measured from an
        // aim along +x.
        var expected = sweep * table.Cue.sensitivity * MathF.PI / 180f;
        var actual = MathF.Atan2(v.Y, v.X);
        // Atan2 answers within half a turn either way while the expected angle may lie outside it,
        // so the difference is wrapped first. At sensitivity 1 a sweep of 250 degrees leaves at
        // -110; the raw gap of -360 wraps to 0. The tolerance is half a degree.
        Assert.True(MathF.Abs(MathF.IEEERemainder(actual - expected, 2f * MathF.PI)) < 0.5f * MathF.PI / 180f,
            $"aimed {expected * 180f / MathF.PI:F2} degrees, the ball left at {actual * 180f / MathF.PI:F2}");
        // Half the travel is half of the 50 steps.
        Assert.Equal(25, table.Cue.steps);
        // The three states are joined with "or" inside a False, so one visual left on is enough to
        // fail.
        Assert.False(table.Cue.cueStick!.ActiveSelf || table.Cue.circle!.ActiveInHierarchy || table.Cue.lineRenderer!.IsActiveAndEnabled,
            "the stick and the aim visuals are gone while the balls roll");
    }

    [Fact]
    public void A_longer_pull_sends_the_cue_ball_faster()
    {
        var (slowSteps, slow) = SpeedAfterPull(0.3f);
        var (fastSteps, fast) = SpeedAfterPull(0.9f);

        // 0.3 and 0.9 of the 50 steps. The arithmetic passes through truncation, so a pull landing
        // a hair short would show here as 14 or 44.
        Assert.Equal(15, slowSteps);
        Assert.Equal(45, fastSteps);
        // Three times the steps has to give more than 2.5 times the speed, which leaves room for
        // some loss but not for a flat power curve.
        Assert.True(fast > 2.5f * slow, $"pull 0.9 gave {fast}, pull 0.3 gave {slow}");
    }

    /// <summary>A table of its own (the game state is one per process, so one table at a time).</summary>
    private static (int Steps, float Speed) SpeedAfterPull(float share)
    {
        using var scene = new TableScene();
        var finger = new ScriptedPointer(scene);
        scene.StepFor(0.3);
        finger.PullPowerBar(share);
        var body = scene.Gm.whiteBall!.GetComponent<Rigidbody>()!;
        Assert.True(scene.StepUntil(() => body.Velocity.LengthSquared() > 0f, 0.2));
        return (scene.Cue.steps, body.Velocity.Length());
    }

    [Fact]
    public void With_side_spin_the_cue_ball_leaves_the_same_way_whatever_the_aim_direction()
    {
        // ToArray plays the three shots here, one after another and once each; a scene is disposed
        // when its SpinShot returns, before the next is built.
        var shots = new[] { 0f, 90f, -135f }.Select(aim => SpinShot(aim, new Vector2(1f, 0.4f))).ToArray();

        foreach (var (aim, velocity, spin) in shots)
        {
            var forward = new Vector3(MathF.Cos(aim * MathF.PI / 180f), MathF.Sin(aim * MathF.PI / 180f), 0f);
            // A dot product above 0.9999 allows a deviation of about 0.8 degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(velocity), forward) > 0.9999f, $"aim {aim}: left along {velocity}");
        }
        // The first shot has aim 0, so its turned axes equal the world's and it serves as the
        // reference for the other two.
        var first = InShotFrame(shots[0]);
        Assert.True(MathF.Abs(first.Z) > 0.5f, $"a dot to the side gives the ball side spin ({first})");
        Assert.True(MathF.Abs(first.Y) > 0.5f, $"a dot above the centre gives the ball top spin ({first})");
        foreach (var shot in shots.Skip(1))
        {
            var spin = InShotFrame(shot);
            Assert.True(Vector3.Distance(first, spin) < 0.02f * first.Length(), $"aim {shot.Aim}: spin {spin} in the shot's frame, at 0 degrees {first}");
        }
    }

    /// <summary>The ball's spin with its axes turned to the shot's: x along the shot, y to its left, z down into the table.</summary>
    private static Vector3 InShotFrame((float Aim, Vector3 Velocity, Vector3 Spin) shot)
    {
        // Turning by minus the aim undoes the shot's direction: at aim 90 a spin of (0, 1, 0)
        // becomes (1, 0, 0), along the shot.
        var a = -shot.Aim * MathF.PI / 180f;
        var w = shot.Spin;
        return new Vector3(w.X * MathF.Cos(a) - w.Y * MathF.Sin(a), w.X * MathF.Sin(a) + w.Y * MathF.Cos(a), w.Z);
    }

    /// <summary>On a table of its own: the spin dot set on the panel, a drag to the aim, the bar pulled halfway.</summary>
    private static (float Aim, Vector3 Velocity, Vector3 Spin) SpinShot(float aimDegrees, Vector2 dotShare)
    {
        using var scene = new TableScene();
        var finger = new ScriptedPointer(scene);
        scene.StepFor(0.3);
        var spin = scene.Runtime.FindObjectOfType<SpinController>()!;
        finger.Tap(ScriptedPointer.CentreOf(Engine.UI.RectTransform.Of(scene.Runtime.Find("SpinButton")!)));
        Assert.True(scene.Cue.spinShowed);
        scene.StepFor(0.4);
        // The tap both places the dot and closes the panel. The share (1, 0.4) is about 1.08 radii
        // long, so the dot ends on the rim rather than under the finger.
        finger.Tap(ScriptedPointer.CentreOf(spin.bigBallPanel!) + dotShare * spin.maxRadius);
        Assert.False(scene.Cue.spinShowed);
        scene.StepFor(0.4);

        // With sensitivity 1 the swept degrees are the aim degrees, which lets the returned Aim
        // stand for the real direction.
        scene.Cue.sensitivity = 1f;
        finger.SweepAroundCueBall(aimDegrees, frames: 40);
        scene.StepFor(0.5);
        finger.PullPowerBar(0.5f);
        var body = scene.Gm.whiteBall!.GetComponent<Rigidbody>()!;
        Assert.True(scene.StepUntil(() => body.Velocity.LengthSquared() > 0f, 0.2));
        return (aimDegrees, body.Velocity, body.AngularVelocity);
    }
}
