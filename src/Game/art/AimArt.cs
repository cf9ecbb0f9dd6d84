using System.Numerics;
using EightBall.Engine.Rendering;

namespace EightBall.Game.Art;

/// <summary>
/// The aim visuals on the table, drawn by code as world sprites: the cue stick (tip toward the
/// ball, lying along the stick object's +x), the ghost ball ring and the wrong-ball marker.
/// </summary>
public static class AimArt
{
    public const float CueLength = 7f;
    public const float CueButtWidth = 0.17f;
    public const float CueTipWidth = 0.085f;
    private const float CuePixelsPerUnit = 128f;

    private static readonly Color Chalk = Color.FromBytes(70, 130, 200);
    private static readonly Color Ferrule = Color.FromBytes(245, 242, 232);
    private static readonly Color Maple = Color.FromBytes(226, 192, 138);
    private static readonly Color MapleDark = Color.FromBytes(190, 146, 88);
    private static readonly Color Ebony = Color.FromBytes(40, 24, 20);
    private static readonly Color Wrap = Color.FromBytes(30, 30, 34);
    private static readonly Color Inlay = Color.FromBytes(214, 170, 60);

    /// <summary>
    /// The cue stick, its tip <paramref name="tipGap"/> world units from the stick object's origin
    /// along +x, so the stick turns about the cue ball's centre with its tip just off the ball.
    /// </summary>
    public static Sprite CueStick(float tipGap)
    {
        var w = (int)(CueLength * CuePixelsPerUnit);
        var h = (int)MathF.Ceiling(CueButtWidth * CuePixelsPerUnit) + 2;
        var painter = new PixelPainter(w, h);
        var mid = h / 2f;
        float HalfWidthAt(float x) => (CueTipWidth + (CueButtWidth - CueTipWidth) * (x / w)) * CuePixelsPerUnit / 2f;
        painter.Fill(p => MathF.Max(MathF.Abs(p.Y - mid) - HalfWidthAt(p.X), MathF.Max(-p.X, p.X - w + 1f)), p => CueColour(p, w, mid, HalfWidthAt(p.X)));
        var texture = painter.ToTexture("CueStick");
        var pivot = new Vector2(-tipGap / CueLength, 0.5f);
        return new Sprite(texture, new RectInt(0, 0, w, h), pivot, CuePixelsPerUnit, "CueStick");
    }

    private static Color CueColour(Vector2 p, int length, float mid, float halfWidth)
    {
        var u = p.X / length;
        var across = halfWidth > 0f ? (p.Y - mid) / halfWidth : 0f;
        var shade = 1f - 0.35f * across * across - (across < 0f ? 0f : 0.1f * across);
        Color c;
        if (p.X < 6f) c = Chalk;
        else if (p.X < 20f) c = Ferrule;
        else if (u < 0.55f) c = Color.Lerp(Maple, MapleDark, u / 0.55f * 0.4f);
        else if (u < 0.58f) c = Inlay;
        else if (u < 0.74f) c = ((int)(p.X / 18f) % 2 == 0) ? Ebony : Color.Lerp(Ebony, Inlay, 0.35f);
        else if (u < 0.76f) c = Inlay;
        else if (u < 0.95f) c = Wrap;
        else c = Ebony;
        return new Color(c.R * shade, c.G * shade, c.B * shade, 1f);
    }

    /// <summary>A ring the size of a ball of <paramref name="ballRadius"/>: where the cue ball will touch.</summary>
    public static Sprite GhostBall(float ballRadius)
    {
        const int size = 64;
        var ppu = size / (ballRadius * 2f + 0.04f);
        var painter = new PixelPainter(size, size);
        var c = new Vector2(size / 2f);
        var r = ballRadius * ppu;
        painter.Fill(p => PixelPainter.Circle(p, c, r), new Color(1f, 1f, 1f, 0.18f));
        painter.Fill(p => PixelPainter.Ring(p, c, r - 1.2f, 1.4f), new Color(1f, 1f, 1f, 0.95f));
        return new Sprite(painter.ToTexture("GhostBall"), "GhostBall", ppu);
    }

    /// <summary>A red barred circle over the ghost ball: the first ball on the line may not be hit first.</summary>
    public static Sprite WrongBall(float ballRadius)
    {
        const int size = 64;
        var ppu = size / (ballRadius * 2f + 0.06f);
        var painter = new PixelPainter(size, size);
        var c = new Vector2(size / 2f);
        var r = ballRadius * ppu;
        var red = Color.FromBytes(235, 45, 45);
        painter.Fill(p => PixelPainter.Circle(p, c, r), new Color(0.1f, 0f, 0f, 0.35f));
        painter.Fill(p => PixelPainter.Ring(p, c, r - 2f, 2.4f), red);
        var d = new Vector2(MathF.Cos(MathF.PI / 4f), -MathF.Sin(MathF.PI / 4f)) * (r - 3f);
        painter.Fill(p => PixelPainter.Segment(p, c - d, c + d, 2.4f), red);
        return new Sprite(painter.ToTexture("WrongBall"), "WrongBall", ppu);
    }
}
