using System.Buffers.Binary;

namespace EightBall.Desktop.Fonts;

/// <summary>
/// Checks that a file is a TrueType or OpenType font whose tables all lie inside it before the
/// rasteriser sees it: the rasteriser reads a font through raw pointers, and a file that is not
/// a font, or one cut short, would make it read outside the file and bring the game down.
/// </summary>
public static class FontFile
{
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Far larger than any font the game needs; a bigger file is refused unread.</summary>
    public const long MaxBytes = 50 * Engine.Storage.RegularFile.MegaByte;

    /// <summary>Null when the file can be used; else what is wrong with it.</summary>
    public static string? ProblemOf(string path)
    {
        try
        {
            return Problem(Engine.Storage.RegularFile.ReadAllBytes(path, MaxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({e.Message})";
        }
    }

    /// <summary>Null when the bytes hold a usable font; else what is wrong with them.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "it is too short to be a font";
        var start = 0;
        if (Tag(font, 0) == "ttcf")
        {
            if (font.Length < 16 || U16(font, 8) == 0) return "it is a font collection without fonts";
            var first = U32(font, 12);
            // Only the collection's first font is checked. Its offset must leave room for a
            // 12-byte header, which also keeps the cast to int in range.
            if (first > font.Length - 12) return "it is a font collection cut short";
            start = (int)first;
        }
        var version = U32(font, start);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return "it is not a TrueType or OpenType font";

        var count = U16(font, start + 4);
        // The directory is a 12-byte header plus 16 bytes per table: 10 tables need 172 bytes from
        // the start.
        if ((long)start + 12 + count * 16L > font.Length) return "its table directory is cut short";
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = start + 12 + i * 16;
            var offset = U32(font, record + 8);
            var length = U32(font, record + 12);
            // Added as long, because two large 32-bit values could wrap round and seem to fit.
            // Offsets count from the start of the file, inside a collection too.
            if (offset + (long)length > font.Length) return $"its '{Tag(font, record).Trim()}' table lies beyond the end of the file (the file is cut short)";
            tables[Tag(font, record)] = ((int)offset, (int)length);
        }
        foreach (var name in RequiredTables)
            if (!tables.ContainsKey(name)) return $"it has no '{name}' table";
        // Outlines come either from 'CFF ' or from 'glyf' together with 'loca', which is why these
        // are not among the required tables.
        if (!tables.ContainsKey("CFF ") && !(tables.ContainsKey("glyf") && tables.ContainsKey("loca"))) return "it has no glyph outlines";
        return CheckMetrics(font, tables);
    }

    private static string? CheckMetrics(ReadOnlySpan<byte> font, Dictionary<string, (int Offset, int Length)> tables)
    {
        var head = tables["head"];
        var maxp = tables["maxp"];
        var hhea = tables["hhea"];
        // These minimum lengths cover the fixed positions read below, up to byte 51 of 'head' and
        // byte 35 of 'hhea'.
        if (head.Length < 54 || maxp.Length < 6 || hhea.Length < 36) return "its header tables are too short";
        var glyphs = U16(font, maxp.Offset + 4);
        var metrics = U16(font, hhea.Offset + 34);
        if (metrics == 0 || metrics > glyphs) return "its horizontal metrics do not match its glyphs";
        // Full metrics take 4 bytes and the remaining glyphs 2 each: 100 glyphs with 60 metrics
        // need 240 + 80 = 320 bytes.
        if (tables["hmtx"].Length < metrics * 4L + (glyphs - metrics) * 2L) return "its horizontal metrics are cut short";
        if (tables["cmap"].Length < 4) return "its character map is too short";
        var cmap = tables["cmap"];
        var subtables = U16(font, cmap.Offset + 2);
        if (4 + subtables * 8L > cmap.Length) return "its character map is cut short";
        // Subtable offsets count from the start of 'cmap', not of the file. Only where a subtable
        // begins is checked, not its contents.
        for (var i = 0; i < subtables; i++)
            if (U32(font, cmap.Offset + 4 + i * 8 + 4) >= cmap.Length) return "its character map points outside itself";
        if (!tables.TryGetValue("loca", out var loca)) return null;
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(font[(head.Offset + 50)..]) != 0;
        var entry = longOffsets ? 4 : 2;
        // There is one entry more than there are glyphs, as a glyph ends where the next begins;
        // the loop below therefore runs to glyphs inclusive.
        if (loca.Length < (glyphs + 1L) * entry) return "its glyph index is cut short";
        var glyf = tables["glyf"];
        for (var g = 0; g <= glyphs; g++)
        {
            // Short entries hold half the offset, so 50 means byte 100. An offset equal to the
            // table's length is accepted, since the last entry marks the end.
            var at = longOffsets ? U32(font, loca.Offset + g * 4) : U16(font, loca.Offset + g * 2) * 2L;
            if (at > glyf.Length) return "its glyphs lie beyond their table (the file is cut short)";
        }
        return null;
    }

    /// <summary>
    /// The bytes are copied to an array because a span cannot be passed as the callback's state.
    /// </summary>
    private static string Tag(ReadOnlySpan<byte> b, int at) =>
        string.Create(4, b.Slice(at, 4).ToArray(), (chars, bytes) => { for (var i = 0; i < 4; i++) chars[i] = (char)bytes[i]; });

    /// <summary>
    /// Font files store numbers big-endian, whatever the machine uses.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
