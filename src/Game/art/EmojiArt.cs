/*
 * Builds each face on first request and keeps it, so later requests for the same name and size get
 * the same sprite back. A face is painted in layers: a shaded disc, a darker rim, then the
 * features picked by name, each fill covering the ones before it. Shapes are distance functions
 * that are negative inside, so MathF.Max keeps the overlap of two shapes and MathF.Min joins them.
 * Features are placed as fractions of the face radius, with y growing downward.
 */
using System.Numerics;
using EightBall.Engine.Rendering;

namespace EightBall.Game.Art;

/// <summary>The emoji faces a player sends in a match, painted as pictures: one per emoji name.</summary>
public static class EmojiArt
{
    /// <summary>
    /// Keyed by name and size, as in "Wow:64". Entries are never removed, so each new pair adds a
    /// sprite for good.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = [];
    private static readonly Lock CacheLock = new();

    private static readonly Color Yellow = Color.FromBytes(255, 204, 64);
    private static readonly Color Red = Color.FromBytes(236, 92, 60);
    private static readonly Color Ink = Color.FromBytes(70, 40, 20);
    private static readonly Color Tear = Color.FromBytes(90, 170, 250);
    private static readonly Color Glass = Color.FromBytes(24, 24, 32);

    /// <summary>The face of <paramref name="name"/> ("Smile", "Laugh", "Wow", "Angry", "Cry", "Cool"); an unknown name smiles.</summary>
    public static Sprite Face(string name, int size)
    {
        // Held during painting too, so two threads asking for the same new face can't both paint
        // it; other callers wait meanwhile.
        lock (CacheLock)
        {
            var key = name + ":" + size;
            if (!Cache.TryGetValue(key, out var sprite)) Cache[key] = sprite = Paint(name, size);
            return sprite;
        }
    }

    private static Sprite Paint(string name, int size)
    {
        var p = new PixelPainter(size, size);
        var c = new Vector2(size / 2f);
        // The 2 pixel margin keeps the disc off the picture's edge; size must exceed 4 for a
        // positive radius. Size 64 gives r = 30 and a left eye at (21.2, 25.4).
        var r = size / 2f - 2f;
        var skin = name == "Angry" ? Red : Yellow;
        p.Fill(q => PixelPainter.Circle(q, c, r), q => PixelPainter.Shaded(skin, q, c, r * 1.3f));
        p.Fill(q => PixelPainter.Ring(q, c, r - 1f, 1.5f), UiArt.Shade(skin, 0.7f));
        var left = c + new Vector2(-r * 0.36f, -r * 0.22f);
        var right = c + new Vector2(r * 0.36f, -r * 0.22f);
        var line = r * 0.07f;
        switch (name)
        {
            case "Laugh":
                // eyes shut in upward arcs, the mouth wide open
                foreach (var e in new[] { left, right })
                    p.Fill(q => MathF.Max(PixelPainter.Ring(q, e + new Vector2(0, r * 0.1f), r * 0.16f, line), q.Y - (e.Y + r * 0.05f)), Ink);
                p.Fill(q => MathF.Max(PixelPainter.Circle(q, c + new Vector2(0, r * 0.12f), r * 0.5f), c.Y + r * 0.12f - q.Y), Ink);
                // The tongue is clipped to a circle slightly smaller than the mouth's, 0.48r
                // against 0.5r, which leaves a thin ink edge below it.
                p.Fill(q => MathF.Max(PixelPainter.Circle(q, c + new Vector2(0, r * 0.5f), r * 0.22f), PixelPainter.Circle(q, c + new Vector2(0, r * 0.12f), r * 0.48f)),
                    Color.FromBytes(230, 90, 100));
                break;
            case "Wow":
                foreach (var e in new[] { left, right }) p.Fill(q => PixelPainter.Circle(q, e, r * 0.12f), Ink);
                p.Fill(q => PixelPainter.Ring(q, c + new Vector2(0, r * 0.38f), r * 0.17f, line * 1.2f), Ink);
                break;
            case "Angry":
                // s mirrors the brows: the outer end sits 0.2r above the eye and the inner end
                // 0.08r, so both slope down toward the nose.
                foreach (var (e, s) in new[] { (left, 1f), (right, -1f) })
                {
                    p.Fill(q => PixelPainter.Circle(q, e + new Vector2(0, r * 0.05f), r * 0.09f), Ink);
                    p.Fill(q => PixelPainter.Segment(q, e + new Vector2(-s * r * 0.2f, -r * 0.2f), e + new Vector2(s * r * 0.18f, -r * 0.08f), line), Ink);
                }
                // Keeping just the ring's top, above c.Y + 0.55r, bends the mouth into a frown.
                p.Fill(q => MathF.Max(PixelPainter.Ring(q, c + new Vector2(0, r * 0.7f), r * 0.32f, line), q.Y - (c.Y + r * 0.55f)), Ink);
                break;
            case "Cry":
                foreach (var e in new[] { left, right }) p.Fill(q => PixelPainter.Circle(q, e, r * 0.1f), Ink);
                p.Fill(q => MathF.Max(PixelPainter.Ring(q, c + new Vector2(0, r * 0.72f), r * 0.3f, line), q.Y - (c.Y + r * 0.58f)), Ink);
                p.Fill(q => MathF.Min(PixelPainter.Circle(q, left + new Vector2(0, r * 0.32f), r * 0.1f),
                    PixelPainter.Segment(q, left + new Vector2(0, r * 0.14f), left + new Vector2(0, r * 0.3f), r * 0.05f)), Tear);
                break;
            case "Cool":
                foreach (var e in new[] { left, right })
                    p.Fill(q => PixelPainter.RoundedBox(q, e, new Vector2(r * 0.24f, r * 0.15f), r * 0.08f), Glass);
                p.Fill(q => PixelPainter.Segment(q, left, right, line * 0.8f), Glass);
                p.Fill(q => MathF.Max(PixelPainter.Ring(q, c + new Vector2(0, r * 0.05f), r * 0.45f, line), c.Y + r * 0.3f - q.Y), Ink);
                break;
            default:
                foreach (var e in new[] { left, right }) p.Fill(q => PixelPainter.Circle(q, e, r * 0.1f), Ink);
                // Here the ring's bottom is kept, making a smile: at size 64 it shows from y = 41
                // down to about 47.
                p.Fill(q => MathF.Max(PixelPainter.Ring(q, c + new Vector2(0, r * 0.05f), r * 0.45f, line), c.Y + r * 0.3f - q.Y), Ink);
                break;
        }
        return new Sprite(p.ToTexture("Emoji" + name), "Emoji" + name);
    }
}
