using System.Numerics;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, on the 1920 x 1080 reference canvas:
/// anchors (normalised corners in the parent), pivot (normalised point of this rectangle),
/// the anchored position (pivot offset from the anchor point) and the size delta.
/// </summary>
/// <remarks>
/// Canvas coordinates: origin at the bottom-left of the reference canvas, x right, y up (the same
/// sense as the world), in reference units; the host maps them to window pixels through its letterbox.
/// A root <see cref="Canvas"/> always fills 0,0..1920,1080; an element without a parent rect
/// transform is laid out in the reference canvas too. The layout rect ignores scale; the canvas
/// rect then applies each object's local x-y scale about its pivot, innermost first, which is how a
/// scaled panel grows or shrinks with everything in it. Rotation is not applied to UI.
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rect transform of an object, added when it has none.</summary>
    public static RectTransform Of(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The size the element is laid out at (anchor span plus size delta), before scale.</summary>
    public Vector2 Size => LayoutRect().Size;

    /// <summary>The rectangle relative to the pivot, before scale (as the element's own code sees it).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The element's rectangle in canvas coordinates, scale applied.</summary>
    public Rect GetCanvasRect()
    {
        var layout = LayoutRect();
        return Rect.FromMinMax(LayoutToCanvas(layout.Min), LayoutToCanvas(layout.Max));
    }

    /// <summary>Is a canvas point inside this element's rectangle?</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => GetCanvasRect().Contains(canvasPoint);

    /// <summary>The element's pivot in canvas coordinates.</summary>
    public Vector2 CanvasPivot => LayoutToCanvas(LayoutPivot());

    /// <summary>The product of the x-y scales of this element and its ancestors.</summary>
    public Vector2 CanvasScale
    {
        get
        {
            var scale = Vector2.One;
            for (var t = Transform; t is not null; t = t.Parent)
                scale *= new Vector2(t.LocalScale.X, t.LocalScale.Y);
            return scale;
        }
    }

    /// <summary>Anchors the element to its parent's full rectangle with no margins.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Sets the laid-out width or height, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var span = AnchorSpan();
        SizeDelta = size - span;
    }

    /// <summary>Anchors the element at one normalised point of its parent, pivot there too, at an offset and a size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>A canvas point in this element's own unscaled space (origin at its pivot), as its code reasons about it.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) => CanvasToLayout(canvasPoint) - LayoutPivot();

    /// <summary>A point of this element's own space (origin at its pivot) on the canvas.</summary>
    public Vector2 LocalToCanvas(Vector2 localPoint) => LayoutToCanvas(LayoutPivot() + localPoint);

    /// <summary>Adds a child object with its own rect transform under this element.</summary>
    public RectTransform CreateChild(string name)
    {
        var child = GameObject.CreateChild(name);
        return Of(child);
    }

    // ---- layout ----

    /// <summary>The rectangle in canvas coordinates ignoring every scale (the space the anchors work in).</summary>
    public Rect LayoutRect()
    {
        if (GameObject.GetComponent<Canvas>() is { IsRootCanvas: true }) return Canvas.ReferenceRect;
        var parent = ParentRect?.LayoutRect() ?? Canvas.ReferenceRect;
        var anchorMin = parent.Min + AnchorMin * parent.Size;
        var anchorMax = parent.Min + AnchorMax * parent.Size;
        var size = anchorMax - anchorMin + SizeDelta;
        var pivot = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
        var min = pivot - Pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private Vector2 LayoutPivot()
    {
        var r = LayoutRect();
        return r.Min + Pivot * r.Size;
    }

    /// <summary>Maps a point of the unscaled layout into the canvas: each scale acts about its own pivot.</summary>
    public Vector2 LayoutToCanvas(Vector2 point)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var scale = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            if (scale == Vector2.One) continue;
            if (t.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            var pivot = rt.LayoutPivot();
            point = pivot + (point - pivot) * scale;
        }
        return point;
    }

    /// <summary>The inverse of <see cref="LayoutToCanvas"/>: a canvas point in the unscaled layout.</summary>
    public Vector2 CanvasToLayout(Vector2 point)
    {
        var chain = new List<RectTransform>();
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<RectTransform>() is { } rt) chain.Add(rt);
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var s = chain[i].Transform.LocalScale;
            var scale = new Vector2(s.X, s.Y);
            if (scale == Vector2.One || scale.X == 0 || scale.Y == 0) continue;
            var pivot = chain[i].LayoutPivot();
            point = pivot + (point - pivot) / scale;
        }
        return point;
    }

    private Vector2 AnchorSpan()
    {
        var parent = ParentRect?.LayoutRect() ?? Canvas.ReferenceRect;
        return (AnchorMax - AnchorMin) * parent.Size;
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + SizeDelta * Pivot;
    }
}
