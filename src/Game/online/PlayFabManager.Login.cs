/*
 * Turns the login and registration forms into a backend session, or starts an offline guest table
 * without one. An e-mail login goes through AuthService to OnEmailLogin, which saves the session,
 * keeps the credentials and opens the online session; registration checks the fields, then
 * registers and logs in within one coroutine. The steps after a login depend on their order,
 * because the room service connection reads what SaveSession and the name assignment left behind.
 * Results are shared through SessionManager, PlayerPrefs and the game manager.
 */
using System.Collections;
using System.Text.RegularExpressions;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;

namespace EightBall.Game.Online;

// The online core's side of the login screens: e-mail login, registration with its checks and
// messages, the stored credentials for the next automatic login, and guest play.
public sealed partial class PlayFabManager
{
    /// <summary>
    /// These texts are the keys of values already stored on players' devices, so changing one makes
    /// the stored value unreachable.
    /// </summary>
    public const string EmailAccountKey = "email_account";
    public const string PasswordKey = "password";
    public const string UniqueIdentifierKey = "unique_identifier";
    public const string GuestPlayerNameKey = "GuestPlayerName";
    public const string LoggedTypeEmail = "EmailAccount";
    /// <summary>
    /// OfflineLogin sets the balance to this at each guest start, whatever it was before.
    /// </summary>
    public const int GuestCoins = 10000;
    /// <summary>
    /// Shared by the login and the registration check; PasswordTooShort spells out the same number
    /// and must change with it.
    /// </summary>
    public const int MinimumPasswordLength = 6;

    public const string PasswordTooShort = "Password must be at least 6 characters.";
    public const string LoginFailedText = "Login failed";
    public const string RegistrationFailedText = "Registration failed";
    public const string AccountExists = "An account with this email already exists";
    public const string LoginAfterRegistrationFailed = "Account created but login failed. Please try logging in manually.";
    public const string EnterEmail = "Please enter your **Email Address**.";
    public const string EnterPassword = "Please enter a **Password**.";
    public const string EnterNickname = "Please enter a **Nickname**.";
    public const string EnterPhone = "Please enter your **Phone Number**.";
    public const string InvalidPhone = "Please enter a valid phone number with country code (e.g. +990108070605).";
    public const string InvalidFields = "One or more fields are **invalid** (e.g., email format, password length).";

    /// <summary>The e-mail pattern the registration checks, case-sensitive, with a time limit on the match.</summary>
    private static readonly Regex EmailPattern = new(
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""",
        RegexOptions.None, TimeSpan.FromMilliseconds(250));

    /// <summary>
    /// A plus sign and 7 to 15 digits with nothing between them: "+1234567" passes, "+123456" and
    /// "+1 234 5678" do not.
    /// </summary>
    private static readonly Regex PhonePattern = new("^\\+[0-9]{7,15}$", RegexOptions.None, TimeSpan.FromMilliseconds(250));

    public GameObject? loginCanvas;
    public GameObject? splashCanvas;
    public GameObject? loginPanel;
    public GameObject? registerCanvas;
    public GameObject? menuCanvas;
    public InputField? loginEmail;
    public InputField? loginPassword;
    public InputField? regiterEmail;
    public InputField? registerPassword;
    public InputField? registerNickname;
    public InputField? registerPhoneNumber;
    public InputField? refferalCode;
    /// <summary>
    /// Login errors appear in this dialog, registration errors in registerInvalidInput; each has
    /// its own show method.
    /// </summary>
    public GameObject? InvalidLoginRegisterDialog;
    public Text? InvalidLoginText;
    public GameObject? registerInvalidInput;
    public Text? playerName;
    public Image? playerAvatar;
    public bool agreeToTerms;
    public bool agreeToAge;

    /// <summary>
    /// Serves a typed login and the automatic one alike: a field left empty or absent is filled
    /// from its stored value, each field on its own.
    /// </summary>
    public void LoginWithEmailAccount()
    {
        InvalidLoginRegisterDialog?.SetActive(false);
        Log.Info("Strting Loggin");
        var email = loginEmail?.Text ?? "";
        // Taken before the fallback below overwrites the address, so it records that the form was
        // blank, not that a stored address was found.
        var stored = email.Length == 0;
        if (email.Length == 0 && PlayerPrefs.HasKey(EmailAccountKey)) email = PlayerPrefs.GetString(EmailAccountKey);
        var password = loginPassword?.Text ?? "";
        // The password was written with SetProtectedString, so it has to be read back through the
        // matching call.
        if (password.Length == 0 && PlayerPrefs.HasKey(PasswordKey)) password = PlayerPrefs.GetProtectedString(PasswordKey);
        // The address is the player's own business: the log says only that one was given.
        Log.Info("Email: " + (email.Length > 0 ? "(given)" : "(none)"));
        // Stops before the loading screen and the backend request: 5 characters end here, 6 go on.
        // An empty password ends here too.
        if (password.Length < MinimumPasswordLength)
        {
            ShowLoginErrorDialog(PasswordTooShort);
            // A login from the stored values (the automatic one) whose password is empty or unreadable:
            // the screens of a failed login come up, so the splash does not wait for ever.
            if (stored) registerCanvas?.SetActive(true);
            return;
        }
        ShowLoadingCanvas();
        loginPanel?.SetActive(false);
        // The callback captures the password that was sent, so the one stored after success is the
        // one the backend accepted, even if the field changes meanwhile.
        StartCoroutine(AuthService.Instance.LoginTask(email, password, result => OnEmailLogin(result, password)));
    }

    private void OnEmailLogin(AuthResult result, string password)
    {
        // A result marked successful but carrying no user is handled as a failure, since the
        // session needs the user's id.
        if (!result.Success || result.Data?.user is not { } user)
        {
            var message = string.IsNullOrEmpty(result.ErrorMessage) ? LoginFailedText : result.ErrorMessage;
            Log.Info("Login error: " + message);
            ShowLoginError(message);
            return;
        }
        // Must precede StartOnlineSession, which takes the identity and token from this session
        // object.
        SessionManager.Instance.SaveSession(result.Data.token, user.id, user.email, user.displayName);
        // Set before the online session starts, because the nickname for the room service is taken
        // from it first.
        Gm.nameMy = StaticStrings.StripEmoji(user.displayName);
        // Keeps the address the backend returned, not the typed one; a null address is stored as
        // empty text.
        StoreCredentials(user.email ?? "", password);
        Log.Info("Logged in as: " + (StaticStrings.StripEmoji(user.displayName) ?? ""));
        StartOnlineSession();
    }

    /// <summary>After a login: the session's identity for the room service, the player data, the balance and the menu.</summary>
    private void StartOnlineSession()
    {
        // Comes first because GetPhotonToken reads Session for the user id and connects with its
        // token.
        UseSessionOf(SessionManager.Instance);
        GetPhotonToken();
        ConnectToChat();
        PlayerDataService.GetPlayerDataRequest(this);
    }

    /// <summary>The online core connects with the backend session the session object holds, if any.</summary>
    public void UseSessionOf(SessionManager session)
    {
        // Without a login or a user id the previous Session value stays as it is. The token is
        // taken as present whenever the session says it is logged in.
        if (session.IsLoggedIn && !string.IsNullOrEmpty(session.UserId))
            Session = new OnlineSession(session.UserId!, session.DisplayName, session.Token!);
    }

    /// <summary>
    /// Used once a request has been sent and the loading screen has replaced the form: besides the
    /// dialog it brings up a canvas the player can act on.
    /// </summary>
    private void ShowLoginError(string message)
    {
        ShowLoginErrorDialog(message);
        registerCanvas?.SetActive(true);
    }

    private void ShowLoginErrorDialog(string message)
    {
        if (InvalidLoginText is not null) InvalidLoginText.Content = message;
        InvalidLoginRegisterDialog?.SetActive(true);
    }

    /// <summary>
    /// Called only after the backend has accepted the values, so a mistyped password does not
    /// replace a working one. The single Save follows the three writes so they are flushed
    /// together.
    /// </summary>
    private static void StoreCredentials(string email, string password)
    {
        PlayerPrefs.SetString(EmailAccountKey, email);
        PlayerPrefs.SetProtectedString(PasswordKey, password);
        PlayerPrefs.SetString(PreferenceKeys.LoggedType, LoggedTypeEmail);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Absent fields read as empty text and therefore fail the checks with the message for that
    /// field.
    /// </summary>
    public void RegisterNewAccountWithID()
    {
        var email = regiterEmail?.Text ?? "";
        var password = registerPassword?.Text ?? "";
        var nickname = registerNickname?.Text ?? "";
        var phone = registerPhoneNumber?.Text ?? "";
        _ = refferalCode?.Text;
        var problem = RegistrationProblem(email, password, nickname, phone);
        if (problem is not null)
        {
            ShowRegisterMessage(problem);
            return;
        }
        registerInvalidInput?.SetActive(false);
        // Every way out of RegisterViaAuthService hides this canvas again; a new exit there must
        // do the same.
        FacebookManager.Current?.ShowLoadingCanvas();
        StartCoroutine(RegisterViaAuthService(email, password, nickname, phone, refferalCode?.Text ?? ""));
    }

    /// <summary>The first failing check's message, in the screen's order, or none.</summary>
    public static string? RegistrationProblem(string email, string password, string nickname, string phone)
    {
        // Empty fields are reported before badly formed ones, and the phone before the rest. With
        // all fields filled, phone "12345" and password "abc", the player first gets InvalidPhone;
        // once the phone is right, the 3-character password gives InvalidFields.
        if (email.Length == 0) return EnterEmail;
        if (password.Length == 0) return EnterPassword;
        if (nickname.Length == 0) return EnterNickname;
        if (phone.Length == 0) return EnterPhone;
        if (!IsValidPhoneNumber(phone)) return InvalidPhone;
        if (!IsValidInput(email, password, nickname)) return InvalidFields;
        return null;
    }

    public static bool IsValidInput(string email, string password, string nickname) =>
        Matches(EmailPattern, email) && password.Length >= MinimumPasswordLength && nickname.Length >= 1;

    public static bool IsValidPhoneNumber(string phone) => Matches(PhonePattern, phone);

    /// <summary>
    /// A match that exceeds the pattern's 250 ms limit throws; it counts as no match, so the player
    /// sees the invalid-field message instead of an exception reaching the button handler.
    /// </summary>
    private static bool Matches(Regex pattern, string text)
    {
        try { return pattern.IsMatch(text); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>
    /// Each request hands its result to a callback that fills a local variable, and the coroutine
    /// reads that variable after the yield, when the request has ended.
    /// </summary>
    public IEnumerator RegisterViaAuthService(string email, string password, string nickname, string phoneNumber, string refferal)
    {
        AuthResult? registered = null;
        yield return AuthService.Instance.RegisterTask(email, password, StaticStrings.StripEmoji(nickname), phoneNumber, r => registered = r);
        var result = registered!;
        Log.Info("Registration result: " + (result.Success ? "Success" : "Failure") + " - " + result.ErrorMessage);
        if (!result.Success)
        {
            ShowRegisterMessage(RegistrationMessage(result.ErrorMessage));
            FacebookManager.Current?.HideLoadingCanvas();
            yield break;
        }
        AuthResult? login = null;
        // The registration result is used only for success and error text; the token and user for
        // the session come from this second call.
        yield return AuthService.Instance.LoginTask(email, password, r => login = r);
        // At this point the account exists, so the message sends the player to a manual login
        // rather than a second registration.
        if (login is not { Success: true, Data: { user: { } user } data })
        {
            ShowRegisterMessage(LoginAfterRegistrationFailed);
            FacebookManager.Current?.HideLoadingCanvas();
            yield break;
        }
        SessionManager.Instance.SaveSession(data.token, user.id, user.email, user.displayName);
        // The name comes from the form, stripped the same way as the one sent to the backend.
        Gm.nameMy = StaticStrings.StripEmoji(nickname);
        StoreCredentials(email, password);
        // Reached only on this path, so the starting coins and initial data are requested for new
        // accounts and not on ordinary logins.
        CurrencyService.AddCoinsRequest(StaticStrings.initCoinsCount);
        PlayerDataService.SetInitNewAccountData();
        FacebookManager.Current?.HideLoadingCanvas();
        registerCanvas?.SetActive(false);
    }

    /// <summary>A registration failure as the player reads it: a taken address said plainly.</summary>
    public static string RegistrationMessage(string? error)
    {
        var message = string.IsNullOrEmpty(error) ? RegistrationFailedText : error;
        // The comparison is case-sensitive: "duplicate key value" becomes AccountExists, while
        // "violates check constraint" lacks "unique" and is shown unchanged.
        var taken = message.Contains("already exists", StringComparison.Ordinal) || message.Contains("duplicate", StringComparison.Ordinal)
            || (message.Contains("violates", StringComparison.Ordinal) && message.Contains("unique", StringComparison.Ordinal));
        return taken ? AccountExists : message;
    }

    private void ShowRegisterMessage(string message)
    {
        // The label sits in a dialog that may still be hidden, so the search has to include
        // inactive objects.
        if (registerInvalidInput?.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Content = message;
        registerInvalidInput?.SetActive(true);
    }

    /// <summary>
    /// Starts a local table with no session and no room service. The identifier and the name are
    /// generated on first use and reused afterwards.
    /// </summary>
    public void OfflineLogin()
    {
        var id = PlayerPrefs.GetString(UniqueIdentifierKey, "");
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString();
            PlayerPrefs.SetString(UniqueIdentifierKey, id);
        }
        Log.Info("UNIQUE IDENTIFIER: " + id);
        Gm.coinsCount = GuestCoins;
        var name = PlayerPrefs.GetString(GuestPlayerNameKey, "");
        if (name.Length == 0)
        {
            name = NewGuestName(Random.Shared);
            PlayerPrefs.SetString(GuestPlayerNameKey, name);
            PlayerPrefs.Save();
        }
        Gm.nameMy = name;
        loginCanvas?.SetActive(false);
        splashCanvas?.SetActive(true);
        Gm.tableNumber = 0;
        Gm.offlineMode = true;
        // There is no other player to own the table, so this side takes the owner's role.
        Gm.roomOwner = true;
        Runtime.Scenes.LoadSceneAsync(Scenes.GameSceneBuilder.SceneName);
    }

    /// <summary>"Guest" and six digits, each 0 to 8.</summary>
    public static string NewGuestName(Random random)
    {
        var digits = new char[6];
        // The upper bound of Next is exclusive, which gives 9 choices per place and 531441 names
        // in all; two guests can therefore share a name.
        for (var i = 0; i < digits.Length; i++) digits[i] = (char)('0' + random.Next(0, 9));
        return "Guest" + new string(digits);
    }

    public void ShowLoadingCanvas()
    {
        loginCanvas?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    public void SetTerms(bool condition) => agreeToTerms = condition;

    public void SetAge(bool condition) => agreeToAge = condition;

    /// <summary>
    /// Ends the loading state that ShowLoadingCanvas began. Without an avatar the image keeps its
    /// current sprite, and the splash goes last, after the menu is filled.
    /// </summary>
    public void ShowMenu()
    {
        menuCanvas?.SetActive(true);
        if (playerName is not null) playerName.Content = Gm.nameMy ?? "";
        if (Gm.avatarMy is { } avatar && playerAvatar is not null) playerAvatar.Sprite = avatar;
        splashCanvas?.SetActive(false);
    }
}
