/*
 * Runs the login screens by switching canvases and dialogs on and off, and passes the real work to
 * others: logins and room joining to the PlayFabManager found in Awake, password resets to
 * AuthService. Awake registers the component in GameManager, keeps its object across scene loads
 * and makes the automatic login attempt, which GameManager's logged flag limits to one. The
 * remaining public methods are separate actions that share only the screen references and
 * playFabManager. A missing reference makes its step a no-op, so the other steps still run.
 */
using EightBall.Engine.Device;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;

namespace EightBall.Game.Online;

/// <summary>
/// The login screens' manager: switches the dialogs, starts the automatic login once per process,
/// sends the password-reset request, starts guest play and the random match of the menus. No
/// social-network login is offered: its buttons do nothing.
/// </summary>
public sealed class FacebookManager : Component
{
    public const string ObjectName = "---------FaceBookManager--------";
    public const string ResetSent = "Password reset email sent. Please check your inbox.";
    public const string ResetFailedPrefix = "Failed to send password reset email: ";

    /// <summary>
    /// Screen parts may be absent: each use below tests for null first, and new code must do the
    /// same.
    /// </summary>
    public GameObject? splashCanvas;
    public GameObject? loginCanvas;
    public GameObject? idLoginDialog;
    public GameObject? idRegisterDialog;
    public GameObject? forgetPasswordDialog;
    public InputField? loginEmail;
    public InputField? loginPassword;
    public InputField? regiterEmail;
    public InputField? registerPassword;
    public InputField? registerNickname;
    public InputField? resetPasswordEmail;
    public GameObject? loginInvalidEmailorPassword;
    public GameObject? registerInvalidInput;
    public Text? resetPasswordInformationText;
    public GameObject? resetPasswordDialogInfo;
    /// <summary>
    /// Set in Awake; while it is null, guest play, automatic login and room joining do nothing.
    /// </summary>
    public PlayFabManager? playFabManager;
    public bool LoggedIn;

    /// <summary>The registered manager, while it lives.</summary>
    public static FacebookManager? Current => GameManager.Instance.facebookManager as FacebookManager is { IsAlive: true } m ? m : null;

    private static GameManager Gm => GameManager.Instance;

    protected override void Awake()
    {
        Gm.facebookManager = this;
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
        // Inactive objects are searched too, but only the one found is tested: if its name differs
        // from ObjectName the field stays null. This must come before TryAutomaticLogin, which
        // calls through the field.
        playFabManager = Runtime.FindObjectOfType<PlayFabManager>(includeInactive: true) is { } core && core.Name == PlayFabManager.ObjectName
            ? core : null;
        // The flag is set even when the attempt below returned early, for instance with services
        // unavailable, so a later Awake does not try again.
        if (Gm.logged) return;
        TryAutomaticLogin();
        Gm.logged = true;
    }

    protected override void Start()
    {
        Gm.facebookManager = this;
        if (Runtime.Services.Find<IScreen>() is { } screen) screen.SleepTimeout = ScreenSleep.NeverSleep;
    }

    private void TryAutomaticLogin()
    {
        // Only a stored login type of LoggedTypeEmail goes on; a missing preference or another
        // type leaves the player on the login screen.
        if (PlayerPrefs.GetString(PreferenceKeys.LoggedType, "") != PlayFabManager.LoggedTypeEmail) return;
        // without the services the login cannot answer; the login screen offers guest play instead
        if (ServicesStatus.Unavailable is not null) return;
        playFabManager?.LoginWithEmailAccount();
        Log.Info("Tryingto log in with email account");
    }

    public void IDLoginButtonPressed()
    {
        loginCanvas?.SetActive(false);
        idLoginDialog?.SetActive(true);
    }

    public void ShowRegisterDialog()
    {
        idLoginDialog?.SetActive(false);
        idRegisterDialog?.SetActive(true);
    }

    public void CloseLoginDialog()
    {
        loginInvalidEmailorPassword?.SetActive(false);
        // The typed credentials are cleared so they do not reappear when the dialog is next
        // opened.
        Empty(loginEmail, loginPassword);
        loginCanvas?.SetActive(true);
        idLoginDialog?.SetActive(false);
        idRegisterDialog?.SetActive(true);
    }

    public void CloseRegisterDialog()
    {
        Empty(regiterEmail, registerPassword, registerNickname);
        registerInvalidInput?.SetActive(false);
        loginCanvas?.SetActive(true);
        idRegisterDialog?.SetActive(false);
    }

    public void ShowForgetPasswordDialog()
    {
        forgetPasswordDialog?.SetActive(true);
        idLoginDialog?.SetActive(false);
    }

    public void CloseForgetPasswordDialog()
    {
        Empty(resetPasswordEmail);
        resetPasswordInformationText?.GameObject.SetActive(false);
        forgetPasswordDialog?.SetActive(false);
        loginCanvas?.SetActive(true);
    }

    public void ResetPassword()
    {
        // Surrounding spaces are trimmed before the test, so an input of only spaces counts as
        // empty and sends no request.
        var email = (resetPasswordEmail?.Text ?? "").Trim();
        if (email.Length == 0) return;
        // The request runs as a coroutine of this component, and its outcome arrives later in the
        // callback, which shows either the fixed success text or the prefix followed by the
        // service's error message.
        StartCoroutine(AuthService.Instance.ForgotPasswordTask(email, result =>
        {
            if (result.Success) ShowResetInformation(ResetSent);
            else
            {
                ShowResetInformation(ResetFailedPrefix + result.ErrorMessage);
                Log.Error("Forgot password failed: " + result.ErrorMessage);
            }
        }));
    }

    private void ShowResetInformation(string text)
    {
        // The text is set before its object is shown, so an old message never appears; the info
        // dialog opens even without a text component.
        if (resetPasswordInformationText is not null)
        {
            resetPasswordInformationText.Content = text;
            resetPasswordInformationText.GameObject.SetActive(true);
        }
        resetPasswordDialogInfo?.SetActive(true);
    }

    public void OfflineLogin() => playFabManager?.OfflineLogin();

    public void ShowLoadingCanvas()
    {
        loginCanvas?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    public void HideLoadingCanvas()
    {
        loginCanvas?.SetActive(true);
        splashCanvas?.SetActive(false);
    }

    public void StartRandomGame()
    {
        Log.Info("joining random game");
        // The matchmaking screen is optional: without a starter on the match player object, the
        // room is still joined below. With one, the screen is set up before the join begins.
        if (Gm.matchPlayerObject?.GetComponent<IMatchPlayerStarter>() is { } starter)
        {
            starter.MatchPlayer();
            starter.SetBackButton(true);
        }
        playFabManager?.JoinRoomAndStartGame();
    }

    /// <summary>Social-network login buttons: no such login is offered, so they change nothing.</summary>
    public void FBLogin() { }

    public void IDLogin() { }

    public void GetFacebookInvitableFriends() { }

    public void Destroy()
    {
        // Ends the object that DontDestroyOnLoad would otherwise keep; the test makes a repeated
        // call harmless.
        if (IsAlive) GameObject.Destroy();
    }

    private static void Empty(params InputField?[] fields)
    {
        // Clearing without notification keeps the fields' change handlers from running as if the
        // player had typed.
        foreach (var f in fields) f?.SetTextWithoutNotify("");
    }
}
