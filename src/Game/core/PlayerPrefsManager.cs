using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;

namespace EightBall.Game.Core;

/// <summary>
/// Persistent wrapper of the local preferences for the country, the currency, the music switch and
/// the two volumes. Other keys are read and written directly through the store; the keys that
/// hold secrets ("session_token", "password") are marked in the store, so any text written under
/// them is kept only encrypted. None of the wrapper's writes flushes the store.
/// </summary>
public sealed class PlayerPrefsManager : Component
{
    public const string DefaultCurrencyCode = "USD";

    static PlayerPrefsManager() => ProtectSecretKeys();

    /// <summary>Marks the secret keys in the game's store; safe to call more than once.</summary>
    public static void ProtectSecretKeys() => PlayerPrefs.Protect(PreferenceKeys.Protected);

    public static PlayerPrefsManager? Instance { get; private set; }

    /// <summary>Forgets the live wrapper, so a test's new runtime starts without one.</summary>
    internal static void ResetInstanceForTests() => Instance = null;

    private static PreferencesStore Store => PlayerPrefs.Current;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && Instance.IsAlive)
        {
            Log.Warning("Duplicate PlayerPrefsManager detected, destroying this one.");
            Destroy(GameObject);
            return;
        }
        Instance = this;
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
        Log.Info("PlayerPrefsManager Singleton initialized.");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- currency and country ----

    public void SetCurrencyCode(string code) => Store.SetString(PreferenceKeys.SelectedCurrencyCode, code);

    public string GetCurrencyCode() => Store.GetString(PreferenceKeys.SelectedCurrencyCode, DefaultCurrencyCode);

    public void SetPlayerPrefsCountryCode(string code) => Store.SetString(PreferenceKeys.SelectedCountryCode, code);

    public string GetPlayerPrefsCountryCode() => Store.GetString(PreferenceKeys.SelectedCountryCode, "");

    public void SetPlayerPrefsCountry(string name) => Store.SetString(PreferenceKeys.SelectedCountry, name);

    public string GetPlayerPrefsCountry() => Store.GetString(PreferenceKeys.SelectedCountry, "");

    // ---- music switch (stored inverted: 0 on, 1 off) and volumes ----

    public void SetMusicState(bool on) => Store.SetInt(PreferenceKeys.PlayMusic, on ? 0 : 1);

    public int GetMusicState() => Store.GetInt(PreferenceKeys.PlayMusic, 0);

    /// <summary>The stored effects switch: 1 on, 0 off; 1 when missing.</summary>
    public int GetSFXState() => Store.GetInt(PreferenceKeys.SfxOn, 1);

    public void SetMusicVolume(float v) => Store.SetFloat(PreferenceKeys.MusicVolume, v);

    public float GetMusicVolume() => Store.GetFloat(PreferenceKeys.MusicVolume, 0f);

    /// <summary>True when a music volume was ever stored, 0 included.</summary>
    public bool HasMusicVolume() => Store.KindOf(PreferenceKeys.MusicVolume) == PreferenceKind.Float;

    public void SetInGameVolume(float v) => Store.SetFloat(PreferenceKeys.MixerVolume, v);

    public float GetInGameVolume() => Store.GetFloat(PreferenceKeys.MixerVolume, 0f);

    /// <summary>True when an effects volume was ever stored, 0 included.</summary>
    public bool HasInGameVolume() => Store.KindOf(PreferenceKeys.MixerVolume) == PreferenceKind.Float;

    // ---- text keys of the other parts of the game ----

    /// <summary>Writes a text key; a secret key ("session_token", "password") is stored only encrypted.</summary>
    public static void SetText(string key, string value)
    {
        if (PreferenceKeys.IsProtected(key)) Store.SetProtectedString(key, value);
        else Store.SetString(key, value);
    }

    /// <summary>Reads a text key written by <see cref="SetText"/>; the default when it is missing.</summary>
    public static string GetText(string key, string defaultValue = "") =>
        PreferenceKeys.IsProtected(key) ? Store.GetProtectedString(key, defaultValue) : Store.GetString(key, defaultValue);
}
