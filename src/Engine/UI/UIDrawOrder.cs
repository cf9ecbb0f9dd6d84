using EightBall.Engine.Scenes;

namespace EightBall.Engine.UI;

/// <summary>
/// The order the host draws UI graphics in and the pointer searches them (back to front): canvases
/// that sort on their own by sort order, ties in scene order; inside a canvas, the hierarchy depth
/// first, so a later sibling draws over an earlier one and a child over its parent.
/// </summary>
/// <remarks>
/// What the host draws, per graphic of <see cref="Graphics"/> whose <see cref="Graphic.IsDrawn"/> holds:
/// the rectangle <c>RectTransform.GetCanvasRect()</c> (canvas units, bottom-left origin, y up),
/// <see cref="Graphic.DrawColor"/>, clipped to <see cref="Graphic.GetClipRect"/> when it has one.
/// An <see cref="Image"/> adds its sprite (none: a plain fill), <c>PreserveAspect</c> and, when
/// filled, <c>FillMethod</c>, <c>FillAmount</c>, <c>FillOrigin</c> and <c>FillClockwise</c>. A
/// <see cref="Text"/> adds <c>Content</c> drawn literally, <c>FontSize</c>, <c>Alignment</c>,
/// <c>Wrap</c> and <c>Bold</c>. A focused <see cref="InputField"/> adds its caret.
/// </remarks>
public static class UIDrawOrder
{
    /// <summary>The active, enabled graphics of every live canvas, back to front.</summary>
    public static List<Graphic> Graphics(GameRuntime runtime) => new(runtime.Rendering.Graphics);

    /// <summary>
    /// Fills <paramref name="into"/> with the graphics in drawing order from the live canvases of
    /// <paramref name="canvases"/> (in scene order). Sorting roots by sort order, ties in scene order.
    /// </summary>
    internal static void Collect(IReadOnlyList<Canvas> canvases, List<Canvas> roots, List<Graphic> into)
    {
        roots.Clear();
        into.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsSortingRoot) continue;
            // insertion keeps equal sort orders in scene order
            var at = roots.Count;
            while (at > 0 && roots[at - 1].SortOrder > c.SortOrder) at--;
            roots.Insert(at, c);
        }
        foreach (var canvas in roots)
            Collect(canvas.GameObject, canvas, into);
    }

    private static void Collect(GameObject obj, Canvas root, List<Graphic> into)
    {
        if (!obj.ActiveSelf) return;
        if (obj.GetComponent<Canvas>() is { } c && c != root && c.Enabled && c.IsSortingRoot) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsAlive: true, Enabled: true } g) into.Add(g);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i].GameObject, root, into);
    }
}
