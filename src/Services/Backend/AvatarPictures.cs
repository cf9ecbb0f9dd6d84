/*
 * Paints a 128 by 128 avatar as raw RGBA bytes and packs them into a PNG by hand, without an
 * imaging library. Png looks in the cache first; on a miss Draw fills the pixel array and Encode
 * turns it into a PNG stream, with Chunk framing the parts and Crc32 sealing them. The cache is
 * the only mutable shared state, and it drops nothing, so it grows with the number of distinct
 * seed and rarity pairs.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;

namespace EightBall.Services.Backend;

/// <summary>
/// The avatar pictures the catalogue points at, drawn here: a face on a coloured disc, with a ring
/// in the colour of the avatar's rarity. Each picture is drawn once per process and kept.
/// </summary>
public static class AvatarPictures
{
    public const int Size = 128;

    private static readonly ConcurrentDictionary<string, byte[]> Drawn = new(StringComparer.Ordinal);

    private static readonly (byte R, byte G, byte B)[] Skins =
        [(241, 194, 125), (224, 172, 105), (198, 134, 66), (141, 85, 36), (255, 219, 172), (161, 102, 47), (234, 192, 134), (115, 63, 23)];

    private static readonly (byte R, byte G, byte B)[] Backgrounds =
        [(30, 110, 60), (40, 80, 160), (150, 40, 50), (90, 50, 140), (20, 120, 130), (170, 110, 20), (60, 60, 70), (120, 30, 100)];

    /// <summary>
    /// The array handed out is the cached one itself, so a caller must not write into it. Two first
    /// calls at the same moment may both draw, but both receive the one array that was stored.
    /// </summary>
    public static byte[] Png(int seed, string rarity) => Drawn.GetOrAdd(seed + "/" + rarity, _ => Encode(Draw(seed, rarity)));

    private static byte[] Draw(int seed, string rarity)
    {
        var pixels = new byte[Size * Size * 4];
        // Both palettes have 8 entries, so small non-negative seeds that are 8 apart look alike.
        // Seed 9 takes skin 9 % 8 = 1 and background (27 + 1) % 8 = 4.
        var skin = Skins[Math.Abs(seed) % Skins.Length];
        var background = Backgrounds[Math.Abs(seed * 3 + 1) % Backgrounds.Length];
        var ring = rarity switch
        {
            "legendary" => ((byte)250, (byte)200, (byte)40),
            "epic" => ((byte)190, (byte)90, (byte)230),
            "rare" => ((byte)70, (byte)160, (byte)240),
            _ => ((byte)200, (byte)200, (byte)200),
        };
        // The centre is 63.5, between pixels 63 and 64, which keeps the disc symmetrical.
        const float c = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var dx = x - c;
            var dy = y - c;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            (byte R, byte G, byte B)? colour = null;
            // Later shapes paint over earlier ones, so the order is disc and ring, face, eyes,
            // mouth.
            if (r <= 63) colour = r > 57 ? ring : background;
            if (Inside(dx, dy + 4, 34)) colour = skin;
            if (Inside(dx + 12, dy + 10, 5) || Inside(dx - 12, dy + 10, 5)) colour = (25, 25, 30);
            // The mouth is the lower part of a band between radii 14 and 19 around the picture's
            // centre.
            if (r is > 14 and < 19 && dy > 4 && Math.Abs(dx) < 15) colour = (120, 30, 40);
            // Pixels outside the disc keep their four zero bytes, so the corners stay transparent.
            if (colour is not { } k) continue;
            var i = (y * Size + x) * 4;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (k.R, k.G, k.B, 255);
        }
        return pixels;
    }

    private static bool Inside(float dx, float dy, float radius) => dx * dx + dy * dy <= radius * radius;

    private static byte[] Encode(byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 to 12 stay zero, which selects PNG's standard compression and filter methods
        // and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);
        using (var rows = new MemoryStream())
        {
            // The zlib stream must be disposed before rows is read, because disposal writes the
            // last compressed bytes and the checksum.
            using (var zlib = new ZLibStream(rows, CompressionLevel.Optimal, leaveOpen: true))
                for (var y = 0; y < Size; y++)
                {
                    zlib.WriteByte(0); // no filter
                    zlib.Write(rgba, y * Size * 4, Size * 4);
                }
            Chunk(output, "IDAT", rows.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers the type and the data. IEND
        // thus has length 0 but still a checksum over its 4 type bytes.
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        output.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
