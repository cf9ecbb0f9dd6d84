using EightBall.Engine.Scenes;

namespace EightBall.Engine.UI;

/// <summary>
/// Clips everything below it to its own rectangle, for drawing and for the pointer: a child outside
/// the mask is neither drawn nor hit there. The mask's own graphic draws only when
/// <see cref="ShowMaskGraphic"/> is set. Masks nest: the clip is the overlap of all of them.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>
    /// The overlap of the rectangles of the enabled masks on the object's ancestors (not itself). A
    /// canvas that sorts on its own (a drop-down's list) starts afresh: masks above it do not clip it.
    /// </summary>
    public static Rect? ClipRectFor(GameObject obj)
    {
        Rect? clip = null;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (StartsOwnSorting(obj, t)) break;
            var mask = t.GameObject.GetComponent<Mask>();
            if (mask is null || !mask.Enabled) continue;
            var r = mask.RectTransform.GetCanvasRect();
            clip = clip is { } c ? c.Intersect(r) : r;
        }
        return clip;
    }

    /// <summary>Is there a self-sorting nested canvas between the object and the ancestor (the object included)?</summary>
    private static bool StartsOwnSorting(GameObject obj, Transform ancestor)
    {
        for (var t = obj.Transform; t is not null && t != ancestor; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { OverrideSorting: true, IsRootCanvas: false, Enabled: true }) return true;
        return false;
    }
}
