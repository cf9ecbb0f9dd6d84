using System.Numerics;
using EightBall.Engine.Input;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.UI.Events;

/// <summary>
/// Sends the primary pointer to the UI once a frame, right after the input is latched: finds the
/// topmost raycast target under the pointer and tells the handlers on it (or on the nearest parent
/// that has one) about enter, exit, down, up, click, drag and scroll; keeps the selected (focused)
/// element and gives it the keyboard each frame.
/// </summary>
/// <remarks>
/// Capture: the element that took the down gets the up and the drag, wherever the pointer is by
/// then; a click follows only when the pointer comes up over that same element. A drag that goes to
/// another element than the pressed one (a list scrolled by dragging over its buttons) cancels the
/// press, so the button does not fire. A press on nothing clears the selection.
/// </remarks>
public sealed class EventSystem : IRuntimeSystem
{
    private readonly GameRuntime runtime;
    private readonly BaseEventData selectionData;
    private GameObject? hovered;
    private bool selecting;

    public EventSystem(GameRuntime runtime, InputState input)
    {
        this.runtime = runtime;
        Input = input;
        Pointer = new PointerEventData(this);
        selectionData = new BaseEventData(this);
    }

    /// <summary>Adds the input and the event system to a runtime (input first) and registers both as services.</summary>
    public static EventSystem Install(GameRuntime runtime)
    {
        var input = runtime.FindSystem<InputState>() ?? runtime.AddSystem(new InputState());
        var events = runtime.FindSystem<EventSystem>() ?? runtime.AddSystem(new EventSystem(runtime, input));
        runtime.Services.Set(input);
        runtime.Services.Set(events);
        return events;
    }

    public InputState Input { get; }

    /// <summary>The primary pointer's UI state (pressed element, drag, position).</summary>
    public PointerEventData Pointer { get; }

    /// <summary>How far, in canvas units, a held pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public GameObject? SelectedObject { get; private set; }

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public GameObject? HoveredObject => Pointer.CurrentTarget;

    /// <summary>Is the pointer over a UI element that takes the pointer (as of this frame)?</summary>
    public bool IsPointerOverUI() => Pointer.CurrentTarget is not null;

    public bool IsPointerOverUI(Vector2 canvasPoint) => Raycast(canvasPoint) is not null;

    void IRuntimeSystem.FrameStart() => Process();

    /// <summary>The object of the topmost graphic that takes the pointer at a canvas point, or none.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        var graphics = runtime.Rendering.Graphics;
        for (var i = graphics.Count - 1; i >= 0; i--)
            if (TakesPointer(graphics[i], canvasPoint)) return graphics[i].GameObject;
        return null;
    }

    /// <summary>Every graphic that takes the pointer at a canvas point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 canvasPoint)
    {
        var graphics = runtime.Rendering.Graphics;
        var hits = new List<Graphic>();
        for (var i = graphics.Count - 1; i >= 0; i--)
            if (TakesPointer(graphics[i], canvasPoint)) hits.Add(graphics[i]);
        return hits;
    }

    private static bool TakesPointer(Graphic g, Vector2 p)
    {
        if (!g.RaycastTarget || !g.IsActiveAndEnabled) return false;
        if (!g.RectTransform.ContainsCanvasPoint(p)) return false;
        if (g.GetClipRect() is { } clip && !clip.Contains(p)) return false;
        return CanvasGroup.BlocksRaycastsAt(g.GameObject);
    }

    /// <summary>Makes an element the selected one (or none): the old one is told first, then the new.</summary>
    public void SetSelectedGameObject(GameObject? obj)
    {
        if (selecting || obj == SelectedObject) return;
        selecting = true;
        try
        {
            var old = SelectedObject;
            SelectedObject = obj;
            selectionData.Reset();
            if (old is { IsAlive: true }) Execute<IDeselectHandler>(old, h => h.OnDeselect(selectionData));
            selectionData.Reset();
            if (obj is not null) Execute<ISelectHandler>(obj, h => h.OnSelect(selectionData));
        }
        finally { selecting = false; }
    }

    /// <summary>One frame of UI input; runs at frame start (tests may call it after latching input).</summary>
    public void Process()
    {
        var p = Pointer;
        p.Reset();
        p.Position = Input.PointerPosition;
        p.Delta = Input.PointerDelta;
        p.ScrollDelta = Input.WheelDelta;
        var hit = Raycast(p.Position);
        p.CurrentTarget = hit;
        UpdateHover(hit);

        var wasPressed = p.IsPressed;
        if (wasPressed && Input.PointerUp) Release(hit);
        if (Input.PointerDown) Press(hit);
        if (p.IsPressed && Input.PointerHeld) Drag();
        if (p.IsPressed && !Input.PointerHeld) Release(hit);

        if (p.ScrollDelta != 0f && FindHandler<IScrollHandler>(hit) is { } scroller)
            Execute<IScrollHandler>(scroller, h => h.OnScroll(p));

        UpdateSelected();
    }

    private void Press(GameObject? hit)
    {
        var p = Pointer;
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.IsDragging = false;
        p.PressPosition = p.Position;
        p.RawPressedObject = hit;

        if (FindHandler<ISelectHandler>(hit) != SelectedObject) SetSelectedGameObject(null);

        var down = FindHandler<IPointerDownHandler>(hit);
        if (down is not null) Execute<IPointerDownHandler>(down, h => h.OnPointerDown(p));
        p.PressedObject = down ?? FindHandler<IPointerClickHandler>(hit);
        p.DragObject = FindHandler<IDragHandler>(hit);
    }

    private void Drag()
    {
        var p = Pointer;
        if (p.DragObject is not { IsAlive: true } dragged) return;
        if (!p.IsDragging && Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold)
        {
            p.IsDragging = true;
            Execute<IBeginDragHandler>(dragged, h => h.OnBeginDrag(p));
            if (p.PressedObject is { } pressed && pressed != dragged)
            {
                Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(p));
                p.EligibleForClick = false;
                p.PressedObject = null;
            }
        }
        if (p.IsDragging && p.Delta != Vector2.Zero)
            Execute<IDragHandler>(dragged, h => h.OnDrag(p));
    }

    private void Release(GameObject? hit)
    {
        var p = Pointer;
        var pressed = p.PressedObject;
        if (pressed is not null) Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(p));
        if (pressed is not null && p.EligibleForClick && FindHandler<IPointerClickHandler>(hit) == pressed)
            Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(p));
        if (p.IsDragging && p.DragObject is { } dragged)
            Execute<IEndDragHandler>(dragged, h => h.OnEndDrag(p));
        p.IsPressed = false;
        p.IsDragging = false;
        p.EligibleForClick = false;
        p.PressedObject = null;
        p.RawPressedObject = null;
        p.DragObject = null;
    }

    /// <summary>Exit goes to the objects the pointer left, enter to those it reached (parents included).</summary>
    private void UpdateHover(GameObject? hit)
    {
        if (hit == hovered) return;
        var oldChain = SelfAndParents(hovered);
        var newChain = SelfAndParents(hit);
        hovered = hit;
        foreach (var obj in oldChain.Except(newChain))
            Execute<IPointerExitHandler>(obj, h => h.OnPointerExit(Pointer));
        foreach (var obj in newChain.Except(oldChain).Reverse())
            Execute<IPointerEnterHandler>(obj, h => h.OnPointerEnter(Pointer));
    }

    private void UpdateSelected()
    {
        if (SelectedObject is null) return;
        if (!SelectedObject.ActiveInHierarchy)
        {
            SetSelectedGameObject(null);
            return;
        }
        selectionData.Reset();
        Execute<IUpdateSelectedHandler>(SelectedObject, h => h.OnUpdateSelected(selectionData));
    }

    private static List<GameObject> SelfAndParents(GameObject? obj)
    {
        var chain = new List<GameObject>();
        for (var t = obj?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.IsAlive) chain.Add(t.GameObject);
        return chain;
    }

    /// <summary>The object, or its nearest parent, with an active handler of the kind; none when no object.</summary>
    public static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject obj) where T : class =>
        obj.ActiveInHierarchy && obj.Components.Any(c => c is T && c.IsActiveAndEnabled);

    /// <summary>Calls every active handler of the kind on the object; a handler that throws is logged.</summary>
    public static bool Execute<T>(GameObject obj, Action<T> call) where T : class
    {
        if (!obj.ActiveInHierarchy) return false;
        var any = false;
        foreach (var c in obj.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(handler); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{obj.Name}' failed handling {typeof(T).Name}: {e}"); }
        }
        return any;
    }
}
