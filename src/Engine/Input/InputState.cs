using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.UI;

namespace EightBall.Engine.Input;

/// <summary>
/// The player's input for the current frame. The host feeds it between frames (pointer, keys, typed
/// text, wheel, DPI); at the start of each frame it latches what happened since the previous one, so
/// a press and release that both fall between two frames still show as a down and an up.
/// </summary>
/// <remarks>
/// The game was made for touch: the primary pointer is the finger, the left mouse button presses it.
/// Positions are reference-canvas coordinates (1920 x 1080, origin bottom-left, y up); the host maps
/// window pixels through its letterbox before calling <see cref="SetPointer"/>. Add this system to the
/// runtime before the UI event system so the UI sees the latched frame.
/// </remarks>
public sealed class InputState : IRuntimeSystem
{
    public const float FallbackDpi = 96f;

    private readonly HashSet<Key> keysHeld = [];
    private readonly HashSet<Key> pendingKeyDowns = [];
    private readonly HashSet<Key> pendingKeyUps = [];
    private readonly HashSet<Key> pendingRepeats = [];
    private readonly HashSet<Key> keysDown = [];
    private readonly HashSet<Key> keysUp = [];
    private readonly HashSet<Key> keysRepeated = [];
    private readonly System.Text.StringBuilder pendingText = new();
    private Vector2 pendingPosition;
    private bool pendingPressed;
    private bool pendingDown;
    private bool pendingUp;
    private float pendingWheel;
    private float dpi = FallbackDpi;

    // ---- read by the game, fixed for the frame ----

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The pointer went down since the previous frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer is down now.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer came up since the previous frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Wheel turn since the previous frame in notches, positive away from the player.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Printable characters typed since the previous frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Dots per inch of the screen; 96 when the device reports nothing usable.</summary>
    public float Dpi => dpi;

    /// <summary>
    /// Is the key held this frame? A key that went down this frame counts even when it is already up
    /// again: a program or a quick hand presses Shift and Tab and lets both go between two frames.
    /// </summary>
    public bool GetKey(Key key) => keysHeld.Contains(key) || keysDown.Contains(key);
    public bool GetKeyDown(Key key) => keysDown.Contains(key);
    public bool GetKeyUp(Key key) => keysUp.Contains(key);

    /// <summary>Went down this frame or was repeated by the keyboard while held (for editing keys).</summary>
    public bool GetKeyPressedOrRepeated(Key key) => keysDown.Contains(key) || keysRepeated.Contains(key);

    public bool AnyKeyDown => keysDown.Count > 0 || PointerDown;

    /// <summary>The pointer as a viewport point (0..1, y up) for picking world points with a camera.</summary>
    public Vector2 PointerViewport => CanvasToViewport(PointerPosition);

    public static Vector2 CanvasToViewport(Vector2 canvas) =>
        new(canvas.X / Canvas.ReferenceWidth, canvas.Y / Canvas.ReferenceHeight);

    public static Vector2 ViewportToCanvas(Vector2 viewport) =>
        new(viewport.X * Canvas.ReferenceWidth, viewport.Y * Canvas.ReferenceHeight);

    /// <summary>The world point under the pointer at depth <paramref name="z"/>, seen through a camera.</summary>
    public Vector3 PointerToWorld(Camera camera, float z = 0f) => camera.ViewportToWorld(PointerViewport, z);

    // ---- fed by the host (or a test) between frames ----

    /// <summary>The pointer's canvas position and whether the primary button (or finger) is down.</summary>
    public void SetPointer(Vector2 canvasPosition, bool pressed)
    {
        if (float.IsFinite(canvasPosition.X) && float.IsFinite(canvasPosition.Y))
            pendingPosition = canvasPosition;
        if (pressed && !pendingPressed) pendingDown = true;
        if (!pressed && pendingPressed) pendingUp = true;
        pendingPressed = pressed;
    }

    public void SetKey(Key key, bool pressed)
    {
        if (key == Key.None) return;
        var wasHeld = keysHeld.Contains(key);
        if (pressed && !wasHeld) { keysHeld.Add(key); pendingKeyDowns.Add(key); }
        else if (pressed) pendingRepeats.Add(key);
        else if (wasHeld) { keysHeld.Remove(key); pendingKeyUps.Add(key); }
    }

    /// <summary>A key the keyboard repeats while it is held (the host's key-repeat, for Backspace and arrows).</summary>
    public void RepeatKey(Key key)
    {
        if (keysHeld.Contains(key)) pendingRepeats.Add(key);
    }

    /// <summary>
    /// A typed character. Control characters (line breaks, tabs, backspace codes and the like) are
    /// dropped: editing goes through the keys, so a pasted or typed control code never reaches a text.
    /// </summary>
    public void AddText(char c)
    {
        if (char.IsControl(c)) return;
        pendingText.Append(c);
    }

    public void AddText(string text)
    {
        foreach (var c in text) AddText(c);
    }

    /// <summary>Wheel turn in notches (one MonoGame wheel step of 120 is one notch), positive away from the player.</summary>
    public void AddWheel(float notches)
    {
        if (float.IsFinite(notches)) pendingWheel += notches;
    }

    /// <summary>The DPI the device reports; zero, negative or unknown gives 96.</summary>
    public void SetDpi(float? reported) =>
        dpi = reported is { } d && float.IsFinite(d) && d > 0f ? d : FallbackDpi;

    // ---- the frame ----

    void IRuntimeSystem.FrameStart() => LatchFrame();

    /// <summary>Takes what was fed since the previous frame as this frame's input.</summary>
    public void LatchFrame()
    {
        PointerDelta = pendingPosition - PointerPosition;
        PointerPosition = pendingPosition;
        PointerDown = pendingDown;
        PointerUp = pendingUp;
        PointerHeld = pendingPressed;
        pendingDown = pendingUp = false;
        WheelDelta = pendingWheel;
        pendingWheel = 0f;
        TypedText = pendingText.ToString();
        pendingText.Clear();
        Move(pendingKeyDowns, keysDown);
        Move(pendingKeyUps, keysUp);
        Move(pendingRepeats, keysRepeated);
    }

    private static void Move(HashSet<Key> from, HashSet<Key> to)
    {
        to.Clear();
        to.UnionWith(from);
        from.Clear();
    }
}
