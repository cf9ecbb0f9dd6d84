using System.Numerics;
using EightBall.Engine.Rendering;

namespace EightBall.Game.Art;

/// <summary>
/// The pictures of the table's head-up display, drawn by code: flat ball pictures for the rails,
/// the rails' empty holes, the clock ring, the default avatar, rounded panels, the group message
/// badges, the ball-in-hand icon and the pocket markers. Edges are smoothed over one pixel.
/// </summary>
public static class HudArt
{
    public const int BallPictureSize = 64;

    private static readonly Vector3 LightFrom = Vector3.Normalize(new Vector3(-0.45f, 0.55f, -0.7f));

    /// <summary>A ball seen from above, shaded, with its number disc facing the viewer.</summary>
    public static Sprite BallPicture(int number, int size = BallPictureSize)
    {
        var t = new Texture(size, size, null, $"BallPicture{number}");
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f - r) / r, (r - y - 0.5f) / r);
                var cover = Coverage(1f - p.Length(), r);
                if (cover <= 0f) { t.SetPixel(x, y, Color.Clear); continue; }
                var q = p.LengthSquared() < 1f ? p : Vector2.Normalize(p) * 0.999f;
                var d = new Vector3(q.X, q.Y, -MathF.Sqrt(MathF.Max(0f, 1f - q.LengthSquared())));
                var c = BallFaces.SurfaceColour(number, d);
                var lit = 0.45f + 0.6f * MathF.Max(0f, -Vector3.Dot(d, LightFrom));
                var glint = MathF.Pow(MathF.Max(0f, -Vector3.Dot(Vector3.Reflect(LightFrom, d), Vector3.UnitZ)), 24f) * 0.6f;
                var shaded = new Color(Clamp(c.R * lit + glint), Clamp(c.G * lit + glint), Clamp(c.B * lit + glint), cover);
                t.SetPixel(x, y, shaded);
            }
        t.Apply();
        return new Sprite(t, t.Name, size);
    }

    /// <summary>The fourteen rail pictures: solids 1-7 at 0-6, stripes 9-15 at 7-13.</summary>
    public static Sprite[] RailPictures()
    {
        var list = new List<Sprite>(14);
        for (var n = 1; n <= 15; n++)
            if (n != 8) list.Add(BallPicture(n));
        return [.. list];
    }

    /// <summary>An empty hole of a rail: a dark cup, lighter at its lower rim.</summary>
    public static Sprite Hole(int size = BallPictureSize)
    {
        var t = new Texture(size, size, null, "RailHole");
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f - r) / r, (r - y - 0.5f) / r);
                var len = p.Length();
                var cover = Coverage(0.86f - len, r);
                var depth = Math.Clamp(1f - len / 0.86f, 0f, 1f);
                var rim = Math.Clamp(-p.Y, 0f, 1f) * 0.12f * (1f - depth);
                var v = 0.03f + rim + 0.04f * depth;
                t.SetPixel(x, y, new Color(v, v, v * 1.1f, cover * 0.92f));
            }
        t.Apply();
        return new Sprite(t, t.Name, size);
    }

    /// <summary>A white ring (tinted by the clock's colour), its width a share of the radius.</summary>
    public static Sprite Ring(int size = 192, float width = 0.16f)
    {
        var t = new Texture(size, size, null, "ClockRing");
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var len = new Vector2((x + 0.5f - r) / r, (r - y - 0.5f) / r).Length();
                var cover = MathF.Min(Coverage(1f - len, r), Coverage(len - (1f - width), r));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, cover));
            }
        t.Apply();
        return new Sprite(t, t.Name, size);
    }

    /// <summary>The avatar a player without one of their own shows: a head and shoulders in a disc.</summary>
    public static Sprite DefaultAvatar(Color background, int size = 160)
    {
        var t = new Texture(size, size, null, "DefaultAvatar");
        var r = size / 2f;
        var figure = new Color(0.92f, 0.93f, 0.96f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f - r) / r, (r - y - 0.5f) / r);
                var cover = Coverage(1f - p.Length(), r);
                var shade = 0.8f + 0.25f * p.Y;
                var c = new Color(background.R * shade, background.G * shade, background.B * shade, cover);
                var head = Coverage(0.3f - Vector2.Distance(p, new Vector2(0f, 0.22f)), r);
                var body = Coverage(0.62f - Vector2.Distance(p, new Vector2(0f, -0.72f)), r);
                var ink = MathF.Max(head, body) * cover;
                t.SetPixel(x, y, Color.Lerp(c, figure with { A = cover }, ink));
            }
        t.Apply();
        return new Sprite(t, t.Name, size);
    }

    /// <summary>A rounded rectangle with a faint top light and a darker edge.</summary>
    public static Sprite Panel(int width, int height, float radius, Color fill, Color edge, string name)
    {
        var t = new Texture(width, height, null, name);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var inside = RoundedRectDistance(x + 0.5f, y + 0.5f, width, height, radius);
                var cover = Coverage(inside, 1f);
                var border = Math.Clamp(1f - inside / 3f, 0f, 1f);
                var light = 1f + 0.12f * (1f - (float)y / height);
                var c = Color.Lerp(new Color(Clamp(fill.R * light), Clamp(fill.G * light), Clamp(fill.B * light), fill.A), edge, border);
                t.SetPixel(x, y, c with { A = c.A * cover });
            }
        t.Apply();
        return new Sprite(t, name, 1f);
    }

    /// <summary>The group message: three balls of the group on a badge (solids or stripes).</summary>
    public static Sprite GroupBadge(bool solids)
    {
        const int w = 300, h = 110;
        var badge = Panel(w, h, 40f, new Color(0.1f, 0.12f, 0.16f, 0.92f), new Color(0.95f, 0.78f, 0.3f), solids ? "SolidsBadge" : "StripesBadge");
        var t = badge.Texture;
        int[] numbers = solids ? [1, 2, 3] : [9, 10, 11];
        for (var i = 0; i < 3; i++)
        {
            var ball = BallPicture(numbers[i], 72).Texture;
            var ox = 40 + i * 80;
            var oy = (h - 72) / 2;
            for (var y = 0; y < 72; y++)
                for (var x = 0; x < 72; x++)
                {
                    var src = ball.GetPixel(x, y);
                    var dst = t.GetPixel(ox + x, oy + y);
                    t.SetPixel(ox + x, oy + y, Color.Lerp(dst, src with { A = MathF.Max(dst.A, src.A) }, src.A));
                }
        }
        t.Apply();
        return badge;
    }

    /// <summary>The ball-in-hand icon: a ring round the cue ball with a small open hand at its upper right.</summary>
    public static Sprite HandIcon(int size = 128)
    {
        var t = new Texture(size, size, null, "BallInHand");
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f - r) / r, (r - y - 0.5f) / r);
                var len = p.Length();
                var ring = MathF.Min(Coverage(0.56f - len, r), Coverage(len - 0.5f, r)) * 0.9f;
                var q = (p - new Vector2(0.58f, 0.58f)) / 0.4f;
                var s2 = r * 0.4f;
                var hand = Coverage(0.32f - Vector2.Distance(q, new Vector2(0f, -0.22f)), s2);
                for (var f = 0; f < 4; f++)
                {
                    var fx = -0.27f + f * 0.18f;
                    hand = MathF.Max(hand, Capsule(q, new Vector2(fx, -0.05f), new Vector2(fx, 0.5f - MathF.Abs(f - 1.5f) * 0.1f), 0.08f, s2));
                }
                hand = MathF.Max(hand, Capsule(q, new Vector2(-0.22f, -0.32f), new Vector2(-0.55f, 0.02f), 0.08f, s2));
                var disc = Coverage(0.78f - q.Length(), s2);
                var c = Color.Lerp(new Color(0.1f, 0.45f, 0.85f, 1f), new Color(1f, 1f, 1f, 1f), hand);
                var a = MathF.Max(ring, disc * 0.95f);
                if (disc <= 0f) c = Color.White;
                t.SetPixel(x, y, c with { A = a });
            }
        t.Apply();
        return new Sprite(t, t.Name, size / 0.75f);
    }

    /// <summary>A pocket marker to tap: a glowing ring with a dot.</summary>
    public static Sprite PocketMarker(int size = 96)
    {
        var t = new Texture(size, size, null, "PocketMarker");
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var len = new Vector2((x + 0.5f - r) / r, (r - y - 0.5f) / r).Length();
                var ring = MathF.Min(Coverage(0.95f - len, r), Coverage(len - 0.78f, r));
                var glow = MathF.Max(0f, 1f - MathF.Abs(len - 0.86f) * 4f) * 0.35f;
                var dot = Coverage(0.22f - len, r);
                var a = MathF.Max(MathF.Max(ring, glow), dot);
                t.SetPixel(x, y, new Color(1f, 0.9f, 0.35f, a));
            }
        t.Apply();
        return new Sprite(t, t.Name, size / 0.8f);
    }

    /// <summary>A soft round shadow, darkest in the middle.</summary>
    public static Sprite SoftShadow(int size = 64)
    {
        var t = new Texture(size, size, null, "BallShadow");
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var len = new Vector2((x + 0.5f - r) / r, (r - y - 0.5f) / r).Length();
                var a = Math.Clamp((1f - len) / 0.55f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                t.SetPixel(x, y, new Color(0f, 0f, 0f, a * 0.6f));
            }
        t.Apply();
        return new Sprite(t, t.Name, size / (TableShadowSize));
    }

    /// <summary>World width of a ball's shadow.</summary>
    public const float TableShadowSize = 0.6f;

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float width, float r)
    {
        var ab = b - a;
        var h = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Coverage(width - Vector2.Distance(p, a + ab * h), r);
    }

    /// <summary>Distance inside a rounded rectangle of pixels (negative outside).</summary>
    private static float RoundedRectDistance(float x, float y, float w, float h, float radius)
    {
        var qx = MathF.Abs(x - w / 2f) - (w / 2f - radius);
        var qy = MathF.Abs(y - h / 2f) - (h / 2f - radius);
        var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f);
        return radius - outside;
    }

    /// <summary>Coverage of a pixel at a signed distance (in normalised units times <paramref name="scale"/> pixels).</summary>
    private static float Coverage(float distance, float scale) => Math.Clamp(distance * scale + 0.5f, 0f, 1f);

    private static float Clamp(float v) => Math.Clamp(v, 0f, 1f);
}
