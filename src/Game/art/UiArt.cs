using EightBall.Engine.Rendering;

namespace EightBall.Game.Art;

/// <summary>
/// The shapes of the screens drawn by code at the size they are shown: rounded panels and buttons
/// with a soft top light and an edge, and the loading spinner's ring. Each shape of one size and
/// colour is made once and shared.
/// </summary>
public static class UiArt
{
    private static readonly Dictionary<string, Sprite> Cache = [];
    private static readonly Lock CacheLock = new();

    /// <summary>A rounded rectangle of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static Sprite RoundedRect(int width, int height, int radius, Color fill, Color edge, int edgeWidth, float topLight = 0.12f)
    {
        width = Math.Max(width, 2);
        height = Math.Max(height, 2);
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        var key = $"rr:{width}x{height}:{radius}:{fill}:{edge}:{edgeWidth}:{topLight}";
        return Cached(key, () => DrawRoundedRect(width, height, radius, fill, edge, edgeWidth, topLight, key));
    }

    public static Sprite Panel(int width, int height) =>
        RoundedRect(width, height, UiStyle.PanelRadius, UiStyle.Panel, UiStyle.PanelEdge, UiStyle.EdgeWidth, 0.06f);

    public static Sprite Button(int width, int height, Color fill) =>
        RoundedRect(width, height, UiStyle.ButtonRadius, fill, Shade(fill, 0.7f), UiStyle.EdgeWidth, 0.18f);

    public static Sprite Field(int width, int height) =>
        RoundedRect(width, height, UiStyle.FieldRadius, UiStyle.Field, UiStyle.FieldEdge, 2, 0f);

    /// <summary>A plain square of one colour (backdrops, scrims, bars).</summary>
    public static Sprite Solid(Color colour) =>
        Cached($"solid:{colour}", () => new Sprite(Texture.FromColor(colour, 2, 2, "Solid"), "Solid"));

    /// <summary>The full-screen backdrop: a deep gradient with a soft glow near the top.</summary>
    public static Sprite Backdrop() => Cached("backdrop", () =>
    {
        const int w = 480, h = 270;
        var texture = new Texture(w, h, null, "Backdrop");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var dx = (x - w / 2f) / w;
                var dy = (y - h * 0.2f) / h;
                var glow = MathF.Max(0, 1 - MathF.Sqrt(dx * dx * 1.4f + dy * dy * 2.2f) * 1.6f);
                texture.SetPixel(x, y, Color.Lerp(UiStyle.Backdrop, UiStyle.BackdropGlow, glow * glow));
            }
        texture.Apply();
        return new Sprite(texture, "Backdrop");
    });

    /// <summary>The loading spinner: a ring whose arc fades from full to clear, turned by its component.</summary>
    public static Sprite Spinner(int size) => Cached($"spinner:{size}", () =>
    {
        var texture = new Texture(size, size, null, "Spinner");
        var c = size / 2f;
        var outer = c - 1;
        var inner = outer * 0.68f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f - c;
                var py = y + 0.5f - c;
                var r = MathF.Sqrt(px * px + py * py);
                var cover = Math.Clamp(outer - r + 0.5f, 0, 1) * Math.Clamp(r - inner + 0.5f, 0, 1);
                var angle = (MathF.Atan2(py, px) / (2 * MathF.PI) + 1) % 1;
                // a three-quarter arc that brightens toward its head, then a gap
                var arc = angle < 0.75f ? 0.1f + 0.9f * angle / 0.75f : 0f;
                texture.SetPixel(x, y, UiStyle.Accent.WithAlpha(cover * arc));
            }
        texture.Apply();
        return new Sprite(texture, "Spinner");
    });

    /// <summary>
    /// A lit ball seen from the front with its number disc facing out: the logo of the login screens.
    /// Without <paramref name="digits"/> the disc is left blank for a crisp number in text on top.
    /// </summary>
    public static Sprite BallIcon(int number, int size, bool digits = true) => Cached($"ball:{number}:{size}:{digits}", () =>
    {
        var texture = new Texture(size, size, null, $"BallIcon{number}");
        var light = System.Numerics.Vector3.Normalize(new(-0.45f, 0.6f, -0.66f));
        var c = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var px = (x + 0.5f - c) / (c - 1);
                var py = (c - y - 0.5f) / (c - 1);
                var r2 = px * px + py * py;
                var cover = Math.Clamp((1 - MathF.Sqrt(r2)) * (c - 1) + 0.5f, 0, 1);
                if (cover <= 0)
                {
                    texture.SetPixel(x, y, Color.Clear);
                    continue;
                }
                var n = new System.Numerics.Vector3(px, py, -MathF.Sqrt(MathF.Max(0, 1 - r2)));
                var surface = digits || -n.Z < 0.8f ? BallFaces.SurfaceColour(number, n) : BallFaces.SurfaceColour(0, System.Numerics.Vector3.Normalize(System.Numerics.Vector3.One));
                var diffuse = 0.35f + 0.75f * MathF.Max(0, System.Numerics.Vector3.Dot(n, light));
                var reflected = System.Numerics.Vector3.Reflect(-light, n);
                var specular = MathF.Pow(MathF.Max(0, -reflected.Z), 40) * 0.8f;
                var lit = Color.Lerp(Shade(surface, diffuse), Color.White, specular);
                texture.SetPixel(x, y, lit.WithAlpha(cover));
            }
        texture.Apply();
        return new Sprite(texture, $"BallIcon{number}");
    });

    /// <summary>A gold coin with a rim and a raised centre, for balance labels.</summary>
    public static Sprite Coin(int size) => Cached($"coin:{size}", () =>
    {
        var texture = new Texture(size, size, null, "Coin");
        var c = size / 2f;
        var gold = UiStyle.Accent;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var px = (x + 0.5f - c) / (c - 1);
                var py = (c - y - 0.5f) / (c - 1);
                var r = MathF.Sqrt(px * px + py * py);
                var cover = Math.Clamp((1 - r) * (c - 1) + 0.5f, 0, 1);
                if (cover <= 0)
                {
                    texture.SetPixel(x, y, Color.Clear);
                    continue;
                }
                var light = 1 + 0.25f * (py - px) * 0.5f;
                var shade = r > 0.78f ? 0.78f : r > 0.7f ? 1.12f : 1f;
                var face = r < 0.42f && MathF.Abs(px) < 0.13f ? 1.18f : 1f;
                texture.SetPixel(x, y, Shade(gold, light * shade * face).WithAlpha(cover));
            }
        texture.Apply();
        return new Sprite(texture, "Coin");
    });

    public static Color Shade(Color c, float factor) =>
        new(Math.Clamp(c.R * factor, 0, 1), Math.Clamp(c.G * factor, 0, 1), Math.Clamp(c.B * factor, 0, 1), c.A);

    /// <summary>
    /// The picture of the key, painted once and kept. It is painted outside the lock, so that painters on
    /// other threads (the menu's pictures painted ahead) never hold up one another; when two paint the
    /// same key at once, the first kept is the one every caller gets.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (CacheLock)
            if (Cache.TryGetValue(key, out var kept)) return kept;
        var sprite = make();
        lock (CacheLock)
        {
            if (Cache.TryGetValue(key, out var first)) return first;
            Cache[key] = sprite;
            return sprite;
        }
    }

    private static Sprite DrawRoundedRect(int w, int h, int radius, Color fill, Color edge, int edgeWidth, float topLight, string name)
    {
        var texture = new Texture(w, h, null, name);
        // well inside the edge a pixel is the row's body colour, whole: those spans are copied, not worked out
        // (the same bytes the outline's formula gives there)
        // rows clear of the corners' curve, and in them the span clear of the side edges
        var innerRows = h / 2f - MathF.Max(radius, edgeWidth + 1f);
        var innerHalf = w / 2f - edgeWidth - 1f;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                if (MathF.Abs(y + 0.5f - h / 2f) <= innerRows && MathF.Abs(x + 0.5f - w / 2f) <= innerHalf)
                {
                    var from = x;
                    while (x + 1 < w && MathF.Abs(x + 1.5f - w / 2f) <= innerHalf) x++;
                    FillRow(texture, from, x, y, Shade(fill, 1 + topLight * (1 - 2f * y / h)));
                    continue;
                }
                // signed distance to the rounded outline, negative inside
                var qx = MathF.Abs(x + 0.5f - w / 2f) - (w / 2f - radius);
                var qy = MathF.Abs(y + 0.5f - h / 2f) - (h / 2f - radius);
                var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                var d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                var cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover <= 0)
                {
                    texture.SetPixel(x, y, Color.Clear);
                    continue;
                }
                // row 0 is the top of the picture: light falls from above
                var light = 1 + topLight * (1 - 2f * y / h);
                var body = Shade(fill, light);
                var edgeMix = Math.Clamp(d + edgeWidth + 0.5f, 0, 1);
                var c = Color.Lerp(body, edge, edgeMix);
                texture.SetPixel(x, y, c.WithAlpha(c.A * cover));
            }
        texture.Apply();
        return new Sprite(texture, name);
    }

    private static void FillRow(Texture texture, int fromX, int toX, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var pixels = texture.Pixels;
        for (int i = (y * texture.Width + fromX) * 4, end = (y * texture.Width + toX) * 4; i <= end; i += 4)
        {
            pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
        }
    }
}
