using System.Text;
using System.Text.Json;

namespace EightBall.Engine.Storage;

/// <summary>
/// Reads a preferences file as far as it can be read. Entries this version understands become
/// values; entries it does not (a type from a newer version, a value out of range, text that is
/// not valid Unicode) are kept byte for byte so the next write puts them back unchanged; what
/// cannot even be kept (a broken name, everything after a syntax error) makes the file damaged.
/// </summary>
internal static class PreferencesFileReader
{
    internal sealed class Content
    {
        public int? Version { get; set; }
        public Dictionary<string, PreferenceValue> Values { get; } = new(StringComparer.Ordinal);

        /// <summary>Entries this version cannot read, as their raw JSON value.</summary>
        public Dictionary<string, byte[]> Kept { get; } = new(StringComparer.Ordinal);

        /// <summary>What was wrong, one line each, for the log.</summary>
        public List<string> Problems { get; } = [];

        /// <summary>Something in the file was lost in reading: the original must be kept aside.</summary>
        public bool Damaged { get; set; }

        /// <summary>The file holds no preferences at all (not JSON, or not the store's layout).</summary>
        public bool Unusable { get; set; }
    }

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    public static Content Read(byte[] bytes)
    {
        var content = new Content();
        var json = bytes.AsSpan().StartsWith(ByteOrderMark) ? bytes.AsSpan(ByteOrderMark.Length) : bytes.AsSpan();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        var sawValues = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return Unusable(content, "the top level is not an object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.ValueTextEquals("values"u8) ? "values" : reader.ValueTextEquals("version"u8) ? "version" : null;
                reader.Read();
                if (name == "version") ReadVersion(ref reader, content);
                else if (name == "values")
                {
                    if (reader.TokenType != JsonTokenType.StartObject) return Unusable(content, "'values' is not an object");
                    sawValues = true;
                    ReadEntries(ref reader, json, content);
                }
                else reader.Skip();
            }
        }
        catch (JsonException e)
        {
            if (content.Values.Count == 0 && content.Kept.Count == 0) return Unusable(content, e.Message);
            content.Damaged = true;
            content.Problems.Add($"the file breaks off ({e.Message}); the {content.Values.Count + content.Kept.Count} entries before the break are kept");
            return content;
        }
        return sawValues ? content : Unusable(content, "it has no 'values'");
    }

    private static Content Unusable(Content content, string why)
    {
        content.Values.Clear();
        content.Kept.Clear();
        content.Unusable = true;
        content.Problems.Add(why);
        return content;
    }

    private static void ReadVersion(ref Utf8JsonReader reader, Content content)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var version) && version >= 1) content.Version = version;
        else reader.Skip();
    }

    private static void ReadEntries(ref Utf8JsonReader reader, ReadOnlySpan<byte> json, Content content)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = TryGetString(ref reader);
            reader.Read();
            var start = (int)reader.TokenStartIndex;
            reader.Skip();
            var raw = json[start..(int)reader.BytesConsumed].ToArray();
            if (key is null)
            {
                content.Damaged = true;
                content.Problems.Add("an entry whose name is not valid text was left out");
                continue;
            }
            if (TryReadValue(raw, out var value))
            {
                content.Values[key] = value;
                content.Kept.Remove(key);
            }
            else
            {
                content.Kept[key] = raw;
                content.Values.Remove(key);
                content.Problems.Add($"the stored value of '{key}' cannot be read by this version; it is kept in the file as it is");
            }
        }
    }

    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>One entry: {"type": "text" | "protected" | "int" | "float", "value": ...}.</summary>
    private static bool TryReadValue(byte[] raw, out PreferenceValue value)
    {
        value = default;
        try
        {
            using var doc = JsonDocument.Parse(raw);
            var element = doc.RootElement;
            if (element.ValueKind != JsonValueKind.Object
                || !element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !element.TryGetProperty("value", out var content))
                return false;
            switch (type.GetString())
            {
                case "text" when content.ValueKind == JsonValueKind.String:
                    value = PreferenceValue.OfText(content.GetString()!);
                    return true;
                case "protected" when content.ValueKind == JsonValueKind.String:
                    value = PreferenceValue.OfSealed(content.GetString()!);
                    return true;
                case "int" when content.ValueKind == JsonValueKind.Number && content.TryGetInt32(out var i):
                    value = PreferenceValue.OfInt(i);
                    return true;
                case "float" when content.ValueKind == JsonValueKind.Number && content.TryGetSingle(out var f) && float.IsFinite(f):
                    value = PreferenceValue.OfFloat(f);
                    return true;
                default:
                    return false;
            }
        }
        // Text that is not valid UTF-8, or a lone surrogate in an escape, cannot become a string.
        catch (Exception e) when (e is InvalidOperationException or JsonException or DecoderFallbackException)
        {
            return false;
        }
    }
}
