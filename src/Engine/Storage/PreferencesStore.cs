using System.Globalization;
using System.Text;
using System.Text.Json;
using EightBall.Engine.Logging;

namespace EightBall.Engine.Storage;

/// <summary>
/// The local key-value preferences: text, 32-bit integer and 32-bit float values under text keys,
/// plus protected text that is kept only encrypted. Writes are seen by readers at once and reach
/// the file on <see cref="Flush"/> (atomically: a temp file renamed over the old one). A file that
/// cannot be read is set aside and the store starts empty. Main thread only.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "preferences.json";
    public const string KeyFileName = "preferences.key";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> protectedKeys = new(StringComparer.Ordinal);
    private readonly ProtectedValueKey protectedKey;

    public PreferencesStore(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        KeyFilePath = Path.Combine(folder, KeyFileName);
        protectedKey = new ProtectedValueKey(KeyFilePath);
        Load();
    }

    /// <summary>The game's own folder under the user's configuration folder.</summary>
    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "EightBall");

    public string Folder { get; }
    public string FilePath { get; }
    public string KeyFilePath { get; }

    /// <summary>True while some write has not reached the file.</summary>
    public bool IsDirty { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    // ---- writes ----

    /// <summary>Writes text; under a key marked with <see cref="ProtectKeys"/> it is stored encrypted.</summary>
    public void SetString(string key, string value)
    {
        if (protectedKeys.Contains(key)) SetProtectedString(key, value);
        else Put(key, PreferenceValue.OfText(value ?? ""));
    }

    /// <summary>
    /// Marks keys whose text is a secret: from now on their text goes only through the protected
    /// path, whichever call writes or reads it, and a value already stored in clear is sealed.
    /// </summary>
    public void ProtectKeys(IEnumerable<string> keys)
    {
        foreach (var key in keys)
        {
            if (!protectedKeys.Add(key)) continue;
            if (values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Text) SetProtectedString(key, v.Text!);
        }
    }

    public bool IsProtectedKey(string key) => protectedKeys.Contains(key);

    public void SetInt(string key, int value) => Put(key, PreferenceValue.OfInt(value));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"Preferences: '{key}' cannot hold {value.ToString(CultureInfo.InvariantCulture)}; it was not changed.");
            return;
        }
        Put(key, PreferenceValue.OfFloat(value));
    }

    /// <summary>Stores text that never appears in clear in any file of the store.</summary>
    public void SetProtectedString(string key, string value)
    {
        try
        {
            Put(key, PreferenceValue.OfSealed(protectedKey.Seal(key, value ?? "")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: protected value '{key}' was not stored: the key file cannot be written ({e.Message}).");
        }
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0 && !File.Exists(FilePath)) return;
        values.Clear();
        IsDirty = true;
    }

    // ---- reads ----

    public bool HasKey(string key) => values.ContainsKey(key);

    public PreferenceKind? KindOf(string key) => values.TryGetValue(key, out var v) ? v.Kind : null;

    public string GetString(string key, string defaultValue = "")
    {
        if (protectedKeys.Contains(key)) return GetProtectedString(key, defaultValue);
        return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Text ? v.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    /// <summary>The protected text, or the default when the key is missing, not protected, or cannot be opened.</summary>
    public string GetProtectedString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var v) || v.Kind != PreferenceKind.Protected) return defaultValue;
        return protectedKey.Open(key, v.Text!) ?? defaultValue;
    }

    // ---- file ----

    /// <summary>Writes the values to the file when something changed; false (logged) when the write failed.</summary>
    public bool Flush()
    {
        if (!IsDirty) return true;
        try
        {
            Directory.CreateDirectory(Folder);
            var temp = FilePath + ".tmp";
            // A leftover from an interrupted write may carry other permissions: start afresh.
            if (File.Exists(temp)) File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: writing '{FilePath}' failed: {e.Message}");
            return false;
        }
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        IsDirty = true;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteStartObject("values");
            foreach (var (key, v) in values)
            {
                json.WriteStartObject(key);
                json.WriteString("type", KindName(v.Kind));
                switch (v.Kind)
                {
                    case PreferenceKind.Int: json.WriteNumber("value", v.Int); break;
                    case PreferenceKind.Float: json.WriteNumber("value", v.Float); break;
                    default: json.WriteString("value", v.Text); break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var entries = doc.RootElement.GetProperty("values");
            foreach (var entry in entries.EnumerateObject())
            {
                if (TryReadValue(entry.Value, out var value)) values[entry.Name] = value;
                else
                {
                    Log.Warning($"Preferences: the stored value of '{entry.Name}' is unreadable and was dropped.");
                    IsDirty = true;
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            SetAsideCorruptFile(e);
        }
    }

    private static bool TryReadValue(JsonElement element, out PreferenceValue value)
    {
        value = default;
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

    private void SetAsideCorruptFile(Exception cause)
    {
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            Log.Warning($"Preferences: '{FilePath}' could not be read ({cause.GetType().Name}: {cause.Message}); it was set aside as '{aside}' and the game starts with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: '{FilePath}' could not be read ({cause.Message}) nor set aside ({e.Message}); the game starts with defaults.");
        }
    }

    private static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Text => "text",
        PreferenceKind.Int => "int",
        PreferenceKind.Float => "float",
        _ => "protected",
    };
}
