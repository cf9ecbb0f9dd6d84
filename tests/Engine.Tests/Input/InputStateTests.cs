/*
 * Covers how InputState turns raw device events into per-frame values. Events arrive through
 * setters such as SetPointer, SetKey and AddText, and the pressed, held and released answers are
 * read after a latch. The tests latch either directly with LatchFrame or by adding the state to a
 * GameRuntime as a system and calling Step. One last test carries the latched pointer on through a
 * camera into world coordinates.
 */
using System.Numerics;
using EightBall.Engine.Input;
using EightBall.Engine.Rendering;
using EightBall.Engine.Timing;

namespace EightBall.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// NaN needs its own case: a comparison such as "NaN &lt;= 0" is false, so a plain sign test
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(null, 96f)]
    [InlineData(0f, 96f)]
    [InlineData(-1f, 96f)]
    [InlineData(float.NaN, 96f)]
    [InlineData(144f, 144f)]
    public void Dpi_falls_back_to_96_when_the_device_reports_nothing_usable(float? reported, float expected)
    {
        var input = new InputState();
        input.SetDpi(reported);
        Assert.Equal(expected, input.Dpi);
    }

    [Fact]
    public void Pointer_down_held_and_up_are_latched_per_frame()
    {
        var input = new InputState();
        input.SetPointer(new Vector2(10, 20), true);
        input.LatchFrame();
        Assert.Equal((true, true, false), (input.PointerDown, input.PointerHeld, input.PointerUp));

        input.SetPointer(new Vector2(15, 20), true);
        input.LatchFrame();
        Assert.Equal((false, true, false), (input.PointerDown, input.PointerHeld, input.PointerUp));
        // The change between two latches: 15 - 10 across and 20 - 20 down.
        Assert.Equal(new Vector2(5, 0), input.PointerDelta);

        // Release, press and release all fall between two latches. The short click must not get
        // lost, so down and up are both true while held follows the last state, false.
        input.SetPointer(new Vector2(15, 20), false);
        input.SetPointer(new Vector2(15, 20), true);
        input.SetPointer(new Vector2(15, 20), false);
        input.LatchFrame();
        Assert.Equal((true, false, true), (input.PointerDown, input.PointerHeld, input.PointerUp));

        // With no new event the edges clear themselves, so a click is seen in one frame only.
        input.LatchFrame();
        Assert.Equal((false, false, false), (input.PointerDown, input.PointerHeld, input.PointerUp));
    }

    [Fact]
    public void Keys_and_typed_text_last_one_frame_and_control_characters_are_dropped()
    {
        var runtime = new GameRuntime(new ManualClock());
        var input = runtime.AddSystem(new InputState());
        input.SetKey(Key.Backspace, true);
        // The return, newline, tab and backspace characters are dropped, which leaves "abc";
        // Backspace as a key comes separately through SetKey.
        input.AddText("a\r\n\tb\bc");
        input.AddWheel(1.5f);
        runtime.Step();
        Assert.True(input.GetKeyDown(Key.Backspace));
        Assert.True(input.GetKey(Key.Backspace));
        Assert.Equal("abc", input.TypedText);
        Assert.Equal(1.5f, input.WheelDelta);

        // A repeat is no new press: GetKeyDown stays false while the combined query answers true,
        // which lets a held key act again.
        input.RepeatKey(Key.Backspace);
        runtime.Step();
        Assert.False(input.GetKeyDown(Key.Backspace));
        Assert.True(input.GetKeyPressedOrRepeated(Key.Backspace));
        Assert.Equal("", input.TypedText);
        Assert.Equal(0f, input.WheelDelta);

        input.SetKey(Key.Backspace, false);
        runtime.Step();
        Assert.True(input.GetKeyUp(Key.Backspace));
        Assert.False(input.GetKey(Key.Backspace));
    }

    [Fact]
    public void The_pointer_maps_to_the_viewport_and_through_a_camera_to_the_world()
    {
        var runtime = new GameRuntime(new ManualClock());
        var camera = runtime.Scenes.ActiveScene.CreateObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        var input = new InputState();
        input.SetPointer(new Vector2(1920, 540), false);
        input.LatchFrame();
        // No screen size is set here, so the default applies: 1920 / 1 and 540 / 0.5 make it 1920
        // by 1080.
        Assert.Equal(new Vector2(1, 0.5f), input.PointerViewport);
        var world = input.PointerToWorld(camera, z: -0.24f);
        // The orthographic size is half the view height, so the right edge lies at 5 × 16 / 9,
        // about 8.889; half way up is the camera's own height, 0.
        Assert.Equal(5f * 16f / 9f, world.X, 4);
        Assert.Equal(0f, world.Y, 4);
        Assert.Equal(-0.24f, world.Z);
    }
}
