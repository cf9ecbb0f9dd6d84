using EightBall.Engine.Scenes;

namespace EightBall.Engine.UI;

/// <summary>
/// The order the host draws UI graphics in and the pointer searches them (back to front): canvases
/// that sort on their own by sort order, ties in scene order; inside a canvas, the hierarchy depth
/// first, so a later sibling draws over an earlier one and a child over its parent.
/// </summary>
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
