namespace EightBall.Game.Core;

/// <summary>Every key the game keeps in the local preferences, with the protected ones marked.</summary>
public static class PreferenceKeys
{
    public const string SessionToken = "session_token";
    public const string SessionUserId = "session_user_id";
    public const string SessionEmail = "session_email";
    public const string SessionDisplayName = "session_display_name";
    public const string SessionLoggedType = "session_logged_type";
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

    /// <summary>Keys whose values are secrets: stored only in encrypted form.</summary>
    public static readonly IReadOnlySet<string> Protected = new HashSet<string>(StringComparer.Ordinal) { SessionToken, Password };

    public static bool IsProtected(string key) => Protected.Contains(key);
}
