/*
 * Keeps one device texture per game texture, keyed by object identity. Get uploads on first use or
 * when the version differs, and stamps the entry with the current frame; IsOpaque goes through
 * Get, so its stored answers belong to the same version. EndFrame advances the frame counter and
 * now and then sweeps out entries with old stamps, so it has to run once per frame for the ages to
 * mean frames.
 */
using Texture = EightBall.Engine.Rendering.Texture;
using EightBall.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// Device copies of the game's textures, uploaded again when a texture's version changes and
/// released when the game has not drawn them for a while. Mipmaps keep small balls smooth.
/// </summary>
public sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    /// <summary>
    /// Checked only on every 120th frame, so release comes after 601 to 720 idle frames: last used
    /// at 119 goes at 720, last used at 120 stays until 840.
    /// </summary>
    private const int UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private long frame;

    public int Count => entries.Count;

    public Texture2D Get(Texture texture)
    {
        if (!entries.TryGetValue(texture, out var entry) || entry.Version != texture.Version)
        {
            // The old copy dies here, so a texture returned earlier must not be kept across a
            // version change; ask again each time it is drawn.
            entry?.Device.Dispose();
            entry = new Entry(Upload(texture), texture.Version);
            entries[texture] = entry;
        }
        entry.LastUsed = frame;
        return entry.Device;
    }

    /// <summary>Is every pixel of that part of the texture fully opaque? Found once per texture version.</summary>
    public bool IsOpaque(Texture texture, RectInt rect)
    {
        // Ensures an entry of the current version exists before the lookup; it may upload, and it
        // counts as a use.
        Get(texture);
        var entry = entries[texture];
        entry.Opaque ??= new Dictionary<RectInt, bool>();
        if (entry.Opaque.TryGetValue(rect, out var opaque)) return opaque;
        opaque = ScanOpaque(texture, rect);
        entry.Opaque[rect] = opaque;
        return opaque;
    }

    private static bool ScanOpaque(Texture texture, RectInt rect)
    {
        // Both corners are clamped, so only the part inside the texture is read: x = 60 and width
        // 10 on a 64-pixel texture scans columns 60 to 63. With nothing inside, the answer is
        // true.
        var x0 = Math.Clamp(rect.X, 0, texture.Width);
        var y0 = Math.Clamp(rect.Y, 0, texture.Height);
        var x1 = Math.Clamp(rect.X + rect.Width, 0, texture.Width);
        var y1 = Math.Clamp(rect.Y + rect.Height, 0, texture.Height);
        var pixels = texture.Pixels;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (pixels[(y * texture.Width + x) * 4 + 3] != 255) return false;
        return true;
    }

    /// <summary>Call once a frame: frees device textures the game no longer draws.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (key, entry) in entries)
        {
            if (frame - entry.LastUsed <= UnusedFramesBeforeRelease) continue;
            entry.Device.Dispose();
            // Removing during enumeration is allowed for Dictionary in modern .NET; adding here
            // would throw.
            entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.Device.Dispose();
        entries.Clear();
    }

    private Texture2D Upload(Texture texture)
    {
        // The same flag sizes the device texture and drives MipChain, so the levels match: 8 x 4
        // gives 8 x 4, 4 x 2, 2 x 1 and 1 x 1.
        var mipmapped = texture.Filtered && texture.Width > 1 && texture.Height > 1;
        var result = new Texture2D(device, texture.Width, texture.Height, mipmapped, SurfaceFormat.Color);
        var level = 0;
        foreach (var pixels in MipChain(texture.Pixels, texture.Width, texture.Height, mipmapped))
            result.SetData(level++, null, pixels, 0, pixels.Length);
        return result;
    }

    /// <summary>The image and, when asked, each half-size box-filtered level down to 1 x 1.</summary>
    internal static IEnumerable<byte[]> MipChain(byte[] rgba, int width, int height, bool all)
    {
        // The first level is the caller's own array, not a copy.
        yield return rgba;
        if (!all) yield break;
        while (width > 1 || height > 1)
        {
            var w = Math.Max(1, width / 2);
            var h = Math.Max(1, height / 2);
            var next = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    for (var c = 0; c < 4; c++)
                    {
                        // The clamp matters once a side is down to 1: from 4 x 1 the missing
                        // second row reads the first again.
                        int Sample(int sx, int sy) => rgba[(Math.Min(sy, height - 1) * width + Math.Min(sx, width - 1)) * 4 + c];
                        var sum = Sample(2 * x, 2 * y) + Sample(2 * x + 1, 2 * y) + Sample(2 * x, 2 * y + 1) + Sample(2 * x + 1, 2 * y + 1);
                        // Adding 2 rounds to nearest: a sum of 7 gives 2, not 1.
                        next[(y * w + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
            yield return next;
            rgba = next;
            width = w;
            height = h;
        }
    }

    /// <summary>
    /// Replaced as a whole when the version changes, which also drops the opacity answers found for
    /// the old pixels.
    /// </summary>
    private sealed class Entry(Texture2D device, int version)
    {
        public Texture2D Device { get; } = device;
        public int Version { get; } = version;
        public long LastUsed { get; set; }
        public Dictionary<RectInt, bool>? Opaque { get; set; }
    }
}
