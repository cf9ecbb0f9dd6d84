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

    /// <summary>
    /// Cushions, rails, diamonds and pockets; clear over the playing surface but for the cushions'
    /// shadow on the felt. Each pixel is sampled four times so that edges come out smooth.
    /// </summary>
    public static Sprite CreateFrame()
    {
        var size = FrameSize;
        var w = (int)MathF.Round(size.X * FramePixelsPerUnit);
        var h = (int)MathF.Round(size.Y * FramePixelsPerUnit);
        var texture = new Texture(w, h, null, "TableFrame");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < 2; sy++)
                    for (var sx = 0; sx < 2; sx++)
                    {
                        var p = TableGeometry.Centre + new Vector2((x + 0.25f + sx * 0.5f) / FramePixelsPerUnit - size.X / 2f,
                            size.Y / 2f - (y + 0.25f + sy * 0.5f) / FramePixelsPerUnit);
                        var c = FrameColour(p, x, y);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                texture.SetPixel(x, y, a > 0f ? new Color(r / a, g / a, b / a, a / 4f) : Color.Clear);
            }
        texture.Apply();
        return new Sprite(texture, "TableFrame", FramePixelsPerUnit);
    }

    /// <summary>The break area shown while the breaker holds the cue ball: a light wash with a bright edge at its limit.</summary>
    public static Sprite CreateBreakArea(Vector2 size)
    {
        var w = (int)MathF.Round(size.X * FeltPixelsPerUnit);
        var h = (int)MathF.Round(size.Y * FeltPixelsPerUnit);
        var texture = new Texture(w, h, null, "BreakArea");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var fromLimit = (w - 1 - x) / FeltPixelsPerUnit;
                var dashed = (y / 8) % 2 == 0;
                var a = fromLimit < 0.04f ? (dashed ? 0.85f : 0.3f) : 0.1f;
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        texture.Apply();
        return new Sprite(texture, "BreakArea", FeltPixelsPerUnit);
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

    private static readonly Color Leather = Color.FromBytes(26, 22, 20);
    private static readonly Color Rim = Color.FromBytes(150, 132, 96);

    private static Color FrameColour(Vector2 p, int x, int y)
    {
        var dx = MathF.Max(TableGeometry.Left - p.X, p.X - TableGeometry.Right);
        var dy = MathF.Max(TableGeometry.Bottom - p.Y, p.Y - TableGeometry.Top);
        var outside = MathF.Max(dx, dy);

        // The pocket: a round hole set back behind the mouth, a leather cup around it in the rail.
        var (hole, cup) = PocketDistances(p);
        if (hole < 0f) return Shade(Pocket, 0.6f + 1.4f * Math.Clamp(1f + hole / 0.08f, 0f, 1f));
        var throat = ThroatDistance(p);

        if (outside <= 0f)
        {
            // the cushions' shadow on the felt, but not in front of a pocket's opening
            var inside = -outside;
            if (inside > 0.08f || throat < 0.02f) return Color.Clear;
            var t = 1f - inside / 0.08f;
            return new Color(0f, 0f, 0f, 0.3f * t * t);
        }
        if (outside <= CushionWidth)
        {
            // The cushion's nose runs round into each jaw; between the jaws the slate falls away
            // into the pocket, darker the deeper it goes.
            var cushion = RoundedIntersection(outside, throat, NoseRounding);
            if (cushion <= 0f)
            {
                var depth = Math.Clamp(outside / CushionWidth, 0f, 1f);
                var nearHole = Math.Clamp(1f - hole / 0.12f, 0f, 1f);
                return new Color(0f, 0f, 0f, 0.5f + 0.48f * MathF.Max(depth * depth, nearHole));
            }
            // felt over rubber: the nose catches the light, the back of the cushion lies in shade
            var nose = Math.Clamp(1f - cushion / 0.045f, 0f, 1f);
            var back = Math.Clamp((outside - CushionWidth * 0.45f) / (CushionWidth * 0.55f), 0f, 1f);
            if (nose > 0f) return new Color(1f, 1f, 1f, 0.16f * nose * nose);
            return new Color(0f, 0f, 0f, 0.12f + 0.3f * back * back);
        }
        if (cup < 0f)
        {
            var edge = Math.Clamp(-cup / 0.03f, 0f, 1f);
            return Color.Lerp(Rim, Leather, edge);
        }
        if (IsDiamond(p)) return Diamond;
        var grain = Noise(x / 7, y) * 0.18f + MathF.Sin(p.X * 9f + p.Y * 2f) * 0.03f;
        var fromCushion = outside - CushionWidth;
        var fromOuter = FrameMargin - outside;
        var bevel = fromOuter < 0.06f ? 0.85f + 0.25f * (fromOuter / 0.06f) : 1f;
        var lip = fromCushion < 0.05f ? 0.6f + 0.4f * (fromCushion / 0.05f) : 1f;
        var c = Shade(Wood, (0.92f + grain) * bevel * lip);
        return fromOuter < 0.012f ? WoodDark : c;
    }

    /// <summary>How round the cushions' noses are where they turn into the jaws.</summary>
    private const float NoseRounding = 0.06f;

    /// <summary>Distance inside two overlapping regions (a and b inside distances), their corner rounded.</summary>
    private static float RoundedIntersection(float a, float b, float radius)
    {
        if (a >= radius || b >= radius) return MathF.Min(a, b);
        var qa = radius - a;
        var qb = radius - b;
        return radius - MathF.Sqrt(qa * qa + qb * qb);
    }

    /// <summary>Signed distances to the nearest pocket's hole and to its leather cup (negative inside).</summary>
    private static (float Hole, float Cup) PocketDistances(Vector2 p)
    {
        float hole = float.MaxValue, cup = float.MaxValue;
        for (var n = 1; n <= 6; n++)
        {
            var (centre, radius) = Hole(n);
            var d = Vector2.Distance(p, centre);
            hole = MathF.Min(hole, d - radius);
            cup = MathF.Min(cup, d - radius - 0.1f);
        }
        return (hole, cup);
    }

    /// <summary>The hole of pocket n: centre and radius.</summary>
    private static (Vector2 Centre, float Radius) Hole(int n)
    {
        var mouth = TableGeometry.PocketMouth(n);
        var sy = MathF.Sign(mouth.Y - TableGeometry.Centre.Y);
        if (TableGeometry.IsSidePocket(n)) return (mouth + new Vector2(0f, sy * 0.2f), 0.29f);
        var sx = MathF.Sign(mouth.X - TableGeometry.Centre.X);
        return (mouth + Vector2.Normalize(new Vector2(sx, sy)) * 0.16f, 0.31f);
    }

    /// <summary>
    /// Signed distance to the opening of the nearest pocket through the cushions (negative inside):
    /// the channel between its two jaws, whose faces run from the cushions' noses into the pocket as
    /// the table's jaws do.
    /// </summary>
    private static float ThroatDistance(Vector2 p)
    {
        var best = float.MaxValue;
        for (var n = 1; n <= 6; n++)
        {
            var mouth = TableGeometry.PocketMouth(n);
            var sy = MathF.Sign(mouth.Y - TableGeometry.Centre.Y);
            float d;
            if (TableGeometry.IsSidePocket(n))
            {
                var depth = (p.Y - mouth.Y) * sy;
                if (depth < -0.05f) continue;
                var half = TableGeometry.SideGap - MathF.Tan(TableGeometry.SideJawTurn) * MathF.Max(0f, depth);
                d = MathF.Abs(p.X - mouth.X) - half;
            }
            else
            {
                var sx = MathF.Sign(mouth.X - TableGeometry.Centre.X);
                var along = Vector2.Normalize(new Vector2(sx, sy));
                var across = new Vector2(-along.Y, along.X);
                var q = p - mouth;
                if (Vector2.Dot(q, along) < -TableGeometry.CornerGap) continue;
                var depth = Vector2.Dot(q, along) + TableGeometry.CornerGap / MathF.Sqrt(2f);
                d = MathF.Abs(Vector2.Dot(q, across)) - TableGeometry.CornerGap / MathF.Sqrt(2f) + MathF.Tan(TableGeometry.CornerJawTurn) * MathF.Max(0f, depth);
            }
            best = MathF.Min(best, d);
        }
        return best;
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
