/*
 * Lays children along one main axis in two passes: their sizes are totalled to find the free
 * space, then a cursor walks from the top or left edge, placing each child.
 */
using System.Numerics;

namespace EightBall.Engine.UI;

/// <summary>Children one after another along an axis with <see cref="Spacing"/> between them.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Stretch each child across the group (the width of a column, the height of a row).</summary>
    public bool StretchChildren { get; set; }

    protected abstract bool IsVertical { get; }

    protected override void Arrange(List<RectTransform> children)
    {
        var main = IsVertical ? 1 : 0;
        var sizes = children.Select(c => c.Size).ToList();
        var total = sizes.Sum(s => Axis(s, main)) + Spacing * Math.Max(0, children.Count - 1);
        var padMain = IsVertical ? Padding.Vertical : Padding.Horizontal;
        if (FitContent) FitAxis(main, total + padMain);

        // Read after FitAxis, so the free space reflects the fitted size.
        var own = RectTransform.Size;
        var freeMain = Axis(own, main) - padMain - total;
        var cross = Axis(own, 1 - main) - (IsVertical ? Padding.Horizontal : Padding.Vertical);
        // Overflowing children start at the leading padding. Rows totalling 140 in a 200-high
        // column padded 10 at each end leave 40 free, so middle alignment starts at 30.
        var cursor = (IsVertical ? Padding.Top : Padding.Left) + Math.Max(0, freeMain) * (IsVertical ? AlignY : AlignX);

        for (var i = 0; i < children.Count; i++)
        {
            var size = sizes[i];
            if (StretchChildren) size = IsVertical ? new Vector2(cross, size.Y) : new Vector2(size.X, cross);
            // Negative when an unstretched child exceeds the cross space; centred, it then
            // overhangs both sides equally.
            var crossFree = cross - Axis(size, 1 - main);
            if (IsVertical)
                PlaceTopLeft(children[i], Padding.Left + crossFree * AlignX, cursor, size);
            else
                PlaceTopLeft(children[i], cursor, Padding.Top + crossFree * AlignY, size);
            cursor += Axis(size, main) + Spacing;
        }
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
