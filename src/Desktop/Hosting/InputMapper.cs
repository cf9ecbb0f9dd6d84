using EightBall.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// Feeds the window's mouse and keyboard into the game's input between frames: the left button is
/// the finger, its position goes through the letterbox onto the reference canvas; the wheel turns
/// in notches; keys the game knows go down and up, and the keyboard's repeats and typed characters
/// come from the window's own events.
/// </summary>
/// <remarks>
/// The window's state, asked once a frame, misses a key or a click pressed and released between two
/// frames (a quick tap, or keys sent by a program): the presses and releases the window reported as
/// events go in first, in their order, and the state asked at the frame only fills in what no event
/// said (a key held when the window came to the front, a release while it was in the back).
/// </remarks>
public sealed class InputMapper
{
    private const float WheelUnitsPerNotch = 120f;

    private readonly InputState input;
    private readonly HashSet<Keys> held = [];
    private readonly List<Keys> released = [];
    private readonly List<(bool Pressed, int X, int Y)> clicks = [];
    // the window's key and text events in their order, until a frame takes them
    private readonly Queue<(char Text, Keys Key, bool Down)> typing = new();
    private readonly Func<List<(bool Pressed, int X, int Y)>, int>? buttonEvents;
    private Keys[] down = new Keys[8];
    private int lastWheel;
    private bool wheelKnown;

    /// <param name="leftButtonEvents">Adds the left button's presses and releases since it was last asked, in window pixels.</param>
    public InputMapper(InputState input, Func<List<(bool Pressed, int X, int Y)>, int>? leftButtonEvents = null)
    {
        this.input = input;
        buttonEvents = leftButtonEvents;
    }

    /// <summary>Takes typed characters and the keyboard's repeats from the window's events.</summary>
    public void Attach(GameWindow window)
    {
        window.TextInput += (_, e) => Typed(e.Character);
        window.KeyDown += (_, e) => KeyEvent(e.Key, down: true);
        window.KeyUp += (_, e) => KeyEvent(e.Key, down: false);
    }

    /// <summary>A typed character of the window, in its place among the key events.</summary>
    public void Typed(char c) => typing.Enqueue((c, Keys.None, false));

    /// <summary>A key event of the window, in its place among the typed characters.</summary>
    public void KeyEvent(Keys k, bool down) => typing.Enqueue(('\0', k, down));

    /// <summary>
    /// Gives the frame the typed characters and key events in their order up to the first key that
    /// moves the caret or the focus, or edits: a frame reads its text before its keys, so text typed
    /// after a Tab in the same frame would land in the field the Tab leaves. The rest waits a frame.
    /// </summary>
    private void FeedTyping()
    {
        while (typing.TryDequeue(out var e))
        {
            if (e.Key == Keys.None)
            {
                input.AddText(e.Text);
                continue;
            }
            if (!e.Down)
            {
                KeyReleased(e.Key);
                continue;
            }
            KeyPressed(e.Key);
            if (KeyMap.ToKey(e.Key) is Key.Tab or Key.Enter or Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Home or Key.End) return;
        }
    }

    /// <summary>A key-down event of the window: a key not yet held goes down, a held one repeats.</summary>
    private void KeyPressed(Keys k)
    {
        var key = KeyMap.ToKey(k);
        if (held.Contains(k))
        {
            if (key != Key.None) input.RepeatKey(key);
            return;
        }
        var alreadyHeld = key != Key.None && held.Any(other => KeyMap.ToKey(other) == key);
        held.Add(k);
        if (key != Key.None && !alreadyHeld) input.SetKey(key, true);
    }

    /// <summary>A key-up event of the window.</summary>
    private void KeyReleased(Keys k)
    {
        if (!held.Remove(k)) return;
        var key = KeyMap.ToKey(k);
        if (key != Key.None && !held.Any(other => KeyMap.ToKey(other) == key)) input.SetKey(key, false);
    }

    public void Feed(MouseState mouse, KeyboardState keyboard, Letterbox picture, bool windowActive)
    {
        var canvas = picture.WindowToCanvas(mouse.X, mouse.Y);
        if (FeedButtonEvents(picture, windowActive) is { } stillPressed) input.SetPointer(canvas, stillPressed);
        else input.SetPointer(canvas, windowActive && mouse.LeftButton == ButtonState.Pressed);
        FeedWheel(mouse.ScrollWheelValue);
        FeedKeys(keyboard);
    }

    /// <summary>
    /// Gives the frame the button's events up to the first whole click: a frame holds one press and
    /// one release, so a second click that came in the same frame waits for the next one. Answers
    /// the button's state after them while events wait, null when none are left.
    /// </summary>
    private bool? FeedButtonEvents(Letterbox picture, bool windowActive)
    {
        buttonEvents?.Invoke(clicks);
        if (!windowActive) clicks.Clear();
        var used = 0;
        var pressedSeen = false;
        var pressed = false;
        while (used < clicks.Count)
        {
            var (down, x, y) = clicks[used++];
            input.SetPointer(picture.WindowToCanvas(x, y), down);
            pressed = down;
            pressedSeen |= down;
            if (pressedSeen && !down) break;
        }
        clicks.RemoveRange(0, used);
        return clicks.Count > 0 ? pressed : null;
    }

    private void FeedWheel(int value)
    {
        if (wheelKnown && value != lastWheel) input.AddWheel((value - lastWheel) / WheelUnitsPerNotch);
        lastWheel = value;
        wheelKnown = true;
    }

    private void FeedKeys(KeyboardState keyboard)
    {
        FeedTyping();
        // while events wait, they say what the keys do; the state asked now would run ahead of them
        if (typing.Count > 0) return;
        // read into a kept array: the keyboard is asked every frame and must not allocate
        var count = keyboard.GetPressedKeyCount();
        if (down.Length < count) down = new Keys[Math.Max(count, down.Length * 2)];
        keyboard.GetPressedKeys(down);
        for (var i = 0; i < count; i++)
            if (!held.Contains(down[i])) KeyPressed(down[i]);
        if (held.Count == 0) return;
        released.Clear();
        foreach (var k in held)
            if (!keyboard.IsKeyDown(k)) released.Add(k);
        foreach (var k in released) KeyReleased(k);
    }
}
