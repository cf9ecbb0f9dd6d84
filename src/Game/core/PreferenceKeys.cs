/*
 * Names the entries the game saves locally, gives default values for some of them, and records the
 * storage type of every key in one table. The protected set is computed from that table once, when
 * the class is initialized, and IsProtected answers from the set. Static fields initialize in
 * textual order, so Kinds has to stay above Protected. A new key needs both a constant and a row
 * in Kinds, and the kind in that row alone decides whether IsProtected reports it.
 */
using EightBall.Engine.Storage;

namespace EightBall.Game.Core;

/// <summary>Every key the game keeps in the local preferences, with the protected ones marked.</summary>
public static class PreferenceKeys
{
    /// <summary>
    /// The text is the name the entry is saved under, so changing it makes values saved earlier
    /// unreachable, while renaming the constant does not.
    /// </summary>
    public const string SessionToken = "session_token";
    public const string SessionUserId = "session_user_id";
    public const string SessionEmail = "session_email";
    public const string SessionDisplayName = "session_display_name";
    public const string SessionLoggedType = "session_logged_type";
    /// <summary>
    /// StartScriptController tests only that this entry exists, not what it holds, so any saved
    /// value brings up the splash. It is a separate entry from SessionLoggedType.
    /// </summary>
    public const string LoggedType = "LoggedType";
    public const string EmailAccount = "email_account";
    public const string Password = "password";
    public const string UniqueIdentifier = "unique_identifier";
    public const string GuestPlayerName = "GuestPlayerName";
    public const string SelectedCountry = "SelectedCountry";
    public const string SelectedCountryCode = "SelectedCountryCode";
    public const string SelectedCurrencyCode = "SelectedCurrencyCode";
    public const string PhoneNumber = "PhoneNumber";
    public const string Trials = "Trials";
    public const string SfxOn = "sfxOn";
    public const string PlayMusic = "playmusic";
    public const string MusicVolume = "musicVolume";
    public const string MixerVolume = "mixerVolume";
    public const string TapToAim = "tapToAim";
    public const string SensitivityIndex = "SensitivityIndex";
    public const string Sensitivity = "sensitivity";
    public const string EditorDevMode = "EditorDevMode";

    // Defaults a reader passes when the key is missing (text keys read as empty unless noted).
    public const string DefaultSelectedCurrencyCode = "USD";
    public const int DefaultTrials = 100;
    /// <summary>
    /// On/off settings are stored as Int, so their defaults are 1 or 0 rather than a bool.
    /// </summary>
    public const int DefaultSfxOn = 1;
    public const int DefaultPlayMusic = 0;
    public const int DefaultTapToAim = 0;
    public const int DefaultSensitivityIndex = 1;
    public const float DefaultSensitivity = 0.5f;

    /// <summary>The type each key is stored with; secrets are text kept encrypted.</summary>
    public static readonly IReadOnlyDictionary<string, PreferenceKind> Kinds = new Dictionary<string, PreferenceKind>(StringComparer.Ordinal)
    {
        [SessionToken] = PreferenceKind.Protected,
        [SessionUserId] = PreferenceKind.Text,
        [SessionEmail] = PreferenceKind.Text,
        [SessionDisplayName] = PreferenceKind.Text,
        [SessionLoggedType] = PreferenceKind.Text,
        [LoggedType] = PreferenceKind.Text,
        [EmailAccount] = PreferenceKind.Text,
        [Password] = PreferenceKind.Protected,
        [UniqueIdentifier] = PreferenceKind.Text,
        [GuestPlayerName] = PreferenceKind.Text,
        [SelectedCountry] = PreferenceKind.Text,
        [SelectedCountryCode] = PreferenceKind.Text,
        [SelectedCurrencyCode] = PreferenceKind.Text,
        [PhoneNumber] = PreferenceKind.Text,
        [Trials] = PreferenceKind.Int,
        [SfxOn] = PreferenceKind.Int,
        [PlayMusic] = PreferenceKind.Int,
        [MusicVolume] = PreferenceKind.Float,
        [MixerVolume] = PreferenceKind.Float,
        [TapToAim] = PreferenceKind.Int,
        [SensitivityIndex] = PreferenceKind.Int,
        [Sensitivity] = PreferenceKind.Float,
        [EditorDevMode] = PreferenceKind.Int,
    };

    /// <summary>Keys whose values are secrets: stored only in encrypted form.</summary>
    public static readonly IReadOnlySet<string> Protected =
        Kinds.Where(k => k.Value == PreferenceKind.Protected).Select(k => k.Key).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// The comparison is ordinal: "password" gives true, while "Password" and any key without a row
    /// in Kinds give false.
    /// </summary>
    public static bool IsProtected(string key) => Protected.Contains(key);
}
