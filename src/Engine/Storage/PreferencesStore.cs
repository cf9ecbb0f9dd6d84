using System.Globalization;
using System.Text.Json;
using EightBall.Engine.Logging;

namespace EightBall.Engine.Storage;

/// <summary>
/// The local key-value preferences: text, 32-bit integer and 32-bit float values under text keys,
/// plus protected text that is kept only encrypted. Writes are seen by readers at once and reach
/// the file on <see cref="Flush"/>, or on their own shortly after a change when the store saves
/// automatically. Each write goes to a temp file of this writer's own and is renamed over the
/// file (through a symbolic link to its target), so a reader, here or in another window, sees
/// either the old file or the new one, never part of one. Entries this version cannot read are
/// kept as they are; a file that cannot be read at all is set aside and the store starts empty.
/// Meant for the main thread; the automatic save and the exit and signal flushes may run beside it.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "preferences.json";
    public const string KeyFileName = "preferences.key";

    /// <summary>The game writes a few kilobytes; a file past this is not its preferences and is not read.</summary>
    public const long MaxFileBytes = 10 * RegularFile.MegaByte;
    private const int FormatVersion = 1;
    private const string TempMarker = ".tmp-";

    private readonly object gate = new();
    private readonly object fileGate = new();
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> kept = new(StringComparer.Ordinal);
    private readonly HashSet<string> protectedKeys = new(StringComparer.Ordinal);
    private readonly ProtectedValueKey protectedKey;
    private readonly Timer? saveTimer;
    private long changes;
    private long savedChanges;
    private bool saveScheduled;
    private bool failureReported;
    private string? writeRefusal;

    /// <summary>A store whose changes reach the file on <see cref="Flush"/> only.</summary>
    public PreferencesStore(string folder) : this(folder, null)
    {
    }

    /// <param name="folder">The folder of the file and its key file.</param>
    /// <param name="autoSaveDelay">When set, changes reach the file on their own this long after the
    /// first of them (later ones in that time join the same write), on a worker thread.</param>
    public PreferencesStore(string folder, TimeSpan? autoSaveDelay)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        KeyFilePath = Path.Combine(folder, KeyFileName);
        protectedKey = new ProtectedValueKey(KeyFilePath);
        AutoSaveDelay = autoSaveDelay;
        if (autoSaveDelay is not null) saveTimer = new Timer(_ => AutoSave());
        Load();
    }

    /// <summary>The game's own folder under the user's configuration folder (made on the first write).</summary>
    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "EightBall");

    public string Folder { get; }
    public string FilePath { get; }
    public string KeyFilePath { get; }
    public TimeSpan? AutoSaveDelay { get; }

    /// <summary>True while some write has not reached the file.</summary>
    public bool IsDirty
    {
        get { lock (gate) return changes != savedChanges; }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return values.Keys.ToArray(); }
    }

    // ---- writes ----

    /// <summary>Writes text; under a key marked with <see cref="ProtectKeys"/> it is stored encrypted.</summary>
    public void SetString(string key, string value)
    {
        if (IsProtectedKey(key)) SetProtectedString(key, value);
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
            PreferenceValue v;
            lock (gate)
            {
                if (!protectedKeys.Add(key)) continue;
                if (!values.TryGetValue(key, out v) || v.Kind != PreferenceKind.Text) continue;
            }
            SetProtectedString(key, v.Text!);
        }
    }

    public bool IsProtectedKey(string key)
    {
        lock (gate) return protectedKeys.Contains(key);
    }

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
        lock (gate)
        {
            var removed = values.Remove(key) | kept.Remove(key);
            if (removed) MarkChanged();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0 && kept.Count == 0 && !File.Exists(FilePath)) return;
            values.Clear();
            kept.Clear();
            MarkChanged();
        }
    }

    // ---- reads ----

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public PreferenceKind? KindOf(string key)
    {
        lock (gate) return values.TryGetValue(key, out var v) ? v.Kind : null;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (IsProtectedKey(key)) return GetProtectedString(key, defaultValue);
        return TryGet(key, PreferenceKind.Text, out var v) ? v.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.Float : defaultValue;

    /// <summary>The protected text, or the default when the key is missing, not protected, or cannot be opened.</summary>
    public string GetProtectedString(string key, string defaultValue = "")
    {
        if (!TryGet(key, PreferenceKind.Protected, out var v)) return defaultValue;
        return protectedKey.Open(key, v.Text!) ?? defaultValue;
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        lock (gate) return values.TryGetValue(key, out value) && value.Kind == kind;
    }

    // ---- file ----

    /// <summary>
    /// Writes the values to the file now when something changed; false when the write failed.
    /// The first failure is logged as an error; later ones stay quiet until a write works again.
    /// </summary>
    public bool Flush()
    {
        lock (fileGate)
        {
            byte[] content;
            long upTo;
            lock (gate)
            {
                if (changes == savedChanges) return true;
                if (writeRefusal is not null) return ReportFailure(writeRefusal);
                content = Serialize();
                upTo = changes;
            }
            try
            {
                WriteAtomically(content);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ReportFailure($"'{FilePath}' could not be written ({e.Message}); saving is tried again with the next change");
            }
            lock (gate) savedChanges = Math.Max(savedChanges, upTo);
            if (failureReported)
            {
                failureReported = false;
                Log.Info($"Preferences: '{FilePath}' is written again.");
            }
            return true;
        }
    }

    private bool ReportFailure(string message)
    {
        if (!failureReported) Log.Error($"Preferences: {message}; the changes are kept in memory for this session.");
        failureReported = true;
        return false;
    }

    private void AutoSave()
    {
        lock (gate) saveScheduled = false;
        try { Flush(); }
        catch (Exception e)
        {
            // This runs on a worker thread, where an escaping exception would end the game.
            Log.Error($"Preferences: the save on its own stopped: {e}");
        }
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key) || (value.Kind == PreferenceKind.Text && !IsWellFormed(value.Text!)))
        {
            Log.Error($"Preferences: '{key}' was not changed: its name or text holds half of a character pair (a lone surrogate), which the file cannot hold.");
            return;
        }
        lock (gate)
        {
            values[key] = value;
            kept.Remove(key);
            MarkChanged();
        }
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return false;
        }
        return true;
    }

    private void MarkChanged()
    {
        changes++;
        if (saveTimer is null || saveScheduled) return;
        saveScheduled = true;
        saveTimer.Change(AutoSaveDelay!.Value, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The file a write replaces: the preferences file, or the file its symbolic link ends at.</summary>
    private string TargetPath()
    {
        var info = new FileInfo(FilePath);
        if (info.LinkTarget is null) return FilePath;
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? FilePath;
    }

    private void WriteAtomically(byte[] content)
    {
        Directory.CreateDirectory(Folder);
        var target = TargetPath();
        // A temp file of this writer's own: two windows saving at once never touch each other's.
        var temp = $"{target}{TempMarker}{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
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
            foreach (var (key, raw) in kept)
            {
                json.WritePropertyName(key);
                json.WriteRawValue(raw, skipInputValidation: true);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        RemoveLeftoverTempFiles();
        if (Directory.Exists(FilePath))
        {
            Log.Warning($"Preferences: '{FilePath}' is a folder, not a file; the game starts with defaults and cannot save its preferences.");
            return;
        }
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine and only closed to us: leave it exactly where and as it is.
            writeRefusal = $"'{FilePath}' could not be read ({e.Message}), so it is not written over";
            Log.Warning($"Preferences: '{FilePath}' could not be read ({e.Message}); it is left as it is, the game starts with defaults and does not save over it.");
            return;
        }
        var content = PreferencesFileReader.Read(bytes);
        if (content.Unusable)
        {
            SetAside(content.Problems[0], move: true);
            return;
        }
        foreach (var (key, value) in content.Values) values[key] = value;
        foreach (var (key, raw) in content.Kept) kept[key] = raw;
        foreach (var problem in content.Problems) Log.Warning($"Preferences: in '{FilePath}', {problem}.");
        CheckVersion(content.Version);
        if (content.Damaged)
        {
            SetAside("parts of it could not be read", move: false);
            MarkChanged();
        }
        if (values.Values.Any(v => v.Kind == PreferenceKind.Protected)) protectedKey.Check();
    }

    private void CheckVersion(int? version)
    {
        if (version == FormatVersion) return;
        if (version is null)
        {
            Log.Warning($"Preferences: '{FilePath}' has no format version; it is read as version {FormatVersion}.");
            return;
        }
        if (version < FormatVersion) return;
        // A newer game wrote it: keep its file as it was before this version writes its own.
        var copy = $"{FilePath}.format-{version}";
        try
        {
            if (!File.Exists(copy)) File.Copy(FilePath, copy);
            Log.Warning($"Preferences: '{FilePath}' was written by a newer version of the game (format {version}); what this version understands is used, and the file as it was is kept as '{copy}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: '{FilePath}' was written by a newer version of the game (format {version}) and could not be copied aside ({e.Message}).");
        }
    }

    private void SetAside(string why, bool move)
    {
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            var source = TargetPath();
            if (move) File.Move(source, aside, overwrite: true);
            else File.Copy(source, aside, overwrite: true);
            Log.Warning(move
                ? $"Preferences: '{FilePath}' could not be read ({why}); it was set aside as '{aside}' and the game starts with defaults."
                : $"Preferences: '{FilePath}': {why}; what could be read is used, and the file as it was is kept as '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: '{FilePath}' could not be read ({why}) nor set aside ({e.Message}); the game starts with what could be read.");
        }
    }

    /// <summary>Temp files of writers that were killed before their rename.</summary>
    private void RemoveLeftoverTempFiles()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var file in Directory.EnumerateFiles(Folder, FileName + TempMarker + "*"))
            {
                var rest = Path.GetFileName(file)[(FileName.Length + TempMarker.Length)..];
                var dash = rest.IndexOf('-');
                if (dash > 0 && int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && !IsRunning(pid))
                    TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Preferences: leftover temp files were not removed: {e.Message}");
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Text => "text",
        PreferenceKind.Int => "int",
        PreferenceKind.Float => "float",
        _ => "protected",
    };
}
