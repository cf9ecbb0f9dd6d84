/*
 * Turns a texture's pixels into PNG bytes in memory and can store them on disk. Encode writes the
 * signature, header, compressed rows and an empty end chunk, in the order PNG demands. WriteChunk
 * frames each chunk with its length and a checksum from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using EightBall.Engine.Rendering;

namespace EightBall.Engine.Device;

/// <summary>Writes a texture as a PNG file: 8 bits a channel, RGB or RGBA, no interlace.</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Texture texture, bool withAlpha = false)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        WriteChunk(output, "IHDR", Header(texture.Width, texture.Height, withAlpha));
        WriteChunk(output, "IDAT", CompressedRows(texture, withAlpha));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Writes through a temporary file and a rename so a reader never sees half an image.</summary>
    public static void Save(Texture texture, string path, bool withAlpha = false)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary file sits beside the target, so the move stays within one directory.
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, Encode(texture, withAlpha));
        File.Move(temp, full, overwrite: true);
    }

    private static byte[] Header(int width, int height, bool withAlpha)
    {
        // Bytes 10 to 12 stay zero: deflate compression, standard filtering, no interlace.
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = 8;
        // Colour type 6 is RGBA, 2 is RGB; it must match the channel count in CompressedRows.
        h[9] = (byte)(withAlpha ? 6 : 2);
        return h;
    }

    private static byte[] CompressedRows(Texture texture, bool withAlpha)
    {
        var channels = withAlpha ? 4 : 3;
        using var compressed = new MemoryStream();
        // Disposing the zlib stream flushes its last data and checksum, so this block must end
        // before ToArray.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + texture.Width * channels];
            for (var y = 0; y < texture.Height; y++)
            {
                // Filter type 0: the row's bytes follow unfiltered.
                row[0] = 0;
                var src = y * texture.Width * 4;
                // Source pixels take four bytes even when alpha is dropped: for RGB, x = 2 and c =
                // 1 copy src + 9 to row[8].
                for (var x = 0; x < texture.Width; x++)
                    for (var c = 0; c < channels; c++)
                        row[1 + x * channels + c] = texture.Pixels[src + x * 4 + c];
                z.Write(row);
            }
        }
        return compressed.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data, not the length; the inner result seeds the outer
        // call, and inversion comes last.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
