using Microsoft.Xna.Framework;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// Finds out whether the back buffer still holds the last frame when the next one starts, so that
/// a frame may draw only the parts that changed. Software GL under X keeps its one back buffer
/// between presents; a graphics card usually hands out another buffer of unknown content. After a
/// frame drawn whole, one pixel is left a step off in one colour channel (another channel each
/// time, so two buffers taking turns never show the mark of the frame before); the next frame reads
/// it back first. The buffer counts as kept while the last <see cref="ChecksNeeded"/> marks read
/// back unchanged: one that did not (a window not yet shown, a buffer made anew, a driver that
/// swaps buffers) stops it until marks come back again.
/// </summary>
public sealed class KeptPictureCheck
{
    public const int ChecksNeeded = 2;

    private int passed;
    private int serial;
    private Color? pending;

    public bool Kept => passed >= ChecksNeeded;

    /// <summary>Is a mark waiting to be read back at the start of the next frame?</summary>
    public bool Pending => pending is not null;

    /// <summary>The colour to leave in the marker pixel, made from what the frame drew there.</summary>
    public Color Mark(Color there)
    {
        var channel = serial++ % 3;
        var mark = new Color(channel == 0 ? there.R ^ 1 : there.R, channel == 1 ? there.G ^ 1 : there.G, channel == 2 ? there.B ^ 1 : there.B, (int)there.A);
        pending = mark;
        return mark;
    }

    /// <summary>What the marker pixel holds as the next frame starts (colour channels only).</summary>
    public void Seen(Color now)
    {
        if (pending is not { } mark) return;
        pending = null;
        passed = now.R == mark.R && now.G == mark.G && now.B == mark.B ? passed + 1 : 0;
    }

    /// <summary>The mark left is no longer there to read (the back buffer was made anew).</summary>
    public void Drop() => pending = null;
}
