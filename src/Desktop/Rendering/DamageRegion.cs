using Microsoft.Xna.Framework;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// The parts of the picture a frame draws again: the rectangles given, kept inside the picture,
/// joined where one rectangle costs about as much to draw as the two, and at most
/// <see cref="MaxRects"/> of them (the pair whose join adds the least area is joined first).
/// Drawing a part again paints it whole from the bottom layer up, so parts may overlap.
/// </summary>
public sealed class DamageRegion
{
    public const int MaxRects = 6;

    /// <summary>Area a separate part must save to be worth its own pass over the scene, in pixels.</summary>
    public const int PassCost = 48 * 48;

    private readonly Rectangle[] rects = new Rectangle[MaxRects + 1];

    public Rectangle Bounds { get; private set; }
    public int Count { get; private set; }
    public Rectangle this[int index] => rects[index];

    /// <summary>The pixels the parts cover, counting overlaps twice.</summary>
    public long Area
    {
        get
        {
            long area = 0;
            for (var i = 0; i < Count; i++) area += (long)rects[i].Width * rects[i].Height;
            return area;
        }
    }

    public void Reset(Rectangle bounds)
    {
        Bounds = bounds;
        Count = 0;
    }

    public void Add(Rectangle rect)
    {
        rect = Rectangle.Intersect(rect, Bounds);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        for (var i = 0; i < Count; i++)
        {
            if (Growth(rects[i], rect) > PassCost) continue;
            // the join may now be worth joining with another part: take it out and add it again
            rect = Rectangle.Union(rects[i], rect);
            rects[i] = rects[--Count];
            i = -1;
        }
        rects[Count++] = rect;
        if (Count > MaxRects) JoinCheapestPair();
    }

    /// <summary>How much more one rectangle around both covers than the two apart.</summary>
    private static long Growth(Rectangle a, Rectangle b)
    {
        var u = Rectangle.Union(a, b);
        return (long)u.Width * u.Height - (long)a.Width * a.Height - (long)b.Width * b.Height;
    }

    private void JoinCheapestPair()
    {
        var (bi, bj, best) = (0, 1, long.MaxValue);
        for (var i = 0; i < Count; i++)
            for (var j = i + 1; j < Count; j++)
                if (Growth(rects[i], rects[j]) is var g && g < best) (bi, bj, best) = (i, j, g);
        var joined = Rectangle.Union(rects[bi], rects[bj]);
        rects[bj] = rects[--Count];
        rects[bi] = rects[--Count];
        Add(joined);
    }
}
