/*
 * Assembles the login scene and connects its screens to the components that act on them.
 * LoginScreensBuilder returns the dialogs, fields and buttons, and Build hands these to the
 * connection controller, PlayFabManager, FacebookManager and the start-up controller. The two
 * managers receive many of the same widgets, so both act on one set of dialogs. Button listeners
 * are added last, once every component they call exists.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;
using EightBall.Game.Online;

namespace EightBall.Game.Scenes;

/// <summary>
/// Scene data of "LoginSplash", the first scene: the core objects (the preferences wrapper wakes
/// first), the no-connection dialog, the online core, the login-screen manager, the start-up switch and
/// the screens they drive, their buttons wired.
/// </summary>
public static class LoginSceneBuilder
{
    /// <summary>
    /// GameSetup registers the scene under this name and also uses it as the first scene to open.
    /// </summary>
    public const string SceneName = "LoginSplash";

    /// <summary>
    /// References are assigned straight after each component is created, and the listeners follow;
    /// a new widget usually needs both a field assignment and a listener here.
    /// </summary>
    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>().BackgroundColor = Art.UiStyle.Backdrop;
        camera.AddComponent<CameraAdjustSize>();
        CoreObjects.AddTo(scene);
        // Holds the widgets for all the screens; everything below wires these same instances and
        // creates no further dialogs.
        var s = LoginScreensBuilder.Build(scene);

        var connection = scene.CreateObject("ConnectionLost").AddComponent<ConnectionLostController>();
        connection.canvas = s.noConnectionDialog;
        connection.offlineBtn = s.offlineBtn;
        s.quitButton.OnClick.AddListener(connection.CloseApp);
        var clearPrefs = scene.CreateObject(nameof(ClearPlayerPrefs)).AddComponent<ClearPlayerPrefs>();
        // The controller gets the button's GameObject, while the click itself goes to the
        // ClearPlayerPrefs component.
        connection.clearPrefsBtn = s.clearPrefsButton.GameObject;
        s.clearPrefsButton.OnClick.AddListener(clearPrefs.clear);

        // The object is named from the manager's own constant, so the name has one definition to
        // change.
        var core = scene.CreateObject(PlayFabManager.ObjectName).AddComponent<PlayFabManager>();
        scene.CreateObject(nameof(PlayersCount)).AddComponent<PlayersCount>();
        scene.CreateObject(nameof(Match.SendGameDetails)).AddComponent<Match.SendGameDetails>();
        core.loginCanvas = s.loginCanvas;
        core.splashCanvas = s.splashCanvas;
        core.loginPanel = s.idLoginDialog;
        // after a failed login the registration dialog comes up over the splash; its close leads to the login canvas
        core.registerCanvas = s.idRegisterDialog;
        // The input fields themselves are handed over, not their text, so what the player types
        // later can be read through them.
        core.loginEmail = s.loginEmail;
        core.loginPassword = s.loginPassword;
        core.regiterEmail = s.regiterEmail;
        core.registerPassword = s.registerPassword;
        core.registerNickname = s.registerNickname;
        core.registerPhoneNumber = s.registerPhoneNumber;
        core.refferalCode = s.refferalCode;
        core.InvalidLoginRegisterDialog = s.InvalidLoginRegisterDialog;
        core.InvalidLoginText = s.InvalidLoginText;
        core.registerInvalidInput = s.registerInvalidInput;

        // Shares the canvases, dialogs and most input fields with the PlayFabManager above:
        // replacing a widget means updating both assignments.
        var login = scene.CreateObject(FacebookManager.ObjectName).AddComponent<FacebookManager>();
        login.splashCanvas = s.splashCanvas;
        login.loginCanvas = s.loginCanvas;
        login.idLoginDialog = s.idLoginDialog;
        login.idRegisterDialog = s.idRegisterDialog;
        login.forgetPasswordDialog = s.forgetPasswordDialog;
        login.loginEmail = s.loginEmail;
        login.loginPassword = s.loginPassword;
        login.regiterEmail = s.regiterEmail;
        login.registerPassword = s.registerPassword;
        login.registerNickname = s.registerNickname;
        login.resetPasswordEmail = s.resetPasswordEmail;
        // The same dialog the core holds as InvalidLoginRegisterDialog, so the one OK button wired
        // below closes it whichever manager opened it.
        login.loginInvalidEmailorPassword = s.InvalidLoginRegisterDialog;
        login.registerInvalidInput = s.registerInvalidInput;
        login.resetPasswordInformationText = s.resetPasswordInformationText;
        login.resetPasswordDialogInfo = s.resetPasswordDialogInfo;

        var start = scene.CreateObject("StartScript").AddComponent<StartScriptController>();
        start.splashCanvas = s.splashCanvas;
        start.LoginCanvas = s.loginCanvas;

        s.emailLoginButton.OnClick.AddListener(login.IDLoginButtonPressed);
        // Swaps the login canvas for the registration dialog directly, without going through
        // either manager.
        s.createAccountButton.OnClick.AddListener(() =>
        {
            s.loginCanvas.SetActive(false);
            s.idRegisterDialog.SetActive(true);
        });
        s.guestButton.OnClick.AddListener(login.OfflineLogin);
        // The offline button on the connection side leads to the same guest login as the button
        // above. It is held as a GameObject, so its Button has to be looked up, and the wiring is
        // skipped if there is none.
        s.offlineBtn.GetComponent<Engine.UI.Button>()?.OnClick.AddListener(login.OfflineLogin);
        s.loginButton.OnClick.AddListener(core.LoginWithEmailAccount);
        // Submitting the password field does the same as the login button; the submitted text is
        // ignored because the core already holds the field.
        s.loginPassword.OnSubmit.AddListener(_ => core.LoginWithEmailAccount());
        s.forgotPasswordButton.OnClick.AddListener(login.ShowForgetPasswordDialog);
        s.loginToRegisterButton.OnClick.AddListener(login.ShowRegisterDialog);
        s.loginCloseButton.OnClick.AddListener(() =>
        {
            login.CloseLoginDialog();
            // the close button leaves the dialogs: the login canvas is where the player returns
            s.idRegisterDialog.SetActive(false);
        });
        // Registration is split: the core submits the account, while FacebookManager closes the
        // dialog.
        s.registerButton.OnClick.AddListener(core.RegisterNewAccountWithID);
        s.registerCloseButton.OnClick.AddListener(login.CloseRegisterDialog);
        // The core has no reference to the two toggles and learns of terms and age through these
        // change events.
        s.termsToggle.OnValueChanged.AddListener(core.SetTerms);
        s.ageToggle.OnValueChanged.AddListener(core.SetAge);
        s.resetButton.OnClick.AddListener(login.ResetPassword);
        // Submitting the address takes the same path as the reset button, with the event's text
        // dropped.
        s.resetPasswordEmail.OnSubmit.AddListener(_ => login.ResetPassword());
        s.resetCloseButton.OnClick.AddListener(login.CloseForgetPasswordDialog);
        // Hides just this dialog; whatever screen lies beneath stays as it was.
        s.invalidLoginOkButton.OnClick.AddListener(() => s.InvalidLoginRegisterDialog.SetActive(false));
    }
}
