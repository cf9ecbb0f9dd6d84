/*
 * Translates MonoGame key codes into the engine's through one stateless switch; a key without an
 * arm of its own becomes Key.None.
 */
using EightBall.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace EightBall.Desktop.Hosting;

/// <summary>The window's keys as the game's keys; both Shift, Control and Alt keys are one key each.</summary>
public static class KeyMap
{
    /// <summary>
    /// Ranges map by offset, so Key has to keep its letters, digits and function keys contiguous
    /// and in the same order as Keys: NumPad7 lies 7 past NumPad0 and gives Key.Digit0 + 7, the
    /// same key as D7.
    /// </summary>
    public static Key ToKey(Keys key) => key switch
    {
        >= Keys.A and <= Keys.Z => Key.A + (key - Keys.A),
        >= Keys.D0 and <= Keys.D9 => Key.Digit0 + (key - Keys.D0),
        >= Keys.NumPad0 and <= Keys.NumPad9 => Key.Digit0 + (key - Keys.NumPad0),
        >= Keys.F1 and <= Keys.F12 => Key.F1 + (key - Keys.F1),
        Keys.Space => Key.Space,
        Keys.Back => Key.Backspace,
        Keys.Delete => Key.Delete,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        Keys.Home => Key.Home,
        Keys.End => Key.End,
        Keys.PageUp => Key.PageUp,
        Keys.PageDown => Key.PageDown,
        Keys.Enter => Key.Enter,
        Keys.Escape => Key.Escape,
        Keys.Tab => Key.Tab,
        Keys.LeftShift or Keys.RightShift => Key.Shift,
        Keys.LeftControl or Keys.RightControl => Key.Control,
        Keys.LeftAlt or Keys.RightAlt => Key.Alt,
        _ => Key.None,
    };
}
