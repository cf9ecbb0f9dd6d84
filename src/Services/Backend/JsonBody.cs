using System.Text.Json;

namespace EightBall.Services.Backend;

/// <summary>
/// A request's JSON object, read whole and checked field by field: a missing field, a wrong type or
/// a value out of range is refused with a 400 that names the field, before anything is changed.
/// </summary>
public sealed class JsonBody
{
    /// <summary>No call of the game sends more than a few hundred bytes.</summary>
    public const int MaxBytes = 16 * 1024;

    private readonly JsonElement root;

    private JsonBody(JsonElement root) => this.root = root;

    public static async Task<JsonBody> ReadAsync(HttpRequest request)
    {
        if (!request.HasJsonContentType())
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "The body must be JSON (Content-Type: application/json)");
        if (request.ContentLength > MaxBytes)
            throw new ApiException(StatusCodes.Status413PayloadTooLarge, "The request body is too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + read > MaxBytes)
                throw new ApiException(StatusCodes.Status413PayloadTooLarge, "The request body is too large");
            buffer.Write(chunk, 0, read);
        }
        try
        {
            using var document = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest("The body must be a JSON object");
            RequireReadableTexts(document.RootElement);
            return new JsonBody(document.RootElement.Clone());
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest("The body is not valid JSON");
        }
    }

    /// <summary>
    /// The parser leaves texts undecoded, so a lone surrogate escape or bytes that are not UTF-8 would
    /// only fail when a route reads them; every name and text is decoded once here instead.
    /// </summary>
    private static void RequireReadableTexts(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (!Readable(() => property.Name)) throw ApiException.BadRequest("A field name is not valid Unicode text");
                    if (property.Value.ValueKind == JsonValueKind.String && !Readable(() => property.Value.GetString()))
                        throw ApiException.BadRequest($"{property.Name} is not valid Unicode text");
                    RequireReadableTexts(property.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.String && !Readable(() => item.GetString()))
                        throw ApiException.BadRequest("A text in the body is not valid Unicode text");
                    RequireReadableTexts(item);
                }
                break;
        }
    }

    private static bool Readable(Func<string?> read)
    {
        try
        {
            var text = read();
            // A lone surrogate escape decodes without complaint into a string no encoder can write back.
            return text is null || !HasLoneSurrogate(text);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    /// <summary>A text field; <paramref name="required"/> texts must be present (they may still be empty).</summary>
    public string Text(string name, int maxLength, bool required = true, bool allowControl = false)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return required ? throw ApiException.BadRequest($"{name} is missing") : "";
        if (value.ValueKind != JsonValueKind.String) throw ApiException.BadRequest($"{name} must be a text");
        var text = value.GetString()!;
        if (text.Length > maxLength) throw ApiException.BadRequest($"{name} is longer than {maxLength} characters");
        if (!allowControl && text.Any(char.IsControl)) throw ApiException.BadRequest($"{name} holds control characters");
        return text;
    }

    /// <summary>A whole-number field within [min, max].</summary>
    public long Integer(string name, long min, long max)
    {
        if (!root.TryGetProperty(name, out var value)) throw ApiException.BadRequest($"{name} is missing");
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number))
            throw ApiException.BadRequest($"{name} must be a whole number");
        if (number < min || number > max) throw ApiException.BadRequest($"{name} must be from {min} to {max}");
        return number;
    }

    /// <summary>A number field (whole or not) within [min, max]; 0 when absent.</summary>
    public double Number(string name, double min, double max)
    {
        if (!root.TryGetProperty(name, out var value)) return 0;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number))
            throw ApiException.BadRequest($"{name} must be a number");
        if (number < min || number > max) throw ApiException.BadRequest($"{name} must be from {min} to {max}");
        return number;
    }

    /// <summary>An array of texts with exactly <paramref name="count"/> entries.</summary>
    public string[] Texts(string name, int count, int maxLength)
    {
        if (!root.TryGetProperty(name, out var value)) throw ApiException.BadRequest($"{name} is missing");
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw ApiException.BadRequest($"{name} must be an array of {count} texts");
        var texts = new string[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw ApiException.BadRequest($"{name} must be an array of {count} texts");
            var text = item.GetString()!;
            if (text.Length > maxLength) throw ApiException.BadRequest($"{name} holds a text longer than {maxLength} characters");
            texts[i++] = text;
        }
        return texts;
    }
}
