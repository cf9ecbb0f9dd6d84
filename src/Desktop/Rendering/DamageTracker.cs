using Microsoft.Xna.Framework;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// Tells which parts of the picture changed since the last frame drawn. Each frame gives the
/// things it draws in drawing order, each with a digest of how it looks and the window pixels it
/// covers; a thing that appeared, went or changed damages where it was and where it is now.
/// The whole picture is drawn again when there is no last frame, the scene's key (picture size,
/// cameras, light) changed, or things kept from the last frame are drawn in another order.
/// Allocates nothing once its tables have grown to the scene's size.
/// </summary>
public sealed class DamageTracker
{
    private readonly Dictionary<object, int> lastIndex = new(ReferenceEqualityComparer.Instance);
    private Entry[] last = new Entry[128];
    private Entry[] next = new Entry[128];
    private bool[] matched = new bool[128];
    private int lastCount;
    private int nextCount;
    private ulong lastKey;
    private ulong nextKey;
    private bool hasLast;

    /// <summary>The next comparison draws the whole picture (after a resize, a lost picture, a skipped frame).</summary>
    public void Forget() => hasLast = false;

    public void Begin(ulong sceneKey)
    {
        nextKey = sceneKey;
        nextCount = 0;
    }

    public void Add(object item, ulong look, Rectangle bounds)
    {
        if (nextCount == next.Length) Array.Resize(ref next, nextCount * 2);
        next[nextCount++] = new Entry(item, look, bounds);
    }

    /// <summary>
    /// Compares this frame with the last one given and makes it the last. Answers whether only parts
    /// of the picture need drawing, and puts those parts into the region; false means all of it.
    /// </summary>
    public bool End(DamageRegion region)
    {
        var partial = hasLast && nextKey == lastKey && Compare(region);
        var stale = lastCount;
        (last, next) = (next, last);
        lastCount = nextCount;
        lastKey = nextKey;
        lastIndex.Clear();
        hasLast = true;
        for (var i = 0; i < lastCount; i++)
            if (!lastIndex.TryAdd(last[i].Item, i)) hasLast = false;
        // the table taken for the next frame holds the one before: let go of what it drew
        Array.Clear(next, 0, stale);
        return partial;
    }

    private bool Compare(DamageRegion region)
    {
        if (matched.Length < lastCount) matched = new bool[last.Length];
        Array.Clear(matched, 0, lastCount);
        var previous = -1;
        for (var i = 0; i < nextCount; i++)
        {
            var now = next[i];
            if (!lastIndex.TryGetValue(now.Item, out var j))
            {
                region.Add(now.Bounds);
                continue;
            }
            // a thing drawn twice, or things kept but drawn in a new order, change more than their own pixels
            if (matched[j] || j < previous) return false;
            matched[j] = true;
            previous = j;
            if (last[j].Look == now.Look && last[j].Bounds == now.Bounds) continue;
            region.Add(last[j].Bounds);
            region.Add(now.Bounds);
        }
        for (var j = 0; j < lastCount; j++)
            if (!matched[j]) region.Add(last[j].Bounds);
        return true;
    }

    private readonly record struct Entry(object Item, ulong Look, Rectangle Bounds);
}
