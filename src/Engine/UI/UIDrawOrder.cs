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
    public static List<Graphic> Graphics(GameRuntime runtime)
    {
        var roots = runtime.FindObjectsOfType<Canvas>()
            .Where(c => c.IsActiveAndEnabled && c.IsSortingRoot)
            .Select((canvas, index) => (canvas, index))
            .OrderBy(x => x.canvas.SortOrder)
            .ThenBy(x => x.index);
        var result = new List<Graphic>();
        foreach (var (canvas, _) in roots)
            Collect(canvas.GameObject, canvas, result);
        return result;
    }

    private static void Collect(GameObject obj, Canvas root, List<Graphic> into)
    {
        if (!obj.ActiveSelf) return;
        if (obj.GetComponent<Canvas>() is { } c && c != root && c.Enabled && c.IsSortingRoot) return;
        foreach (var g in obj.GetComponents<Graphic>())
            if (g.Enabled) into.Add(g);
        foreach (var child in obj.Transform.Children)
            Collect(child.GameObject, root, into);
    }
}
