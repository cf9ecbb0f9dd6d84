using System.Numerics;
using EightBall.Engine.Rendering;

namespace EightBall.Game.Art;

/// <summary>
/// The player's pictures drawn by code: avatar portraits (a head and shoulders on a coloured disc,
/// each id its own colours and hair) and cue sticks (each index its own wood and bands).
/// </summary>
public static class ProfileArt
{
    /// <summary>How many avatar portraits there are; id 0 is the default picture.</summary>
    public const int AvatarCount = 12;

    /// <summary>How many cue pictures there are, one per cue index.</summary>
    public const int CueCount = 16;

    /// <summary>
    /// Avatars index this table directly, so it needs at least AvatarCount entries. Cues take their
    /// accent colour from it too, wrapping by its length.
    /// </summary>
    private static readonly Color[] Backgrounds =
    [
        Color.FromBytes(58, 82, 122), Color.FromBytes(46, 170, 92), Color.FromBytes(206, 62, 62), Color.FromBytes(246, 190, 58),
        Color.FromBytes(120, 84, 196), Color.FromBytes(32, 150, 190), Color.FromBytes(230, 120, 40), Color.FromBytes(60, 60, 72),
        Color.FromBytes(200, 70, 140), Color.FromBytes(20, 120, 110), Color.FromBytes(150, 110, 60), Color.FromBytes(90, 140, 220),
    ];

    private static readonly Color[] Skins =
    [
        Color.FromBytes(120, 78, 52), Color.FromBytes(92, 58, 38), Color.FromBytes(170, 118, 82), Color.FromBytes(70, 44, 30),
        Color.FromBytes(200, 150, 110), Color.FromBytes(140, 94, 62),
    ];

    private static readonly Color[] Shirts =
    [
        Color.FromBytes(240, 244, 250), Color.FromBytes(24, 36, 58), Color.FromBytes(246, 190, 58), Color.FromBytes(46, 170, 92),
        Color.FromBytes(206, 62, 62), Color.FromBytes(90, 116, 160),
    ];

    /// <summary>
    /// Keys hold the number as passed, before wrapping, so avatars 1 and 13 are stored as two
    /// sprites with the same picture. Entries are never removed, and callers share the stored
    /// instance.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = [];
    private static readonly Lock CacheLock = new();

    /// <summary>The portrait of avatar <paramref name="id"/> (any id; it wraps round the set), <paramref name="size"/> pixels square.</summary>
    /// <summary>The face of a player who has chosen no avatar, on every screen alike.</summary>
    public const int NoChoiceAvatar = 0;

    /// <summary>The portrait of avatar <paramref name="id"/> (any id; it wraps round the set), <paramref name="size"/> pixels square.</summary>
    public static Sprite Avatar(int id, int size) => Cached($"avatar:{id}:{size}", () =>
    {
        // C#'s remainder keeps the sign, hence the second step: -1 gives -1, then 11, while 13
        // gives 1.
        var k = ((id % AvatarCount) + AvatarCount) % AvatarCount;
        var p = new PixelPainter(size, size);
        var c = new Vector2(size / 2f);
        // The one-pixel margin keeps the disc's soft edge inside the texture.
        var r = size / 2f - 1;
        var back = Backgrounds[k];
        p.Fill(q => PixelPainter.Circle(q, c, r), q => UiArt.Shade(back, 1.1f - 0.25f * (q.Y / size)));
        var skin = Skins[k % Skins.Length];
        // Multiplying by 5 gives six consecutive ids six different shirts: 1, 0, 5, 4, 3, 2. Ids k
        // and k + 6 share skin and shirt but differ in background and hair style.
        var shirt = Shirts[(k * 5 + 1) % Shirts.Length];
        // shoulders: a wide rounded box cut by the disc
        var shoulders = new Vector2(c.X, size * 0.93f);
        p.Fill(q => MathF.Max(PixelPainter.RoundedBox(q, shoulders, new Vector2(size * 0.34f, size * 0.22f), size * 0.2f),
            PixelPainter.Circle(q, c, r)), shirt);
        // The neck overlaps both shoulders and head, and is painted before the head so that the
        // chin covers its top.
        p.Fill(q => MathF.Max(PixelPainter.RoundedBox(q, new Vector2(c.X, size * 0.66f), new Vector2(size * 0.07f, size * 0.08f), size * 0.03f),
            PixelPainter.Circle(q, c, r)), UiArt.Shade(skin, 0.85f));
        var head = new Vector2(c.X, size * 0.44f);
        var headR = size * 0.2f;
        // Shading as if the ball were 1.4 times larger keeps the edge of the face from turning as
        // dark as a ball's rim.
        p.Fill(q => PixelPainter.Circle(q, head, headR), q => PixelPainter.Shaded(skin, q, head, headR * 1.4f));
        var hair = UiArt.Shade(Color.FromBytes(30, 22, 18), 1 + 0.4f * (k % 3));
        switch (k % 4)
        {
            case 0: // short crop
                // With y pointing down, the second term is negative above the hairline, so only
                // the top of the circle is kept.
                p.Fill(q => MathF.Max(PixelPainter.Circle(q, head, headR * 1.04f), q.Y - (head.Y - headR * 0.35f)), hair);
                break;
            case 1: // high top
                p.Fill(q => PixelPainter.RoundedBox(q, new Vector2(head.X, head.Y - headR * 0.95f), new Vector2(headR * 0.9f, headR * 0.45f), headR * 0.3f), hair);
                break;
            case 2: // long hair round the face
                p.Fill(q => MathF.Max(PixelPainter.Ring(q, head, headR * 1.02f, headR * 0.16f), q.Y - (head.Y + headR * 0.3f)), hair);
                p.Fill(q => MathF.Max(PixelPainter.Circle(q, head, headR * 1.04f), q.Y - (head.Y - headR * 0.45f)), hair);
                break;
            default: // cap
                p.Fill(q => MathF.Max(PixelPainter.Circle(q, head, headR * 1.06f), q.Y - (head.Y - headR * 0.25f)), back == shirt ? hair : UiArt.Shade(shirt, 0.8f));
                p.Fill(q => PixelPainter.RoundedBox(q, new Vector2(head.X + headR * 0.55f, head.Y - headR * 0.28f), new Vector2(headR * 0.6f, headR * 0.1f), headR * 0.08f),
                    UiArt.Shade(shirt, 0.65f));
                break;
        }
        var eye = Color.FromBytes(20, 20, 24);
        p.Fill(q => MathF.Min(PixelPainter.Circle(q, head + new Vector2(-headR * 0.38f, headR * 0.05f), headR * 0.1f),
            PixelPainter.Circle(q, head + new Vector2(headR * 0.38f, headR * 0.05f), headR * 0.1f)), eye);
        // Keeps only the bottom of a ring, from 0.42 to about 0.66 head radii below the head's
        // centre, which leaves a smile.
        p.Fill(q => MathF.Max(PixelPainter.Ring(q, head + new Vector2(0, headR * 0.2f), headR * 0.4f, headR * 0.06f), head.Y + headR * 0.42f - q.Y),
            UiArt.Shade(skin, 0.55f));
        // Painted last to cover the cut edge of the shoulders; it spans the outer three pixels of
        // the disc.
        p.Fill(q => PixelPainter.Ring(q, c, r - 1.5f, 1.5f), UiArt.Shade(back, 0.7f));
        return new Sprite(p.ToTexture($"Avatar{k}"), $"Avatar{k}");
    });

    /// <summary>The cue stick of index <paramref name="index"/>, lying left (butt) to right (tip), <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static Sprite Cue(int index, int width, int height) => Cached($"cue:{index}:{width}x{height}", () =>
    {
        var k = ((index % CueCount) + CueCount) % CueCount;
        var p = new PixelPainter(width, height);
        var mid = height / 2f;
        var butt = height * 0.42f;
        var tip = height * 0.14f;
        float HalfAt(float x) => butt + (tip - butt) * (x / width);
        // The taper limits the height, and the other terms cut the ends: at 400 x 32 the body runs
        // from x = 12.8 to 390.4.
        float Body(Vector2 q) => MathF.Max(MathF.Abs(q.Y - mid) - HalfAt(q.X), MathF.Max(height * 0.4f - q.X, q.X - (width - height * 0.3f)));
        var wood = Color.Lerp(Color.FromBytes(196, 150, 96), Color.FromBytes(120, 70, 40), (k % 4) / 3f);
        var accent = Backgrounds[k % Backgrounds.Length];
        p.Fill(Body, q => UiArt.Shade(wood, 1.15f - 0.45f * MathF.Abs(q.Y - mid) / Math.Max(1, HalfAt(q.X))));
        // butt sleeve and decorative bands
        var sleeveEnd = width * (0.22f + 0.02f * (k % 3));
        p.Fill(q => MathF.Max(Body(q), q.X - sleeveEnd), q => UiArt.Shade(accent, 1.1f - 0.5f * MathF.Abs(q.Y - mid) / Math.Max(1, HalfAt(q.X))));
        for (var band = 0; band < 1 + k % 3; band++)
        {
            var bx = sleeveEnd + height * 0.35f + band * height * 0.5f;
            p.Fill(q => MathF.Max(Body(q), MathF.Abs(q.X - bx) - height * 0.1f), Color.FromBytes(240, 236, 220));
        }
        // Wood, bands and accent all repeat after 12 cues, so only these points tell cues 12 to 15
        // from 0 to 3. Each point narrows to its end 0.2 of the width past the sleeve.
        if (k >= 8) // the better cues carry points of colour into the shaft
            p.Fill(q => MathF.Max(Body(q), MathF.Abs(q.Y - mid) * 3 + (q.X - sleeveEnd) * 0.9f - width * 0.18f), UiArt.Shade(accent, 0.8f));
        // ferrule and tip
        var ferrule = width - height * 0.3f;
        p.Fill(q => PixelPainter.RoundedBox(q, new Vector2(ferrule + height * 0.1f, mid), new Vector2(height * 0.1f, tip), 1), Color.FromBytes(245, 245, 240));
        p.Fill(q => PixelPainter.RoundedBox(q, new Vector2(ferrule + height * 0.24f, mid), new Vector2(height * 0.05f, tip), 1.5f), Color.FromBytes(60, 110, 190));
        // Rounds off the butt by covering the body's square left end at 0.4 of the height.
        p.Fill(q => PixelPainter.Circle(q, new Vector2(height * 0.45f, mid), butt), Color.FromBytes(24, 24, 28));
        return new Sprite(p.ToTexture($"Cue{k}"), $"Cue{k}");
    });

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
}
