using System.Numerics;
using EightBall.Engine.Rendering;

namespace EightBall.Game.Art;

/// <summary>
/// Paints smooth shapes into a texture by their distance fields: each pixel takes the shape's colour
/// by how much of it the shape covers, laid over what is there (so edges come out anti-aliased).
/// Coordinates are pixels from the top-left corner, y down, like the texture's rows.
/// </summary>
internal sealed class PixelPainter
{
    private readonly float[] r, g, b, a;

    public PixelPainter(int width, int height)
    {
        Width = width;
        Height = height;
        r = new float[width * height];
        g = new float[width * height];
        b = new float[width * height];
        a = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills where <paramref name="distance"/> (pixels, negative inside) is below zero, colour per pixel.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> colour)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var cover = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (cover <= 0f) continue;
                Over(x, y, colour(p), cover);
            }
    }

    public void Fill(Func<Vector2, float> distance, Color colour) => Fill(distance, _ => colour);

    public Texture ToTexture(string name)
    {
        var texture = new Texture(Width, Height, null, name);
        for (var i = 0; i < a.Length; i++)
        {
            var alpha = a[i];
            var k = alpha > 0f ? 1f / alpha : 0f;
            texture.SetPixel(i % Width, i / Width, new Color(r[i] * k, g[i] * k, b[i] * k, alpha));
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Straight-alpha colour laid over the pixel (kept premultiplied while painting).</summary>
    private void Over(int x, int y, Color c, float cover)
    {
        var i = y * Width + x;
        var sa = Math.Clamp(c.A * cover, 0f, 1f);
        r[i] = c.R * sa + r[i] * (1f - sa);
        g[i] = c.G * sa + g[i] * (1f - sa);
        b[i] = c.B * sa + b[i] * (1f - sa);
        a[i] = sa + a[i] * (1f - sa);
    }

    // ---- distance fields (pixels) ----

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float Ring(Vector2 p, Vector2 centre, float radius, float halfWidth) =>
        MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth;

    /// <summary>A rectangle with rounded corners, given by its centre, half size and corner radius.</summary>
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float corner)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(corner);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
    }

    /// <summary>A thick segment with round ends.</summary>
    public static float Segment(Vector2 p, Vector2 from, Vector2 to, float halfWidth)
    {
        var d = to - from;
        var t = Math.Clamp(Vector2.Dot(p - from, d) / Math.Max(1e-6f, d.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, from + d * t) - halfWidth;
    }

    /// <summary>A ball's shading: lit from the upper left, darker toward its rim.</summary>
    public static Color Shaded(Color baseColour, Vector2 p, Vector2 centre, float radius)
    {
        var q = (p - centre) / radius;
        var z = MathF.Sqrt(Math.Max(0f, 1f - q.LengthSquared()));
        var light = Vector3.Normalize(new Vector3(-0.45f, -0.55f, 0.7f));
        var n = new Vector3(q.X, q.Y, z);
        var diffuse = 0.35f + 0.65f * Math.Max(0f, Vector3.Dot(n, light));
        var shine = MathF.Pow(Math.Max(0f, Vector3.Dot(Vector3.Reflect(-light, n), Vector3.UnitZ)), 24f) * 0.6f;
        return new Color(
            Math.Min(1f, baseColour.R * diffuse + shine),
            Math.Min(1f, baseColour.G * diffuse + shine),
            Math.Min(1f, baseColour.B * diffuse + shine),
            baseColour.A);
    }
}
