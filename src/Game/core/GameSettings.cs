using System.Collections;
using System.Text.Json;
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;

namespace EightBall.Game.Core;

/// <summary>
/// The game's installation settings: service addresses and application ids. Each has a default
/// in code, which a "settings.json" in the game's config folder overrides, which an environment
/// variable EIGHTBALL_&lt;NAME&gt; (the name in capitals) overrides in turn. A malformed file or value
/// is logged as a warning and the default stays.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Installation settings are a few lines; a file past this is not read.</summary>
    public const long MaxFileBytes = 10 * RegularFile.MegaByte;
    public const string EnvironmentPrefix = "EIGHTBALL_";

    public const string ApiBaseUrlName = "ApiBaseUrl";
    public const string PhotonChatIDName = "PhotonChatID";
    public const string PhotonAppIDName = "PhotonAppID";

    /// <summary>A backend on this machine, used when nothing else is set.</summary>
    public const string DefaultApiBaseUrl = "http://127.0.0.1:5080";
    public const string DefaultPhotonChatID = "6f0c2b1e-8a4d-4c57-9b3e-2d7a1f5e9c40";
    public const string DefaultPhotonAppID = "3a9e7d12-5b6c-4f08-a1d4-8e2f6c0b7a95";

    private static GameSettings? current;
    private readonly Dictionary<string, string> fileValues;
    private readonly Dictionary<string, string> environmentValues;

    private GameSettings(Dictionary<string, string> fileValues, Dictionary<string, string> environmentValues)
    {
        this.fileValues = fileValues;
        this.environmentValues = environmentValues;
        ApiBaseUrl = ReadUrl(ApiBaseUrlName, DefaultApiBaseUrl);
        PhotonChatID = ReadGuid(PhotonChatIDName, DefaultPhotonChatID);
        PhotonAppID = ReadGuid(PhotonAppIDName, DefaultPhotonAppID);
    }

    /// <summary>The settings of this process, read from the user's config folder and the environment on first use.</summary>
    public static GameSettings Current => current ??= Load(PreferencesStore.DefaultFolder, Environment.GetEnvironmentVariables());

    /// <summary>Puts other settings in place for the whole process: a host with its own folder, or a test's local server.</summary>
    public static void Use(GameSettings? settings) => current = settings;

    /// <summary>Settings from given values (names as in the file), as if they were the file's.</summary>
    public static GameSettings FromValues(IReadOnlyDictionary<string, string> values) =>
        new(new Dictionary<string, string>(values, StringComparer.Ordinal), []);

    /// <summary>The REST backend's origin, without a trailing slash.</summary>
    public string ApiBaseUrl { get; }

    /// <summary>The chat service's application id.</summary>
    public string PhotonChatID { get; }

    /// <summary>The multiplayer service's application id.</summary>
    public string PhotonAppID { get; }

    /// <summary>Reads the settings file in <paramref name="folder"/> and the given environment variables.</summary>
    public static GameSettings Load(string folder, IDictionary? environment = null) =>
        new(ReadFile(Path.Combine(folder, FileName)), ReadEnvironment(environment));

    /// <summary>A setting's text: the environment's, else the file's, else <paramref name="defaultValue"/>.</summary>
    public string Get(string name, string defaultValue) => Find(name) ?? defaultValue;

    public string? Find(string name) =>
        environmentValues.TryGetValue(EnvironmentName(name), out var env) ? env
        : fileValues.TryGetValue(name, out var file) ? file
        : null;

    public static string EnvironmentName(string name) =>
        EnvironmentPrefix + new string(name.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_').ToArray());

    private string ReadUrl(string name, string defaultValue)
    {
        var text = Find(name);
        if (text is null) return defaultValue;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && IsSafeOrigin(uri))
            return text.TrimEnd('/');
        Log.Warning($"Settings: '{name}' is not an https address ('{text}'); the default '{defaultValue}' is used.");
        return defaultValue;
    }

    // The session token and the password travel to this address: plain http only to this machine.
    private static bool IsSafeOrigin(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    private string ReadGuid(string name, string defaultValue)
    {
        var text = Find(name);
        if (text is null) return defaultValue;
        if (Guid.TryParseExact(text, "D", out _)) return text;
        Log.Warning($"Settings: '{name}' is not an id in the 36-character form ('{text}'); the default is used.");
        return defaultValue;
    }

    private static Dictionary<string, string> ReadFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            // A stream read skips a byte-order mark, which some editors put in front of the text.
            using var stream = new MemoryStream(RegularFile.ReadAllBytes(path, MaxFileBytes));
            using var doc = JsonDocument.Parse(stream);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
                else Log.Warning($"Settings: '{p.Name}' in '{path}' is not a text; it is ignored.");
            }
        }
        // Text that is not valid UTF-8, or a lone surrogate in an escape, fails only when it is read
        // as a string (InvalidOperationException): the file is as unreadable as a broken one.
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings: '{path}' could not be read ({e.Message}); the defaults are used.");
            values.Clear();
        }
        return values;
    }

    private static Dictionary<string, string> ReadEnvironment(IDictionary? environment)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (environment is null) return values;
        foreach (DictionaryEntry e in environment)
            if (e.Key is string key && key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) && e.Value is string value)
                values[key] = value;
        return values;
    }
}
