using System.Numerics;
using EightBall.Engine.UI.Events;

namespace EightBall.Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (this object when not set)
/// along the enabled axes, by dragging or by the wheel, and never past its ends: there is no elastic
/// overshoot and no inertia. The viewport usually carries a <see cref="Mask"/> to clip the content.
/// </summary>
/// <remarks>
/// Normalised position: x 0 shows the content's left end, 1 its right end; y 0 shows the bottom, 1
/// the top. Content no bigger than the viewport sits at its left and top and reads as (0, 1).
/// Scroll maths runs in the unscaled layout, where anchored positions live.
/// </remarks>
public sealed class ScrollRect : Scenes.Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 lastNotified = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public bool IsDragging { get; private set; }

    /// <summary>Told the normalised position whenever the content moved (checked after each change and once a frame).</summary>
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
            NotifyIfMoved();
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set { SetNormalized(0, value); NotifyIfMoved(); }
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set { SetNormalized(1, value); NotifyIfMoved(); }
    }

    private RectTransform ViewRect => Viewport ?? RectTransform.Of(GameObject);

    public void OnBeginDrag(PointerEventData eventData) => IsDragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        if (Content is null) return;
        var parentScale = Content.ParentRect?.CanvasScale ?? Vector2.One;
        var delta = SafeDivide(eventData.Delta, parentScale);
        MoveContent(delta);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        var amount = eventData.ScrollDelta * ScrollSensitivity;
        // The wheel turned away from the player brings the top (or the left end) into view.
        if (Vertical) MoveContent(new Vector2(0, -amount));
        else if (Horizontal) MoveContent(new Vector2(amount, 0));
    }

    protected override void Start()
    {
        Clamp();
        lastNotified = NormalizedPosition;
    }

    /// <summary>Keeps the content inside its range when it or the viewport changed size.</summary>
    protected internal override void LateUpdate()
    {
        Clamp();
        NotifyIfMoved();
    }

    protected internal override void OnCloned() => OnValueChanged = OnValueChanged.Copy();

    private void MoveContent(Vector2 delta)
    {
        if (Content is null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        Content.AnchoredPosition += delta;
        Clamp();
        NotifyIfMoved();
    }

    /// <summary>Pulls the content back inside the range on each enabled axis.</summary>
    public void Clamp()
    {
        if (Content is null) return;
        var view = ViewRect.LayoutRect();
        var content = Content.LayoutRect();
        var shift = Vector2.Zero;
        if (Horizontal) shift.X = ClampShift(content.X, content.Width, view.X, view.Width, alignToMax: false);
        if (Vertical) shift.Y = ClampShift(content.Y, content.Height, view.Y, view.Height, alignToMax: true);
        if (shift != Vector2.Zero) Content.AnchoredPosition += shift;
    }

    /// <summary>How far the content's low edge must move so it lies in its allowed range.</summary>
    private static float ClampShift(float contentMin, float contentSize, float viewMin, float viewSize, bool alignToMax)
    {
        var hidden = contentSize - viewSize;
        if (hidden <= 0f)
        {
            var target = alignToMax ? viewMin + viewSize - contentSize : viewMin;
            return target - contentMin;
        }
        var lowest = viewMin - hidden;
        if (contentMin < lowest) return lowest - contentMin;
        if (contentMin > viewMin) return viewMin - contentMin;
        return 0f;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null) return axis == 1 ? 1f : 0f;
        var view = ViewRect.LayoutRect();
        var content = Content.LayoutRect();
        var hidden = Axis(content.Size, axis) - Axis(view.Size, axis);
        if (hidden <= 0f) return axis == 1 ? 1f : 0f;
        return Math.Clamp((Axis(view.Min, axis) - Axis(content.Min, axis)) / hidden, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        var view = ViewRect.LayoutRect();
        var content = Content.LayoutRect();
        var hidden = Axis(content.Size, axis) - Axis(view.Size, axis);
        if (hidden <= 0f) { Clamp(); return; }
        var wantedMin = Axis(view.Min, axis) - value * hidden;
        var shift = wantedMin - Axis(content.Min, axis);
        Content.AnchoredPosition += axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift);
    }

    private void NotifyIfMoved()
    {
        var now = NormalizedPosition;
        if (now == lastNotified) return;
        var first = float.IsNaN(lastNotified.X);
        lastNotified = now;
        if (!first) OnValueChanged.Invoke(now);
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 SafeDivide(Vector2 v, Vector2 by) =>
        new(by.X == 0 ? 0 : v.X / by.X, by.Y == 0 ? 0 : v.Y / by.Y);
}
