/*
 * Feeds hand-made mouse and keyboard states, and the window events that fall between them, through
 * an InputMapper into an InputState, and checks what the game would read in that frame. Each step
 * is a Feed followed by LatchFrame, which turns what was fed into the frame's down, held and up
 * answers. The mapper and the state live as long as one test, so each frame's result depends on
 * the frames before it and the order of calls matters.
 */
using System.Numerics;
using EightBall.Desktop.Hosting;
using EightBall.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace EightBall.Desktop.Tests.Hosting;

public class InputMapperTests
{
    private readonly InputState input = new();
    private readonly InputMapper mapper;
    /// <summary>
    /// A window twice as wide as 16:9: the picture is 1280 by 720 in the middle, with a bar of 640
    /// pixels on each side and 1.5 canvas units to a window pixel.
    /// </summary>
    private readonly Letterbox wide = Letterbox.Fit(2560, 720);

    public InputMapperTests() => mapper = new InputMapper(input);

    /// <summary>
    /// The wheel value is a running total, as the window reports it, not the turn since the last
    /// frame.
    /// </summary>
    private static MouseState Mouse(int x, int y, bool left = false, int wheel = 0) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released);

    /// <summary>
    /// One whole frame in an active window. The keys listed are those held at that moment, so a key
    /// left out of the next call counts as released.
    /// </summary>
    private void Frame(MouseState mouse, params Keys[] keys)
    {
        mapper.Feed(mouse, new KeyboardState(keys), wide, windowActive: true);
        input.LatchFrame();
    }

    [Fact]
    public void The_left_button_is_the_finger_at_its_canvas_point_through_the_letterbox()
    {
        // x: (1280 - 640) * 1.5 = 960; y: (720 - 360) * 1.5 = 540, counted from the bottom.
        Frame(Mouse(1280, 360, left: true));
        Assert.Equal(new Vector2(960, 540), input.PointerPosition);
        Assert.True(input.PointerDown && input.PointerHeld);

        // The left edge of the picture, at its top: window y 0 becomes canvas y 1080 because the
        // canvas y axis points up. The button was already pressed, so this is a move and not a
        // second press.
        Frame(Mouse(640, 0, left: true));
        Assert.Equal(new Vector2(0, 1080), input.PointerPosition);
        Assert.False(input.PointerDown);

        Frame(Mouse(640, 0));
        Assert.True(input.PointerUp);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void The_pointer_is_not_pressed_while_the_window_is_in_the_background()
    {
        mapper.Feed(Mouse(100, 100, left: true), new KeyboardState(), wide, windowActive: false);
        input.LatchFrame();
        Assert.False(input.PointerDown);
    }

    [Fact]
    public void Wheel_turns_count_in_notches_from_the_first_reading()
    {
        // The first total only sets the starting point; taken as a turn, 600 would scroll five
        // notches at once.
        Frame(Mouse(0, 0, wheel: 600));
        Assert.Equal(0f, input.WheelDelta);
        // 840 - 600 = 240, and a notch is 120, so 2; the step back to 720 gives -1.
        Frame(Mouse(0, 0, wheel: 840));
        Assert.Equal(2f, input.WheelDelta);
        Frame(Mouse(0, 0, wheel: 720));
        Assert.Equal(-1f, input.WheelDelta);
    }

    [Fact]
    public void A_held_key_goes_down_once_and_up_when_released()
    {
        Frame(Mouse(0, 0), Keys.Back, Keys.LeftShift);
        Assert.True(input.GetKeyDown(Key.Backspace) && input.GetKeyDown(Key.Shift));

        // Holding alone is no repeat: without a key event from the window, the second frame
        // reports the key as held and nothing more.
        Frame(Mouse(0, 0), Keys.Back, Keys.LeftShift);
        Assert.False(input.GetKeyDown(Key.Backspace) || input.GetKeyPressedOrRepeated(Key.Backspace));
        Assert.True(input.GetKey(Key.Backspace));

        Frame(Mouse(0, 0), Keys.LeftShift);
        Assert.True(input.GetKeyUp(Key.Backspace));
        Assert.True(input.GetKey(Key.Shift));
    }

    [Fact]
    public void Both_shift_keys_are_one_key_that_stays_held_until_both_are_up()
    {
        Frame(Mouse(0, 0), Keys.LeftShift, Keys.RightShift);
        Assert.False(input.GetKeyPressedOrRepeated(Key.Shift) && !input.GetKeyDown(Key.Shift));
        Frame(Mouse(0, 0), Keys.LeftShift);
        // The right key goes down again while the left one still holds Shift, which must count
        // neither as a new press nor as a repeat.
        Frame(Mouse(0, 0), Keys.LeftShift, Keys.RightShift);
        Assert.False(input.GetKeyPressedOrRepeated(Key.Shift));
        // The left key is let go and the right one remains, so no release may be reported yet.
        Frame(Mouse(0, 0), Keys.RightShift);
        Assert.True(input.GetKey(Key.Shift));
        Assert.False(input.GetKeyUp(Key.Shift));
        Frame(Mouse(0, 0));
        Assert.True(input.GetKeyUp(Key.Shift));
    }

    /// <summary>
    /// The left and right keys, and the digit row and number pad, share one game key; a key the
    /// game has no use for gives None.
    /// </summary>
    [Theory]
    [InlineData(Keys.A, Key.A)]
    [InlineData(Keys.Z, Key.Z)]
    [InlineData(Keys.D7, Key.Digit7)]
    [InlineData(Keys.NumPad3, Key.Digit3)]
    [InlineData(Keys.F12, Key.F12)]
    [InlineData(Keys.RightControl, Key.Control)]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.CapsLock, Key.None)]
    public void Window_keys_map_to_the_games_keys(Keys key, Key expected) => Assert.Equal(expected, KeyMap.ToKey(key));

    [Fact]
    public void A_click_whose_press_and_release_fall_between_two_frames_comes_down_and_up_in_the_next_frame()
    {
        var events = new Queue<(bool, int, int)>();
        // This mapper takes button events from a source that moves all waiting events into the
        // given list and returns their count. Each event is pressed or released, then x and y in
        // window pixels.
        var quick = new InputMapper(input, into => { var n = events.Count; while (events.Count > 0) into.Add(events.Dequeue()); return n; });
        events.Enqueue((true, 1280, 360));
        events.Enqueue((false, 1280, 360));
        // The polled state shows the button up, so only the two queued events can tell of the
        // click.
        quick.Feed(Mouse(1280, 360), new KeyboardState(), wide, windowActive: true);
        input.LatchFrame();
        Assert.True(input.PointerDown && input.PointerUp && !input.PointerHeld);
        Assert.Equal(new Vector2(960, 540), input.PointerPosition);

        // in the background the window's events are not the player's
        events.Enqueue((true, 1280, 360));
        events.Enqueue((false, 1280, 360));
        quick.Feed(Mouse(1280, 360), new KeyboardState(), wide, windowActive: false);
        input.LatchFrame();
        Assert.False(input.PointerDown || input.PointerUp);

        // two clicks in one frame are two frames' clicks
        for (var i = 0; i < 2; i++)
        {
            events.Enqueue((true, 1280, 360));
            events.Enqueue((false, 1280, 360));
        }
        // The first Feed empties the queue, so the second click can only come from what the mapper
        // kept back for the next frame.
        for (var i = 0; i < 2; i++)
        {
            quick.Feed(Mouse(1280, 360), new KeyboardState(), wide, windowActive: true);
            input.LatchFrame();
            Assert.True(input.PointerDown && input.PointerUp && !input.PointerHeld);
        }
        // A third frame shows that nothing is left over and no click is counted twice.
        quick.Feed(Mouse(1280, 360), new KeyboardState(), wide, windowActive: true);
        input.LatchFrame();
        Assert.False(input.PointerDown || input.PointerUp);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_goes_down_in_the_next_frame_and_is_not_held()
    {
        // Events come in before the frame's Feed. Shift is also in the polled keys, but Tab is
        // already up there and is known only from its events.
        mapper.KeyEvent(Keys.LeftShift, down: true);
        mapper.KeyEvent(Keys.Tab, down: true);
        mapper.KeyEvent(Keys.Tab, down: false);
        Frame(Mouse(0, 0), Keys.LeftShift);
        Assert.True(input.GetKeyDown(Key.Tab) && input.GetKey(Key.Shift));
        // the Tab's release is the next frame's: a frame ends with the key that moves the focus
        Frame(Mouse(0, 0), Keys.LeftShift);
        Assert.True(input.GetKeyUp(Key.Tab));
        Assert.False(input.GetKeyDown(Key.Tab) || input.GetKey(Key.Tab));

        // Shift and Tab both down and up between two frames: the frame still sees Shift with the Tab
        mapper.KeyEvent(Keys.LeftShift, down: false);
        // Lets the earlier hold of Shift end in a frame of its own, so that the next press starts
        // from a released key.
        Frame(Mouse(0, 0));
        mapper.KeyEvent(Keys.LeftShift, down: true);
        mapper.KeyEvent(Keys.Tab, down: true);
        mapper.KeyEvent(Keys.Tab, down: false);
        mapper.KeyEvent(Keys.LeftShift, down: false);
        // No key is down in the polled state, yet Shift's release has to wait a frame, or
        // Shift+Tab would be read as a plain Tab.
        Frame(Mouse(0, 0));
        Assert.True(input.GetKeyDown(Key.Tab) && input.GetKey(Key.Shift));
        Frame(Mouse(0, 0));
        Assert.True(input.GetKeyUp(Key.Shift));
        Assert.False(input.GetKey(Key.Shift));
        mapper.KeyEvent(Keys.LeftShift, down: true);
        // the window's repeat of a held key
        mapper.KeyEvent(Keys.LeftShift, down: true);
        Frame(Mouse(0, 0), Keys.LeftShift);
        Assert.True(input.GetKeyPressedOrRepeated(Key.Shift));
        mapper.KeyEvent(Keys.LeftShift, down: false);
        Frame(Mouse(0, 0));
        Assert.True(input.GetKeyUp(Key.Shift));
    }

    [Fact]
    public void Text_typed_after_a_tab_in_the_same_frame_waits_for_the_next_frame_and_text_before_it_stays_in_its_frame()
    {
        // The order of calls is the point: 'm' comes before the Tab and 's' after it, so the 's'
        // belongs to the field the focus moves to.
        mapper.Typed('m');
        mapper.KeyEvent(Keys.Tab, down: true);
        mapper.KeyEvent(Keys.Tab, down: false);
        mapper.Typed('s');
        Frame(Mouse(0, 0));
        Assert.Equal(("m", true), (input.TypedText, input.GetKeyDown(Key.Tab)));
        Frame(Mouse(0, 0));
        Assert.Equal(("s", false), (input.TypedText, input.GetKeyDown(Key.Tab)));
        // The held-back text is given out once and then gone.
        Frame(Mouse(0, 0));
        Assert.Equal("", input.TypedText);
    }
}
