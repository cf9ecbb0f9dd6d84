/*
 * Exercises the Tweens factory methods end to end: tests start tweens on objects in a TestWorld,
 * step whole frames, and read back the transform, colour, alpha or callback. A step is 1/60 s, so
 * a duration times 60 gives the number of frames a tween runs, and the expected values follow from
 * that count. The world and its "panel" object are fields, built anew for each test case because
 * xUnit makes a new instance of the class per case.
 */
using System.Collections;
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tests.Scenes;
using EightBall.Engine.Tweening;
using EightBall.Engine.UI;

namespace EightBall.Engine.Tests.Tweening;

/// <summary>Tweens on a 60-frames-a-second manual clock; a tween made before frame 1 first moves in it.</summary>
public class TweenTests
{
    /// <summary>
    /// The uneven start colour lets a test see whether an alpha tween leaves red, green and blue
    /// alone.
    /// </summary>
    private sealed class Tinted : Component, ITintable
    {
        public Color Color { get; set; } = new(0.2f, 0.4f, 0.6f, 1f);
    }

    private sealed class Group : Component, IFadable
    {
        public float Alpha { get; set; } = 1f;
    }

    private readonly TestWorld world = new();
    private readonly GameObject obj;

    public TweenTests() => obj = world.Active.CreateObject("panel");

    [Fact]
    public void A_move_reaches_its_end_after_its_duration_on_the_ease_curve_and_then_calls_back_once()
    {
        // Holds the frame number of each completion call, so the one comparison with [30] checks
        // both when the callback ran and that the five extra frames did not run it again.
        var completions = new List<int>();
        var tween = Tweens.MoveLocal(obj, new Vector3(100, 0, 0), 0.5f)
            .SetEase(Ease.InQuad)
            .OnComplete(() => completions.Add(world.Runtime.Time.FrameCount));

        // 15 frames are 0.25 s, half the duration. InQuad turns 0.5 into 0.25, so X stands at 25
        // and not at 50.
        world.Frames(15);
        Assert.Equal(25f, obj.Transform.LocalPosition.X, 1e-3f);

        world.Frames(15);
        Assert.Equal(new Vector3(100, 0, 0), obj.Transform.LocalPosition);
        Assert.True(tween.IsDone);
        world.Frames(5);
        Assert.Equal([30], completions);
        Assert.False(Tweens.IsTweening(obj));
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_ends()
    {
        obj.Transform.LocalScale = Vector3.One;
        Tweens.Scale(obj, new Vector3(2, 2, 2), 0.5f).SetDelay(0.5f);

        // The delay lasts 30 frames, and the scale changes to zero at frame 20, inside it. The
        // tween then runs from 0 to 2 and passes 1 halfway; a start read at creation would be 1
        // and give 1.5 there.
        world.Frames(20);
        obj.Transform.LocalScale = Vector3.Zero;
        world.Frames(10);
        Assert.True(obj.Transform.LocalScale.X < 1e-4f);

        world.Frames(15);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 1e-3f);
        world.Frames(15);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next()
    {
        var rect = obj.AddComponent<RectTransform>();
        Tween? tween = null;
        var maker = world.Probe(world.Active, "maker", recordHooks: false);
        // The ??= creates the tween in the first update only, since later updates find it set. The
        // frame that makes it does not move it, so it runs in frames 2 to 61 and stands at 300
        // after frame 31.
        maker.WhenUpdated = _ => tween ??= Tweens.MoveAnchored(rect, new Vector2(0, 600), 1f);

        world.Frames();
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        world.Frames(30);
        Assert.Equal(300f, rect.AnchoredPosition.Y, 1e-2f);
        world.Frames(30);
        Assert.True(tween!.IsDone);
        Assert.Equal(new Vector2(0, 600), rect.AnchoredPosition);
    }

    [Fact]
    public void A_task_waiting_for_a_tween_goes_on_in_the_frame_it_ends()
    {
        var host = world.Probe(obj, recordHooks: false);
        var resumedIn = -1;
        // 0.25 s is 15 frames. A coroutine resumed one frame after the tween's end would record
        // 16.
        host.StartCoroutine(WaitFor(Tweens.MoveLocal(obj, Vector3.One, 0.25f), () => resumedIn = host.Time.FrameCount));

        world.Frames(20);

        Assert.Equal(15, resumedIn);
    }

    [Fact]
    public void Cancelling_an_object_stops_all_its_tweens_where_they_stand_without_callbacks()
    {
        var other = world.Active.CreateObject("other");
        var called = false;
        Tweens.MoveLocal(obj, new Vector3(60, 0, 0), 1f).OnComplete(() => called = true);
        Tweens.Scale(obj, Vector3.Zero, 1f).OnComplete(() => called = true);
        var untouched = Tweens.MoveLocal(other, new Vector3(60, 0, 0), 1f);

        world.Frames(30);
        // Cancel returns how many tweens it stopped: the move and the scale on this object, but
        // not the move on the other one. After 30 of 60 frames X is 30, and it must stay there.
        Assert.Equal(2, Tweens.Cancel(obj));
        var stoppedAt = obj.Transform.LocalPosition;
        world.Frames(40);

        Assert.Equal(stoppedAt, obj.Transform.LocalPosition);
        Assert.Equal(30f, stoppedAt.X, 1e-3f);
        Assert.False(called);
        Assert.True(untouched.IsDone);
        Assert.False(untouched.IsCancelled);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_just_ends()
    {
        var called = false;
        var tween = Tweens.MoveLocal(obj, Vector3.One, 1f).OnComplete(() => called = true);
        world.Frames(10);

        obj.Destroy();
        world.Frames(60);

        // A destroyed target ends the tween early: IsDone turns true without the completion
        // callback, and the system's count falls to 0, so no entry is left behind.
        Assert.True(tween.IsDone);
        Assert.False(called);
        Assert.Equal(0, TweenSystem.Of(world.Runtime).Count);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void Tweens_run_on_scaled_time_unless_told_to_ignore_it(bool ignoreTimeScale, float expectedAlpha)
    {
        // At half speed, 60 frames are 0.5 s of scaled time, which is half of the one-second fade.
        // Ignoring the scale gives the full second and an alpha of 1.
        world.Runtime.Time.TimeScale = 0.5f;
        var group = obj.AddComponent<Group>();
        group.Alpha = 0f;
        Tweens.Alpha(group, 1f, 1f).SetIgnoreTimeScale(ignoreTimeScale);

        world.Frames(60);

        Assert.Equal(expectedAlpha, group.Alpha, 1e-3f);
    }

    [Fact]
    public void Alpha_keeps_the_colour_and_colour_tweens_every_channel()
    {
        var image = obj.AddComponent<Tinted>();
        var label = world.Active.CreateObject("label").AddComponent<Tinted>();
        // From replaces the value the tween would start at. The label's own red is 0.2, which
        // would put it at 0.6 halfway to white; from black it is 0.5.
        Tweens.Alpha(image, 0f, 0.5f).From(1f);
        Tweens.Color(label, Color.White, 0.5f).From(Color.Black);

        world.Frames(15);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        Assert.Equal(0.5f, label.Color.R, 1e-3f);
        world.Frames(15);
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(Color.White, label.Color);
    }

    /// <summary>
    /// The turn is the difference brought within half a circle. From 350 to 10 it is +20, passing 0
    /// halfway; from 10 to 200 the +190 becomes −170, so halfway is 10 − 85 = −75, which is 285.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 45f)]
    [InlineData(350f, 10f, 0f)]
    [InlineData(15f, -15f, 0f)]
    [InlineData(10f, 200f, 285f)]
    public void A_rotation_turns_each_axis_the_short_way(float fromZ, float toZ, float halfwayZ)
    {
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, fromZ);
        Tweens.RotateLocal(obj, new Vector3(0, 0, toZ), 1f);

        world.Frames(30);
        AssertSameAngle(halfwayZ, obj.Transform.LocalEulerAngles.Z);
        world.Frames(30);
        AssertSameAngle(toZ, obj.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void A_spinner_turns_about_its_own_axis_without_end()
    {
        // One turn of −360 degrees takes 120 frames, and −1 loops means endless. Frame 30 is a
        // quarter turn, −90 or 270. Frame 1290 is ten whole turns and 90 frames, so −270 or 90.
        var spinner = Tweens.RotateAround(obj, Vector3.UnitZ, -360f, 2f).SetLoops(-1);

        world.Frames(30);
        AssertSameAngle(270f, obj.Transform.LocalEulerAngles.Z);
        world.Frames(120 * 10 + 60);
        AssertSameAngle(90f, obj.Transform.LocalEulerAngles.Z);
        Assert.False(spinner.IsDone);
    }

    /// <summary>
    /// The loop count includes the first play: two loops of 30 frames end at frame 60. Frame 40 is
    /// a third into the second play, so Restart is at 33.3 and PingPong, on its way back, at 66.7.
    /// A finished PingPong of two loops rests at its start.
    /// </summary>
    [Theory]
    [InlineData(LoopKind.Restart, 40, 33.333f)]
    [InlineData(LoopKind.PingPong, 40, 66.667f)]
    [InlineData(LoopKind.Restart, 65, 100f)]
    [InlineData(LoopKind.PingPong, 65, 0f)]
    public void Loops_play_again_from_the_start_or_back_and_forth(LoopKind kind, int frames, float expectedX)
    {
        var tween = Tweens.MoveLocal(obj, new Vector3(100, 0, 0), 0.5f).SetLoops(2, kind);

        world.Frames(frames);

        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 1e-2f);
        Assert.Equal(frames >= 60, tween.IsDone);
    }

    [Fact]
    public void A_free_value_hands_each_step_to_its_callback()
    {
        var values = new List<float>();
        Tweens.Value(obj, 10f, 20f, 0.05f, values.Add);

        // 0.05 s is three frames, so the callback gets three values and nothing in the two frames
        // after. The last must be exactly 20, with no rounding left over.
        world.Frames(5);

        Assert.Equal(3, values.Count);
        Assert.Equal(20f, values[^1]);
    }

    [Fact]
    public void A_target_outside_a_live_scene_cannot_be_tweened()
    {
        var template = new GameObject("template");

        Assert.Throws<InvalidOperationException>(() => Tweens.Scale(template, Vector3.One, 1f));
        // Starting a tween on such an object throws, but cancelling on it is allowed and finds
        // nothing.
        Assert.Equal(0, Tweens.Cancel(template));
    }

    /// <summary>
    /// Compares angles around the circle, so 359.99 matches 0. The remainder can be negative, hence
    /// Abs; a gap of 359.99 then counts as 360 − 359.99 = 0.01 degrees.
    /// </summary>
    private static void AssertSameAngle(float expected, float actual)
    {
        var apart = MathF.Abs((actual - expected) % 360f);
        Assert.True(MathF.Min(apart, 360f - apart) < 0.05f, $"expected {expected} degrees, got {actual}");
    }

    /// <summary>
    /// Yielding the tween itself suspends the coroutine until the tween is done.
    /// </summary>
    private static IEnumerator WaitFor(Tween tween, Action resumed)
    {
        yield return tween;
        resumed();
    }
}
