/*
 * Checks how pointer input becomes an aim angle on a running table. ScriptedPointer feeds presses
 * and moves in canvas coordinates, the table is stepped, and the tests read the angles and flags
 * of the PoolInputHandler on the cue object. The static helpers for wrapping and the tap threshold
 * are tested without input. targetAngleDeg is where the aim should go and currentAngleDeg is where
 * it is now; they differ while a tap swing is running.
 */
using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The aim input: angle arithmetic, the tap threshold, the sensitivity, drag, tap and the fine-aim wheel.</summary>
public sealed class AimInputTests : IDisposable
{
    private readonly TableScene table = new();
    private readonly ScriptedPointer pointer;

    public AimInputTests()
    {
        pointer = new ScriptedPointer(table);
        // Lets the scene run for a moment before a test reads the starting angle or sends input.
        table.StepFor(0.3);
    }

    public void Dispose() => table.Dispose();

    private PoolInputHandler Handler => table.Cue.GetComponent<PoolInputHandler>()!;

    /// <summary>
    /// The range is open at -180 and closed at 180, so -180 and 540 both give 180. -721 plus two
    /// full turns gives -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(360f, 0f)]
    [InlineData(540f, 180f)]
    [InlineData(-721f, -1f)]
    public void Angle_differences_wrap_into_minus_180_exclusive_to_180(float degrees, float wrapped) =>
        Assert.Equal(wrapped, PoolInputHandler.Wrap(degrees), 3);

    /// <summary>
    /// 3 mm is 3 / 25.4 inch, which is 11.3386 pixels at 96 dpi and 30 at 254. A density that is
    /// null, zero or NaN counts as 96.
    /// </summary>
    [Theory]
    [InlineData(96f, 11.3386f)]
    [InlineData(null, 11.3386f)]
    [InlineData(0f, 11.3386f)]
    [InlineData(float.NaN, 11.3386f)]
    [InlineData(254f, 30f)]
    public void The_tap_threshold_is_3_mm_at_the_screen_density_or_at_96_dpi(float? dpi, float pixels) =>
        Assert.Equal(pixels, PoolInputHandler.TapThresholdPixels(dpi), 3);

    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.001f, 0.01f)]
    [InlineData(-2f, 0.01f)]
    public void The_sensitivity_comes_from_the_preference_within_its_limits(float? stored, float expected)
    {
        // A null row writes nothing, so it tests the default of 0.5. Stored values are clamped to
        // 0.01 through 1: 5 gives 1 and -2 gives 0.01.
        if (stored is { } value) PlayerPrefs.SetFloat(PreferenceKeys.Sensitivity, value);
        table.Cue.SetSensitivity();
        Assert.Equal(expected, table.Cue.sensitivity, 5);
    }

    [Fact]
    public void A_full_turn_of_the_finger_at_sensitivity_0_05_turns_the_aim_18_degrees()
    {
        table.Cue.sensitivity = 0.05f;
        var before = Handler.targetAngleDeg;
        // 360 degrees times 0.05 is 18. Spread over 60 frames the finger turns 6 degrees a frame,
        // far from the 180 at which a difference would wrap to the other direction.
        pointer.SweepAroundCueBall(360f, frames: 60);
        Assert.Equal(18f, Handler.targetAngleDeg - before, 2);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 10f)]
    [InlineData(false, 0f)]
    public void A_press_that_stays_within_the_threshold_does_not_aim_and_a_tap_aims_only_with_tap_to_aim_on(bool tapToAim, float wiggle)
    {
        table.Cue.tapToAim = tapToAim;
        var before = Handler.targetAngleDeg;
        var at = pointer.CueBallOnCanvas + new Vector2(0f, 250f);
        pointer.Down(at);
        // The wiggle of at most 10 stays under the threshold, so hasMoved remains false and the
        // release counts as a tap. Only tapToAim then decides whether the target angle changes.
        pointer.MoveTo(at + new Vector2(wiggle, 0f), 3);
        pointer.Up();
        Assert.False(Handler.hasMoved);
        if (!tapToAim)
        {
            Assert.Equal(before, Handler.targetAngleDeg);
            return;
        }
        Assert.True(Handler.isTapAnimating);
        Assert.NotEqual(before, Handler.targetAngleDeg, 1);
    }

    [Fact]
    public void A_click_quicker_than_a_frame_is_a_tap()
    {
        table.Cue.tapToAim = true;
        var at = pointer.CueBallOnCanvas + new Vector2(0f, 250f);
        // Press and release both come before the frame is stepped, so the handler has to notice a
        // press that is no longer held when it runs.
        pointer.Input.SetPointer(at, true);
        pointer.Input.SetPointer(at, false);
        table.Step();
        Assert.True(Handler.isTapAnimating);
        Assert.False(Handler.isTouching);
    }

    [Fact]
    public void The_tap_threshold_is_measured_in_screen_pixels()
    {
        // The smaller screen has fewer pixels per canvas unit. At half a pixel per unit, 20 units
        // are 10 pixels and 24 are 12, on either side of the 11.34 pixel threshold.
        table.Device.Height = 540;
        var before = Handler.targetAngleDeg;
        var at = pointer.CueBallOnCanvas + new Vector2(0f, 250f);
        pointer.Down(at);
        pointer.MoveTo(at + new Vector2(20f, 0f), 2);
        Assert.False(Handler.hasMoved);
        pointer.MoveTo(at + new Vector2(24f, 0f));
        Assert.True(Handler.hasMoved);
        pointer.Up();
        Assert.NotEqual(before, Handler.targetAngleDeg);
    }

    [Fact]
    public void The_tap_swing_eases_at_8_per_second_and_ends_exactly_on_the_tapped_point()
    {
        table.Cue.tapToAim = true;
        var ball = table.Gm.whiteBall!.Transform.Position;
        var target = new Vector3(ball.X + 2f, ball.Y + 1.5f, 0f);
        pointer.Tap(pointer.OnCanvas(target));
        // Read after the tap has run its own frames, so the gap is what is left of the swing and
        // not the whole of it.
        var start = Handler.currentAngleDeg;
        var gap = PoolInputHandler.Wrap(Handler.targetAngleDeg - start);
        table.Step();
        // One frame of 1/60 second covers 8/60 of the remaining gap, so a gap of 30 degrees would
        // shrink by 4.
        Assert.Equal(gap * (8f / 60f), PoolInputHandler.Wrap(Handler.currentAngleDeg - start), 2);

        Assert.True(table.StepUntil(() => !Handler.isTapAnimating, 3.0));
        // Exact equality is meant: easing by a fraction only comes near the target, so the swing
        // must set the final angle when it ends.
        Assert.Equal(Handler.targetAngleDeg, Handler.currentAngleDeg);
        table.StepFor(0.3);
        var shot = ShotDirection();
        var wanted = Vector2.Normalize(new Vector2(target.X - ball.X, target.Y - ball.Y));
        Assert.True(Vector2.Dot(shot, wanted) > 0.99999f, $"the stick points along {shot}, the tap was along {wanted}");
    }

    [Fact]
    public void A_press_on_the_controls_beside_the_table_does_not_aim()
    {
        var before = Handler.targetAngleDeg;
        var button = table.Runtime.Find("SpinButton")!;
        var at = ScriptedPointer.CentreOf(Engine.UI.RectTransform.Of(button));
        // The press begins on the spin button and then moves 300 units away. The place where it
        // began decides, so the movement must not become an aim drag.
        pointer.Down(at);
        pointer.MoveTo(at + new Vector2(0f, -300f), 10);
        pointer.Up();
        Assert.False(Handler.isTouching);
        Assert.Equal(before, Handler.targetAngleDeg);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-3f)]
    public void The_mouse_wheel_over_the_fine_aim_wheel_turns_the_aim_as_a_vertical_drag(float notches)
    {
        var before = Handler.targetAngleDeg;
        pointer.Input.SetPointer(ShotControlsBuilder.WheelCentre, false);
        pointer.Input.AddWheel(notches);
        table.Step();

        // The wheel lies right of the ball: dragging it up turns the aim clockwise.
        var expected = -notches * ScrollWheel.CanvasUnitsPerNotch / 400f * 180f / MathF.PI * table.Cue.sensitivity;
        // A notch counts as CanvasUnitsPerNotch of drag. Drag over 400 is an angle in radians,
        // turned into degrees and scaled by the sensitivity, so -3 notches turn three times as far
        // as 1, the other way.
        Assert.Equal(expected, Handler.targetAngleDeg - before, 3);
    }

    [Fact]
    public void Dragging_the_fine_aim_wheel_turns_the_aim_by_the_drag_over_400_radians_and_holds_the_table_drag()
    {
        var before = Handler.targetAngleDeg;
        var start = ShotControlsBuilder.WheelCentre + new Vector2(0f, 150f);
        pointer.Down(start);
        pointer.MoveTo(start - new Vector2(0f, 20f), 2);
        // The first 20 units only get the drag going, so the angle is taken after them. The
        // remaining 200 give 200 / 400 = 0.5 radian, about 28.65 degrees, times the sensitivity.
        var afterBegin = Handler.targetAngleDeg;
        Assert.True(Handler.scrollWheelActive);
        pointer.MoveTo(start - new Vector2(0f, 220f), 10);
        pointer.Up();

        Assert.False(Handler.scrollWheelActive);
        Assert.False(Handler.isTouching);
        var expected = 200f / 400f * 180f / MathF.PI * table.Cue.sensitivity;
        Assert.Equal(expected, Handler.targetAngleDeg - afterBegin, 2);
        Assert.True(Handler.targetAngleDeg > before);
    }

    [Fact]
    public void The_cue_ball_has_one_input_handler_and_the_wheel_drives_that_one()
    {
        var handlers = table.Gm.whiteBall!.GetComponents<PoolInputHandler>();
        Assert.Single(handlers);
        // With a second handler on the ball, the wheel could turn one angle while the table drag
        // turned another.
        Assert.Same(handlers[0], table.Runtime.FindObjectOfType<ScrollWheel>()!.poolInputHandler);
    }

    /// <summary>
    /// The direction the stick really points, from the position detector to the cue ball, taken
    /// from the scene and not from the handler's angles.
    /// </summary>
    private Vector2 ShotDirection()
    {
        var ball = table.Gm.whiteBall!.Transform.Position;
        var from = table.Cue.posDetector!.Transform.Position;
        return Vector2.Normalize(new Vector2(ball.X - from.X, ball.Y - from.Y));
    }
}
