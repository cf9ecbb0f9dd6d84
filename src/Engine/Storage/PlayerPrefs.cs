using System.Runtime.InteropServices;
using EightBall.Engine.Logging;

namespace EightBall.Engine.Storage;

/// <summary>
/// The game's preferences store, reached from anywhere. It opens the file in the user's config
/// folder on first use; a host or a test may put another store in place with <see cref="Use"/>.
/// The game's own store saves changes on its own within a second, and once more when the
/// process ends, normally or by SIGTERM, SIGINT or SIGHUP (a logout, Ctrl-C, a closed terminal).
/// </summary>
public static class PlayerPrefs
{
    private static readonly HashSet<string> ProtectedKeys = new(StringComparer.Ordinal);
    private static PreferencesStore? current;
    private static bool flushOnExitHooked;
    private static readonly List<PosixSignalRegistration> SignalRegistrations = [];

    /// <summary>How soon after a change the game's store writes it on its own.</summary>
    public static readonly TimeSpan AutoSaveDelay = TimeSpan.FromSeconds(1);

    public static PreferencesStore Current
    {
        get
        {
            if (current is null)
            {
                current = new PreferencesStore(PreferencesStore.DefaultFolder, AutoSaveDelay);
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
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushBeforeExit("the game ends");
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                // The signal's own ending of the process follows once the handler returns.
                SignalRegistrations.Add(PosixSignalRegistration.Create(signal, context => FlushBeforeExit(context.Signal.ToString())));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"Preferences: {signal} cannot be watched ({e.Message}); changes are saved within a second of being made.");
            }
        }
    }

    private static void FlushBeforeExit(string why)
    {
        var store = current;
        if (store is null || store.Flush()) return;
        Log.Error($"Preferences: {why}, and the changes not yet saved to '{store.FilePath}' are lost.");
    }
}
