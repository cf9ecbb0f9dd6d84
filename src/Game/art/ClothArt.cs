using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Game.Table;

namespace EightBall.Game.Art;

/// <summary>
/// The table drawn by code: a felt per table number (its colour changes with the table), the frame
/// laid over it (cushions, wooden rails with diamonds, the six pockets) and the ball-return chute
/// beside the table. All are sprites in world units, centred on their objects.
/// </summary>
public static class ClothArt
{
    /// <summary>Table numbers in use start at 0; one cloth each.</summary>
    public const int TableCount = 14;

    public const float FeltPixelsPerUnit = 40f;
    public const float FramePixelsPerUnit = 80f;

    /// <summary>The felt reaches under the cushions so the frame's shading tints it.</summary>
    public static readonly Vector2 FeltSize = new(TableGeometry.HalfLength * 2f + 0.8f, TableGeometry.HalfWidth * 2f + 0.8f);

    public const float CushionWidth = 0.22f;
    public static float FrameMargin => CushionWidth + TableGeometry.RailWidth;
    public static Vector2 FrameSize => new(TableGeometry.HalfLength * 2f + 2f * FrameMargin, TableGeometry.HalfWidth * 2f + 2f * FrameMargin);

    private static readonly Color[] Felts =
    [
        Color.FromBytes(20, 110, 60),   // 0 green
        Color.FromBytes(18, 82, 150),   // 1 blue
        Color.FromBytes(140, 28, 36),   // 2 red
        Color.FromBytes(90, 40, 130),   // 3 purple
        Color.FromBytes(16, 120, 120),  // 4 teal
        Color.FromBytes(60, 60, 66),    // 5 charcoal
        Color.FromBytes(150, 90, 20),   // 6 amber
        Color.FromBytes(30, 130, 40),   // 7 bright green
        Color.FromBytes(20, 50, 110),   // 8 navy
        Color.FromBytes(110, 20, 70),   // 9 wine
        Color.FromBytes(40, 100, 90),   // 10 sea
        Color.FromBytes(100, 100, 30),  // 11 olive
        Color.FromBytes(28, 28, 32),    // 12 black
        Color.FromBytes(120, 50, 20),   // 13 rust
    ];

    private static readonly Color Wood = Color.FromBytes(92, 52, 26);
    private static readonly Color WoodDark = Color.FromBytes(62, 34, 16);
    private static readonly Color Pocket = Color.FromBytes(8, 8, 8);
    private static readonly Color Diamond = Color.FromBytes(235, 225, 190);

    public static Color FeltColour(int tableNumber) => Felts[((tableNumber % Felts.Length) + Felts.Length) % Felts.Length];

    /// <summary>The cloth sprites, element n for table n.</summary>
    public static Sprite[] CreateCloths()
    {
        var sprites = new Sprite[TableCount];
        for (var n = 0; n < TableCount; n++) sprites[n] = CreateCloth(n);
        return sprites;
    }

    /// <summary>The felt of one table, with the spots marked.</summary>
    public static Sprite CreateCloth(int tableNumber)
    {
        var w = (int)MathF.Round(FeltSize.X * FeltPixelsPerUnit);
        var h = (int)MathF.Round(FeltSize.Y * FeltPixelsPerUnit);
        var texture = new Texture(w, h, null, $"Cloth{tableNumber}");
        var felt = FeltColour(tableNumber);
        var centre = TableGeometry.Centre;
        Vector2[] spots = [Flat(TableGeometry.BreakSpot), Flat(TableGeometry.CentreSpot), Flat(TableGeometry.FootSpot)];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = centre + new Vector2((x + 0.5f) / FeltPixelsPerUnit - FeltSize.X / 2f, FeltSize.Y / 2f - (y + 0.5f) / FeltPixelsPerUnit);
                var c = Shade(felt, 1f + (Noise(x, y) - 0.5f) * 0.06f - Vignette(p) * 0.12f);
                foreach (var s in spots)
                    if (Vector2.Distance(p, s) < 0.045f) c = Color.Lerp(c, Color.White, 0.55f);
                texture.SetPixel(x, y, c);
            }
        texture.Apply();
        return new Sprite(texture, $"Cloth{tableNumber}", FeltPixelsPerUnit);
    }

    /// <summary>Cushions, rails, diamonds and pockets; clear over the playing surface.</summary>
    public static Sprite CreateFrame()
    {
        var size = FrameSize;
        var w = (int)MathF.Round(size.X * FramePixelsPerUnit);
        var h = (int)MathF.Round(size.Y * FramePixelsPerUnit);
        var texture = new Texture(w, h, null, "TableFrame");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = TableGeometry.Centre + new Vector2((x + 0.5f) / FramePixelsPerUnit - size.X / 2f, size.Y / 2f - (y + 0.5f) / FramePixelsPerUnit);
                texture.SetPixel(x, y, FrameColour(p, x, y));
            }
        texture.Apply();
        return new Sprite(texture, "TableFrame", FramePixelsPerUnit);
    }

    /// <summary>The groove beside the right rail where potted balls line up.</summary>
    public static Sprite CreateChute(Vector2 size)
    {
        var w = (int)MathF.Round(size.X * FramePixelsPerUnit);
        var h = (int)MathF.Round(size.Y * FramePixelsPerUnit);
        var texture = new Texture(w, h, null, "Chute");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var edge = MathF.Min(MathF.Min(x, w - 1 - x), MathF.Min(y, h - 1 - y)) / FramePixelsPerUnit;
                var c = edge < 0.05f ? WoodDark : Shade(Color.FromBytes(24, 20, 18), 1f + (Noise(x, y) - 0.5f) * 0.1f);
                texture.SetPixel(x, y, c);
            }
        texture.Apply();
        return new Sprite(texture, "Chute", FramePixelsPerUnit);
    }

    private static Color FrameColour(Vector2 p, int x, int y)
    {
        if (InPocket(p)) return Pocket;
        var dx = MathF.Max(TableGeometry.Left - p.X, p.X - TableGeometry.Right);
        var dy = MathF.Max(TableGeometry.Bottom - p.Y, p.Y - TableGeometry.Top);
        var outside = MathF.Max(dx, dy);
        if (outside <= 0f) return Color.Clear;
        if (outside <= CushionWidth)
        {
            if (InPocketGap(p)) return Pocket;
            // a translucent shade over the felt: the cushion keeps the cloth's colour, a little darker
            var nose = outside < 0.03f ? 0.18f : 0.32f;
            return new Color(0f, 0f, 0f, nose);
        }
        if (IsDiamond(p)) return Diamond;
        var grain = Noise(x / 7, y) * 0.18f + MathF.Sin(p.X * 9f + p.Y * 2f) * 0.03f;
        var edge = MathF.Min(outside - CushionWidth, FrameMargin - outside);
        var c = Shade(Wood, 0.92f + grain);
        return edge < 0.04f ? WoodDark : c;
    }

    private static bool InPocket(Vector2 p)
    {
        for (var n = 1; n <= 6; n++)
        {
            var mouth = TableGeometry.PocketMouth(n);
            var side = TableGeometry.IsSidePocket(n);
            var setBack = side ? new Vector2(0f, MathF.Sign(mouth.Y - TableGeometry.Centre.Y) * 0.12f)
                               : Vector2.Normalize(new Vector2(MathF.Sign(mouth.X), MathF.Sign(mouth.Y - TableGeometry.Centre.Y))) * 0.1f;
            var radius = side ? 0.27f : 0.3f;
            if (Vector2.Distance(p, mouth + setBack) < radius) return true;
        }
        return false;
    }

    private static bool InPocketGap(Vector2 p)
    {
        var fromLeft = p.X - TableGeometry.Left;
        var fromRight = TableGeometry.Right - p.X;
        var fromBottom = p.Y - TableGeometry.Bottom;
        var fromTop = TableGeometry.Top - p.Y;
        var nearCornerX = fromLeft < TableGeometry.CornerGap || fromRight < TableGeometry.CornerGap;
        var nearCornerY = fromBottom < TableGeometry.CornerGap || fromTop < TableGeometry.CornerGap;
        var inSideGap = MathF.Abs(p.X - TableGeometry.Centre.X) < TableGeometry.SideGap && (fromTop < 0 || fromBottom < 0);
        return nearCornerX && nearCornerY || inSideGap;
    }

    private static bool IsDiamond(Vector2 p)
    {
        var railMiddle = CushionWidth + TableGeometry.RailWidth * 0.5f;
        var l = TableGeometry.HalfLength * 2f;
        var wdt = TableGeometry.HalfWidth * 2f;
        for (var i = 1; i < 8; i++)
        {
            if (i == 4) continue;
            var x = TableGeometry.Left + l * i / 8f;
            if (DiamondAt(p, new Vector2(x, TableGeometry.Top + railMiddle))) return true;
            if (DiamondAt(p, new Vector2(x, TableGeometry.Bottom - railMiddle))) return true;
        }
        for (var i = 1; i < 4; i++)
        {
            var y = TableGeometry.Bottom + wdt * i / 4f;
            if (DiamondAt(p, new Vector2(TableGeometry.Left - railMiddle, y))) return true;
            if (DiamondAt(p, new Vector2(TableGeometry.Right + railMiddle, y))) return true;
        }
        return false;
    }

    private static bool DiamondAt(Vector2 p, Vector2 c) => MathF.Abs(p.X - c.X) + MathF.Abs(p.Y - c.Y) < 0.06f;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float Vignette(Vector2 p)
    {
        var d = (p - TableGeometry.Centre) / new Vector2(TableGeometry.HalfLength, TableGeometry.HalfWidth);
        return Math.Clamp(d.LengthSquared() * 0.5f, 0f, 1f);
    }

    private static Color Shade(Color c, float f) => new(Math.Clamp(c.R * f, 0f, 1f), Math.Clamp(c.G * f, 0f, 1f), Math.Clamp(c.B * f, 0f, 1f), c.A);

    /// <summary>Deterministic per-pixel noise in [0, 1): the weave of the cloth, the grain of the wood.</summary>
    private static float Noise(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65536f;
        }
    }
}
