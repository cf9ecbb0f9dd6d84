namespace EightBall.Engine.Storage;

/// <summary>
/// The game's preferences store, reached from anywhere. It opens the file in the user's config
/// folder on first use; a host or a test may put another store in place with <see cref="Use"/>.
/// </summary>
public static class PlayerPrefs
{
    private static readonly HashSet<string> ProtectedKeys = new(StringComparer.Ordinal);
    private static PreferencesStore? current;
    private static bool flushOnExitHooked;

    public static PreferencesStore Current
    {
        get
        {
            if (current is null)
            {
                current = new PreferencesStore(PreferencesStore.DefaultFolder);
                current.ProtectKeys(ProtectedKeys);
                HookFlushOnExit();
            }
            return current;
        }
    }

    /// <summary>Makes <paramref name="store"/> the game's store (tests, or a host with its own folder).</summary>
    public static void Use(PreferencesStore store)
    {
        store.ProtectKeys(ProtectedKeys);
        current = store;
    }

    /// <summary>Marks keys whose text is a secret in the game's store, now and in any store put in place later.</summary>
    public static void Protect(IEnumerable<string> keys)
    {
        var list = keys.ToArray();
        ProtectedKeys.UnionWith(list);
        current?.ProtectKeys(list);
    }

    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static void SetProtectedString(string key, string value) => Current.SetProtectedString(key, value);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);
    public static string GetProtectedString(string key, string defaultValue = "") => Current.GetProtectedString(key, defaultValue);
    public static bool HasKey(string key) => Current.HasKey(key);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>Writes pending changes to the file now.</summary>
    public static bool Save() => Current.Flush();

    // The store writes on its own at the latest when the process ends.
    private static void HookFlushOnExit()
    {
        if (flushOnExitHooked) return;
        flushOnExitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => current?.Flush();
    }
}
