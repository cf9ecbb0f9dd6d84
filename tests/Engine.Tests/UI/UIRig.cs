/*
 * Lets UI tests act as a user on a real runtime without a window or real time. The constructor
 * installs the event system and a canvas, and tests then add elements and script the pointer and
 * keys. Each input method first writes the new state to Input and then runs one frame, so its
 * effects can be asserted as soon as it returns.
 */
using System.Numerics;
using EightBall.Engine.Input;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Engine.UI.Events;

namespace EightBall.Engine.Tests.UI;

/// <summary>A runtime with input, the event system and one canvas, driven by a scripted pointer.</summary>
internal sealed class UIRig
{
    private readonly ManualClock clock = new();
    private Vector2 pointer;
    /// <summary>
    /// Remembered between calls so that MoveTo keeps the button as Press or Release left it; a move
    /// after Press is therefore a drag.
    /// </summary>
    private bool pressed;

    public UIRig(bool fixedWidthFont = true)
    {
        Runtime = new GameRuntime(clock);
        Events = EventSystem.Install(Runtime);
        // A fixed advance keeps text widths independent of a font.
        if (fixedWidthFont) Runtime.Services.Set<ITextMeasurer>(new FixedAdvanceMeasurer(10f));
        Canvas = Runtime.Scenes.ActiveScene.CreateObject("Canvas").AddComponent<Canvas>();
        Frame();
    }

    public GameRuntime Runtime { get; }
    public EventSystem Events { get; }
    public InputState Input => Events.Input;
    public Canvas Canvas { get; }

    public void Frame()
    {
        // The clock moves first, so that the step sees a sixtieth of a second pass.
        clock.Advance(1 / 60.0);
        Runtime.Step();
    }

    /// <summary>A UI element under the canvas (or a parent) at a rectangle given by its bottom-left corner and size.</summary>
    public RectTransform Element(string name, float x, float y, float w, float h, RectTransform? parent = null)
    {
        var rt = (parent ?? Canvas.RectTransform).CreateChild(name);
        // With anchors and pivot at zero, position and size read directly as the bottom-left
        // corner and extent within the parent.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public T Widget<T>(string name, float x, float y, float w, float h, RectTransform? parent = null)
        where T : EightBall.Engine.Scenes.Component, new()
    {
        var rt = Element(name, x, y, w, h, parent);
        // The Image gives the pointer something to hit.
        rt.AddComponent<Image>();
        var widget = rt.AddComponent<T>();
        Frame();
        return widget;
    }

    public void MoveTo(float x, float y)
    {
        pointer = new Vector2(x, y);
        Input.SetPointer(pointer, pressed);
        Frame();
    }

    public void Press(float x, float y)
    {
        pointer = new Vector2(x, y);
        pressed = true;
        Input.SetPointer(pointer, true);
        Frame();
    }

    public void Release(float x, float y)
    {
        pointer = new Vector2(x, y);
        pressed = false;
        Input.SetPointer(pointer, false);
        Frame();
    }

    public void Click(float x, float y)
    {
        // Press and release each get their own frame, so the event system meets both button
        // states.
        Press(x, y);
        Release(x, y);
    }

    public void Type(string text)
    {
        Input.AddText(text);
        Frame();
    }

    public void Tap(Key key, bool withControl = false)
    {
        // Control goes down before the key and comes up after it, so it is held during the frame
        // that handles the key press.
        if (withControl) Input.SetKey(Key.Control, true);
        Input.SetKey(key, true);
        Frame();
        Input.SetKey(key, false);
        if (withControl) Input.SetKey(Key.Control, false);
        Frame();
    }
}
