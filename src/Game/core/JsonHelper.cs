using System.Text.Json;

namespace EightBall.Game.Core;

/// <summary>Reads JSON documents whose top level is a bare array of records.</summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The array wrapper of the record form {"items": [...]}, for documents that come wrapped.</summary>
    public sealed class Wrapper<T>
    {
        public T[]? items;
    }

    /// <summary>
    /// The records of a JSON array, in document order, read as the array itself: the text is never
    /// spliced into another document, so a reply cannot reshape what is read. Anything but an array
    /// (malformed text, an object, null) throws <see cref="JsonException"/>.
    /// </summary>
    public static T[] FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using (var document = JsonDocument.Parse(json))
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                throw new JsonException($"the top level is a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an array");
        return JsonSerializer.Deserialize<T[]>(json, Options) ?? [];
    }
}
