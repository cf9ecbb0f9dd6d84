using System.Globalization;
using System.Numerics;
using EightBall.Engine.Rendering;

namespace EightBall.Game.Art;

/// <summary>
/// Country flags drawn by code as simple shapes: bands of colour (across, down, diagonal, or a hoist
/// band with two halves beside it), with an optional hoist triangle, canton and star. They are
/// likenesses for recognising a country in a list, not exact flags.
/// </summary>
public static class FlagArt
{
    // code: pattern, band colours, then optional T (hoist triangle), C (canton), S (star in the middle, or
    // at the hoist when there is a triangle or canton). Patterns: H across, V down, D diagonal, L hoist band + two halves.
    private static readonly Dictionary<string, string> Designs = new(StringComparer.Ordinal)
    {
        ["DZ"] = "V 006233 FFFFFF S:D21034", ["AO"] = "H CC092F 000000 S:FFCB00", ["BJ"] = "L 008751 FCD116 E8112D",
        ["BW"] = "H 75AADB FFFFFF 000000 FFFFFF 75AADB", ["BF"] = "H EF2B2D 009E49 S:FCD116", ["BI"] = "H CE1126 1EB53A S:FFFFFF",
        ["CV"] = "H 003893 003893 FFFFFF CF2027 FFFFFF 003893 S:F7D116", ["CM"] = "V 007A5E CE1126 FCD116 S:FCD116",
        ["CF"] = "H 003082 FFFFFF 289728 FFCE00 S:FFCE00", ["TD"] = "V 002664 FECB00 C60C30",
        ["KM"] = "H FFC61E FFFFFF CE1126 3A75C4 T:3D8E33", ["CG"] = "D 009543 FBDE4A DC241F", ["CD"] = "D 007FFF F7D618 CE1021 F7D618 007FFF",
        ["CI"] = "V F77F00 FFFFFF 009E60", ["DJ"] = "H 6AB2E7 12AD2B T:FFFFFF", ["EG"] = "H CE1126 FFFFFF 000000 S:C09300",
        ["GQ"] = "H 3E9A00 FFFFFF E32118 T:0073CE", ["ER"] = "H 12AD2B 4189DD T:EA0437", ["SZ"] = "H 3E5EB9 FFD900 B10C0C B10C0C FFD900 3E5EB9",
        ["ET"] = "H 078930 FCDD09 DA121A S:0F47AF", ["GA"] = "H 009E60 FCD116 3A75C4", ["GM"] = "H CE1126 FFFFFF 0C1C8C FFFFFF 3A7728",
        ["GH"] = "H CE1126 FCD116 006B3F S:000000", ["GN"] = "V CE1126 FCD116 009460", ["GW"] = "L CE1126 FCD116 009E49 S:000000",
        ["KE"] = "H 000000 FFFFFF BB0000 BB0000 FFFFFF 006600 S:BB0000", ["LS"] = "H 00209F FFFFFF FFFFFF 009543 S:000000",
        ["LR"] = "H BF0A30 FFFFFF BF0A30 FFFFFF BF0A30 C:002868", ["LY"] = "H E70013 000000 000000 239E46 S:FFFFFF",
        ["MG"] = "L FFFFFF FC3D32 007E3A", ["MW"] = "H 000000 CE1126 339E35 S:CE1126", ["ML"] = "V 14B53A FCD116 CE1126",
        ["MR"] = "H D01C1F 00A95C 00A95C 00A95C D01C1F S:FFD700", ["MU"] = "H EA2839 1A206D FFD500 00A551",
        ["MA"] = "H C1272D S:006233", ["MZ"] = "H 007168 FFFFFF 000000 FFFFFF FCE100 T:D21034", ["NA"] = "D 003580 FFFFFF D21034 FFFFFF 009543",
        ["NE"] = "H E05206 FFFFFF 0DB02B S:E05206", ["NG"] = "V 008751 FFFFFF 008751", ["RW"] = "H 00A1DE 00A1DE FAD201 20603D S:FAD201",
        ["ST"] = "H 12AD2B FFCE00 FFCE00 12AD2B T:D21034", ["SN"] = "V 00853F FDEF42 E31B23 S:00853F", ["SC"] = "D 003F87 FCD856 D62828 FFFFFF 007A3D",
        ["SL"] = "H 1EB53A FFFFFF 0072C6", ["SO"] = "H 4189DD S:FFFFFF", ["ZA"] = "H E03C31 FFFFFF 007749 FFFFFF 001489 T:000000",
        ["SS"] = "H 000000 FFFFFF DA121A FFFFFF 078930 T:0F47AF", ["SD"] = "H D21034 FFFFFF 000000 T:007229", ["TZ"] = "D 1EB53A FCD116 000000 FCD116 00A3DD",
        ["TG"] = "H 006A4E FFCE00 006A4E FFCE00 006A4E C:D21034", ["TN"] = "H E70013 S:FFFFFF", ["UG"] = "H 000000 FCDC04 D90000 000000 FCDC04 D90000 S:FFFFFF",
        ["ZM"] = "H 198A00 S:EF7D00", ["ZW"] = "H 006400 FFD200 D40000 000000 D40000 FFD200 006400 T:FFFFFF",
        ["US"] = "H B22234 FFFFFF B22234 FFFFFF B22234 FFFFFF B22234 C:3C3B6E", ["IN"] = "H FF9933 FFFFFF 138808 S:000080",
    };

    /// <summary>True when a flag is drawn for <paramref name="code"/>.</summary>
    public static bool Has(string? code) => code is not null && Designs.ContainsKey(code);

    /// <summary>Every country code that has a flag.</summary>
    public static IEnumerable<string> Codes => Designs.Keys;

    /// <summary>
    /// Keyed by code and size, so one flag at two sizes takes two entries. Nothing removes entries,
    /// and callers asking for the same key share one Sprite.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = [];
    private static readonly Lock CacheLock = new();

    /// <summary>The flag of <paramref name="code"/> at <paramref name="width"/> x <paramref name="height"/>; null when there is none.</summary>
    public static Sprite? Flag(string? code, int width, int height)
    {
        if (!Has(code)) return null;
        var key = $"{code}:{width}x{height}";
        lock (CacheLock)
            if (Cache.TryGetValue(key, out var kept)) return kept;
        // painted outside the lock, as the other picture caches do; the first kept is the one every caller gets
        var sprite = Draw(code!, Designs[code!], width, height);
        lock (CacheLock)
        {
            if (Cache.TryGetValue(key, out var first)) return first;
            Cache[key] = sprite;
            return sprite;
        }
    }

    private static Sprite Draw(string code, string design, int w, int h)
    {
        var parts = design.Split(' ');
        var pattern = parts[0];
        // Tokens with a colon are options, not bands. Repeating a colour widens its band, as each
        // token takes an equal share.
        var bands = parts.Skip(1).Where(p => !p.Contains(':')).Select(Hex).ToArray();
        // Finds the token starting with the letter and a colon, and cuts those two characters off;
        // null means the design lacks that shape.
        Color? Option(string letter) => parts.FirstOrDefault(p => p.StartsWith(letter + ":", StringComparison.Ordinal)) is { } o ? Hex(o[2..]) : null;
        var triangle = Option("T");
        var canton = Option("C");
        var star = Option("S");
        var p = new PixelPainter(w, h);
        var corner = Math.Max(2f, h * 0.08f);
        var box = new Vector2(w / 2f, h / 2f);
        // The half-size is cut by half a pixel, which leaves the smoothed edge room inside the
        // texture.
        float Outline(Vector2 q) => PixelPainter.RoundedBox(q, box, box - new Vector2(0.5f), corner);
        Color BandAt(Vector2 q)
        {
            var u = q.X / w;
            var v = q.Y / h;
            return pattern switch
            {
                "V" => bands[Math.Min(bands.Length - 1, (int)(u * bands.Length))],
                "D" => bands[Math.Clamp((int)((u + (1 - v)) / 2 * bands.Length), 0, bands.Length - 1)],
                "L" => u < 0.4f ? bands[0] : bands[v < 0.5f ? 1 : 2],
                _ => bands[Math.Min(bands.Length - 1, (int)(v * bands.Length))],
            };
        }
        p.Fill(Outline, BandAt);
        var emblemAt = new Vector2(w / 2f, h / 2f);
        if (triangle is { } t)
        {
            // Taking the larger of two distances keeps only their overlap, so the triangle follows
            // the flag's rounded corners. Its tip reaches 0.42 of the width at mid-height and
            // shrinks to nothing at the top and bottom.
            p.Fill(q => MathF.Max(Outline(q), q.X - w * 0.42f * (1 - MathF.Abs(q.Y - h / 2f) / (h / 2f))), t);
            // A third of the triangle's depth (0.42 / 3 = 0.14) is its centroid.
            emblemAt = new Vector2(w * 0.14f, h / 2f);
        }
        if (canton is { } c)
        {
            p.Fill(q => MathF.Max(Outline(q), MathF.Max(q.X - w * 0.4f, q.Y - h * 0.56f)), c);
            emblemAt = new Vector2(w * 0.2f, h * 0.28f);
        }
        if (star is { } s)
        {
            // Must follow the triangle and canton steps, which move emblemAt. At a height of 50
            // the radius is 12 pixels, or 7.5 beside either shape.
            var r = h * (triangle is null && canton is null ? 0.24f : 0.15f);
            p.Fill(q => Star(q, emblemAt, r), s);
        }
        p.Fill(q => MathF.Abs(Outline(q)) - 0.75f, new Color(0, 0, 0, 0.35f));
        return new Sprite(p.ToTexture("Flag" + code), "Flag" + code);
    }

    /// <summary>A five-pointed star's distance (approximate, pixels), point up.</summary>
    private static float Star(Vector2 q, Vector2 centre, float radius)
    {
        var d = q - centre;
        var angle = MathF.Atan2(d.X, -d.Y);
        var sector = MathF.Tau / 5;
        // Atan2 is negative left of the centre and % keeps the sign, hence the second wrap into 0
        // to 72 degrees. Straight up is 0, which gives a = 1, a point; 36 degrees gives 0, a
        // valley.
        var a = MathF.Abs(((angle % sector) + sector) % sector - sector / 2) / (sector / 2); // 0 at a valley, 1 at a point
        // The reach goes from 0.42 of the radius in a valley to the full radius at a point;
        // squaring a narrows the arms.
        var reach = radius * (0.42f + 0.58f * a * a);
        return d.Length() - reach;
    }

    /// <summary>
    /// Expects six hex digits in red, green, blue order: "FF9933" gives 255, 153, 51. A shorter or
    /// non-hex string throws.
    /// </summary>
    private static Color Hex(string hex) => Color.FromBytes(
        byte.Parse(hex.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
}
