using EightBall.Engine;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Game.Core;

namespace EightBall.Game.Backend;

/// <summary>
/// The backend session of this process: the account's user id, e-mail, display name and bearer
/// token, restored from the local preferences when the object wakes and saved there on login. The
/// token is kept in the store only in encrypted form and is never written to a log.
/// </summary>
public sealed class SessionManager : Component
{
    public const string ObjectName = "SessionManager";
    public const string PREFS_TOKEN = PreferenceKeys.SessionToken;
    public const string PREFS_USER_ID = PreferenceKeys.SessionUserId;
    public const string PREFS_EMAIL = PreferenceKeys.SessionEmail;
    public const string PREFS_DISPLAY_NAME = PreferenceKeys.SessionDisplayName;
    public const string PREFS_LOGGED_TYPE = PreferenceKeys.SessionLoggedType;
    public const string LoggedTypeEmailAccount = "EmailAccount";

    private static SessionManager? _instance;

    /// <summary>The runtime in which <see cref="Instance"/> finds or creates the session object.</summary>
    public static GameRuntime? HostRuntime { get; set; }

    /// <summary>The one session object: found among the loaded objects, else created (and loaded) on first use.</summary>
    public static SessionManager Instance => PersistentObjects.FindOrCreate(ref _instance, ObjectName);

    /// <summary>Forgets the live object, so a test's new runtime starts without one.</summary>
    internal static void ResetInstanceForTests()
    {
        _instance = null;
        HostRuntime = null;
    }

    public string? UserId { get; private set; }
    public string? Email { get; private set; }
    public string? DisplayName { get; private set; }
    public string? Token { get; private set; }
    public bool IsLoggedIn => !string.IsNullOrEmpty(Token);

    protected override void Awake()
    {
        if (PersistentObjects.Register(ref _instance, this)) LoadSession();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SaveSession(string? token, string? userId, string? email, string? displayName)
    {
        Token = token;
        UserId = userId;
        Email = email;
        DisplayName = displayName;
        // The token key is marked protected in the store, so it is written encrypted.
        PlayerPrefs.SetString(PREFS_TOKEN, token ?? "");
        PlayerPrefs.SetString(PREFS_USER_ID, userId ?? "");
        PlayerPrefs.SetString(PREFS_EMAIL, email ?? "");
        PlayerPrefs.SetString(PREFS_DISPLAY_NAME, displayName ?? "");
        PlayerPrefs.SetString(PREFS_LOGGED_TYPE, LoggedTypeEmailAccount);
        if (!PlayerPrefs.Save()) Log.Warning("SessionManager: the session could not be written to storage.");
    }

    private void LoadSession()
    {
        if (!PlayerPrefs.HasKey(PREFS_TOKEN)) return;
        Token = PlayerPrefs.GetString(PREFS_TOKEN, "");
        UserId = PlayerPrefs.GetString(PREFS_USER_ID, "");
        Email = PlayerPrefs.GetString(PREFS_EMAIL, "");
        DisplayName = PlayerPrefs.GetString(PREFS_DISPLAY_NAME, "");
    }

    /// <summary>Forgets the account in memory and in the store.</summary>
    public void ClearSession()
    {
        Token = null;
        UserId = null;
        Email = null;
        DisplayName = null;
        PlayerPrefs.DeleteKey(PREFS_TOKEN);
        PlayerPrefs.DeleteKey(PREFS_USER_ID);
        PlayerPrefs.DeleteKey(PREFS_EMAIL);
        PlayerPrefs.DeleteKey(PREFS_DISPLAY_NAME);
        PlayerPrefs.DeleteKey(PREFS_LOGGED_TYPE);
        PlayerPrefs.Save();
    }
}
