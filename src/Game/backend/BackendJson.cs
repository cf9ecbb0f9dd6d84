using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace EightBall.Game.Backend;

/// <summary>
/// JSON as the backend calls write and read it: records as compact objects of their public fields
/// in declaration order (an absent text written as ""), replies read by exact key name with unknown
/// keys ignored, and text values for hand-built bodies escaped.
/// </summary>
public static class BackendJson
{
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new AbsentTextAsEmpty() },
    };

    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, WriteOptions);

    /// <summary>The reply read as <typeparamref name="T"/>; malformed text (or the JSON null) throws <see cref="JsonException"/>.</summary>
    public static T Read<T>(string text) where T : class =>
        JsonSerializer.Deserialize<T>(text, ReadOptions) ?? throw new JsonException("the reply holds no record (null)");

    /// <summary>A bare JSON array read straight into its records; anything but an array throws <see cref="JsonException"/>.</summary>
    public static T[] ReadArray<T>(string text) => Core.JsonHelper.FromJson<T>(text);

    /// <summary>True when <paramref name="text"/> is a JSON object (the precondition of reading a record).</summary>
    public static bool IsObject(string text, out string error)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            error = document.RootElement.ValueKind == JsonValueKind.Object ? "" : "the top level is not an object";
            return error.Length == 0;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The "message" text of an error reply; null when the reply is no JSON object or its message is not a text.</summary>
    public static string? MessageOf(string text)
    {
        if (!IsObject(text, out _)) return null;
        using var document = JsonDocument.Parse(text);
        return document.RootElement.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String
            ? message.GetString()
            : null;
    }

    /// <summary>A text as a JSON string: quotes, backslashes and control characters escaped.</summary>
    public static string Quote(string? value)
    {
        var text = value ?? "";
        var quoted = new StringBuilder(text.Length + 2).Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': quoted.Append("\\\""); break;
                case '\\': quoted.Append("\\\\"); break;
                case '\n': quoted.Append("\\n"); break;
                case '\r': quoted.Append("\\r"); break;
                case '\t': quoted.Append("\\t"); break;
                case '\b': quoted.Append("\\b"); break;
                case '\f': quoted.Append("\\f"); break;
                default:
                    if (c < ' ') quoted.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else quoted.Append(c);
                    break;
            }
        }
        return quoted.Append('"').ToString();
    }

    /// <summary>An integer as the hand-built bodies write it: plain decimal, minus sign kept.</summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed class AbsentTextAsEmpty : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetString();

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }
}
