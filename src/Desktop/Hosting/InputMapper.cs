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
public sealed class InputMapper
{
    private const float WheelUnitsPerNotch = 120f;

    private readonly InputState input;
    private readonly HashSet<Keys> held = [];
    private readonly List<Keys> released = [];
    private Keys[] down = new Keys[8];
    private int lastWheel;
    private bool wheelKnown;

    public InputMapper(InputState input) => this.input = input;

    /// <summary>Takes typed characters and the keyboard's repeats from the window's events.</summary>
    public void Attach(GameWindow window)
    {
        window.TextInput += (_, e) => input.AddText(e.Character);
        window.KeyDown += (_, e) =>
        {
            if (held.Contains(e.Key) && KeyMap.ToKey(e.Key) is var key && key != Key.None) input.RepeatKey(key);
        };
    }

    public void Feed(MouseState mouse, KeyboardState keyboard, Letterbox picture, bool windowActive)
    {
        var canvas = picture.WindowToCanvas(mouse.X, mouse.Y);
        input.SetPointer(canvas, windowActive && mouse.LeftButton == ButtonState.Pressed);
        FeedWheel(mouse.ScrollWheelValue);
        FeedKeys(keyboard);
    }

    private void FeedWheel(int value)
    {
        if (wheelKnown && value != lastWheel) input.AddWheel((value - lastWheel) / WheelUnitsPerNotch);
        lastWheel = value;
        wheelKnown = true;
    }

    private void FeedKeys(KeyboardState keyboard)
    {
        // read into a kept array: the keyboard is asked every frame and must not allocate
        var count = keyboard.GetPressedKeyCount();
        if (down.Length < count) down = new Keys[Math.Max(count, down.Length * 2)];
        keyboard.GetPressedKeys(down);
        for (var i = 0; i < count; i++)
        {
            var k = down[i];
            if (held.Contains(k)) continue;
            var key = KeyMap.ToKey(k);
            var alreadyHeld = key != Key.None && held.Any(other => KeyMap.ToKey(other) == key);
            held.Add(k);
            if (key != Key.None && !alreadyHeld) input.SetKey(key, true);
        }
        if (held.Count == 0) return;
        released.Clear();
        foreach (var k in held)
            if (!keyboard.IsKeyDown(k)) released.Add(k);
        foreach (var k in released)
        {
            held.Remove(k);
            var key = KeyMap.ToKey(k);
            if (key != Key.None && !held.Any(other => other != k && KeyMap.ToKey(other) == key)) input.SetKey(key, false);
        }
    }
}
