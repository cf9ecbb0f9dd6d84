using System.Numerics;
using EightBall.Engine.Rendering;

namespace EightBall.Game.Art;

/// <summary>
/// The shot controls beside the table, drawn by code as UI pictures: the power bar (track, strength
/// glow, knob), the fine-aim wheel (body and its ridges) and the spin ball with its red dot.
/// </summary>
public static class ControlArt
{
    private static readonly Color Panel = Color.FromBytes(24, 28, 38, 235);
    private static readonly Color Rim = Color.FromBytes(120, 130, 150);
    private static readonly Color Groove = Color.FromBytes(10, 12, 16);
    private static readonly Color Ivory = Color.FromBytes(246, 244, 236);
    private static readonly Color Red = Color.FromBytes(222, 36, 36);

    /// <summary>The power bar's frame: a dark rounded panel with a groove down its middle and tick marks.</summary>
    public static Sprite PowerTrack(int width, int height, int grooveTop, int grooveBottom)
    {
        var painter = new PixelPainter(width, height);
        var c = new Vector2(width / 2f, height / 2f);
        painter.Fill(p => PixelPainter.RoundedBox(p, c, new Vector2(width / 2f - 1f, height / 2f - 1f), 22f), Panel);
        painter.Fill(p => RimDistance(p, c, width, height), Rim);
        var grooveHalf = new Vector2(width * 0.16f, (grooveBottom - grooveTop) / 2f + 8f);
        var grooveCentre = new Vector2(width / 2f, (grooveTop + grooveBottom) / 2f);
        painter.Fill(p => PixelPainter.RoundedBox(p, grooveCentre, grooveHalf, grooveHalf.X), Groove);
        for (var k = 0; k <= 10; k++)
        {
            var y = grooveTop + (grooveBottom - grooveTop) * k / 10f;
            var len = k % 5 == 0 ? width * 0.16f : width * 0.09f;
            var x0 = width * 0.14f;
            painter.Fill(p => PixelPainter.Segment(p, new Vector2(x0, y), new Vector2(x0 + len, y), 1.6f), Rim);
            painter.Fill(p => PixelPainter.Segment(p, new Vector2(width - x0, y), new Vector2(width - x0 - len, y), 1.6f), Rim);
        }
        return new Sprite(painter.ToTexture("PowerTrack"), "PowerTrack");
    }

    private static float RimDistance(Vector2 p, Vector2 c, int width, int height) =>
        MathF.Abs(PixelPainter.RoundedBox(p, c, new Vector2(width / 2f - 3f, height / 2f - 3f), 20f)) - 1.5f;

    /// <summary>The strength glow in the groove: white, tinted grey by the bar, warmer toward full pull.</summary>
    public static Sprite PowerGlow()
    {
        const int w = 16, h = 128;
        var painter = new PixelPainter(w, h);
        var c = new Vector2(w / 2f, h / 2f);
        painter.Fill(p => PixelPainter.RoundedBox(p, c, new Vector2(w / 2f - 0.5f, h / 2f - 0.5f), w / 2f - 0.5f),
            p => Color.Lerp(Color.FromBytes(255, 255, 255), Color.FromBytes(255, 150, 90), p.Y / h));
        return new Sprite(painter.ToTexture("PowerGlow"), "PowerGlow");
    }

    /// <summary>The knob the shooter pulls down: a cue butt seen end-on, with grip lines.</summary>
    public static Sprite PowerKnob(int width, int height)
    {
        var painter = new PixelPainter(width, height);
        var c = new Vector2(width / 2f, height / 2f);
        var half = new Vector2(width / 2f - 1f, height / 2f - 1f);
        painter.Fill(p => PixelPainter.RoundedBox(p, c, half, height / 2f - 1f), p =>
        {
            var t = (p.Y - c.Y) / half.Y;
            var shade = 1f - 0.45f * t * t - 0.15f * t;
            return new Color(0.86f * shade, 0.70f * shade, 0.45f * shade);
        });
        painter.Fill(p => MathF.Abs(PixelPainter.RoundedBox(p, c, half - new Vector2(2f), height / 2f - 3f)) - 1.2f, Color.FromBytes(60, 36, 20));
        for (var k = -2; k <= 2; k++)
        {
            var x = c.X + k * width * 0.12f;
            painter.Fill(p => PixelPainter.Segment(p, new Vector2(x, height * 0.28f), new Vector2(x, height * 0.72f), 1.8f), Color.FromBytes(80, 50, 28));
        }
        return new Sprite(painter.ToTexture("PowerKnob"), "PowerKnob");
    }

    /// <summary>The fine-aim wheel seen edge-on: a drum, lit in its middle and dark toward both ends.</summary>
    public static Sprite WheelBody(int width, int height)
    {
        var painter = new PixelPainter(width, height);
        var c = new Vector2(width / 2f, height / 2f);
        painter.Fill(p => PixelPainter.RoundedBox(p, c, new Vector2(width / 2f - 1f, height / 2f - 1f), 18f), Panel);
        var drumHalf = new Vector2(width / 2f - 12f, height / 2f - 12f);
        painter.Fill(p => PixelPainter.RoundedBox(p, c, drumHalf, 12f), p =>
        {
            var t = (p.Y - c.Y) / drumHalf.Y;
            var light = MathF.Sqrt(Math.Max(0f, 1f - t * t));
            var s = 0.18f + 0.62f * light;
            return new Color(0.55f * s, 0.58f * s, 0.64f * s);
        });
        painter.Fill(p => MathF.Abs(PixelPainter.RoundedBox(p, c, new Vector2(width / 2f - 3f, height / 2f - 3f), 16f)) - 1.5f, Rim);
        return new Sprite(painter.ToTexture("WheelBody"), "WheelBody");
    }

    /// <summary>One stripe picture of the wheel: dark ridges across it, evenly spaced, on a clear ground.</summary>
    public static Sprite WheelRidges(int width, int height, int spacing)
    {
        var painter = new PixelPainter(width, height);
        for (var y = spacing / 2f; y < height; y += spacing)
        {
            var yy = y;
            painter.Fill(p => PixelPainter.Segment(p, new Vector2(6f, yy), new Vector2(width - 6f, yy), 2.2f), new Color(0.05f, 0.06f, 0.08f, 0.85f));
            painter.Fill(p => PixelPainter.Segment(p, new Vector2(6f, yy + 3.5f), new Vector2(width - 6f, yy + 3.5f), 1f), new Color(1f, 1f, 1f, 0.25f));
        }
        return new Sprite(painter.ToTexture("WheelRidges"), "WheelRidges");
    }

    /// <summary>An ivory cue ball, shaded, with faint cross-hairs: the spin ball (big) and the HUD's spin button (small).</summary>
    public static Sprite SpinBall(int size)
    {
        var painter = new PixelPainter(size, size);
        var c = new Vector2(size / 2f);
        var r = size / 2f - 2f;
        painter.Fill(p => PixelPainter.Circle(p, c, r), p => PixelPainter.Shaded(Ivory, p, c, r));
        var hair = new Color(0.3f, 0.32f, 0.36f, 0.35f);
        var w = Math.Max(0.8f, size / 260f);
        painter.Fill(p => PixelPainter.Segment(p, c - new Vector2(r * 0.85f, 0f), c + new Vector2(r * 0.85f, 0f), w), hair);
        painter.Fill(p => PixelPainter.Segment(p, c - new Vector2(0f, r * 0.85f), c + new Vector2(0f, r * 0.85f), w), hair);
        painter.Fill(p => PixelPainter.Ring(p, c, r * 0.5f, w), hair);
        painter.Fill(p => PixelPainter.Ring(p, c, r - 1f, Math.Max(1f, size / 120f)), Color.FromBytes(150, 150, 150));
        return new Sprite(painter.ToTexture("SpinBall"), "SpinBall");
    }

    /// <summary>The red dot: where on the cue ball the cue will strike.</summary>
    public static Sprite RedDot(int size)
    {
        var painter = new PixelPainter(size, size);
        var c = new Vector2(size / 2f);
        var r = size / 2f - 1f;
        painter.Fill(p => PixelPainter.Circle(p, c, r), Color.White);
        painter.Fill(p => PixelPainter.Circle(p, c, r - Math.Max(1.5f, size / 12f)), p => PixelPainter.Shaded(Red, p, c, r));
        return new Sprite(painter.ToTexture("RedDot"), "RedDot");
    }
}
