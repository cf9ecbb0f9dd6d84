using System.Text.Json;

namespace EightBall.Game.Core;

/// <summary>Reads JSON documents whose top level is a bare array of records.</summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The array wrapper the mapper fills.</summary>
    public sealed class Wrapper<T>
    {
        public T[]? items;
    }

    /// <summary>The records of a JSON array, in document order. Malformed input throws <see cref="JsonException"/>.</summary>
    public static T[] FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>("{\"items\":" + json + "}", Options);
        return wrapper?.items ?? [];
    }
}
