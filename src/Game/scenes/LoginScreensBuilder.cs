/*
 * Creates the login scene's whole interface in one call: a splash canvas, a login canvas, three
 * account dialogs, an error dialog and a no-connection dialog. Build makes each root through
 * UiKit, fills it from top to bottom, then switches all seven roots off and returns the pieces
 * that outside code needs as a LoginScreens. Text, spinners and logos that never change are not
 * returned. Apart from the support button, no click handler is added here, so the returned buttons
 * do nothing until their receiver wires them.
 */
using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Menus;

namespace EightBall.Game.Scenes;

/// <summary>Lays out the first scene's screens: the splash, the login canvas and its dialogs, all hidden.</summary>
public static class LoginScreensBuilder
{
    /// <summary>
    /// The fields and the wide buttons share a width of 720 so that their edges line up; in the
    /// narrowest dialog that uses them, 880 wide, this leaves a margin of 80 on either side.
    /// </summary>
    private static readonly Vector2 FieldSize = new(720, UiStyle.FieldHeight);
    private static readonly Vector2 WideButton = new(720, UiStyle.ButtonHeight);

    /// <summary>
    /// Each call makes a fresh set of objects in the scene. Nothing is visible afterwards: the
    /// caller has to activate the splash, the login canvas or a dialog through the returned
    /// references.
    /// </summary>
    public static LoginScreens Build(Scene scene)
    {
        // Sort orders decide what covers what: splash 0, login 1, account dialogs 2, error dialog
        // 3 and no-connection dialog 20. A new screen needs a number that fits this ladder.
        var splash = UiKit.Screen(scene, "SplashCanvas", sortOrder: 0);
        var splashRoot = splash.RectTransform;
        UiKit.BallLogo(splashRoot, new Vector2(0, 170), 280);
        UiKit.Label(splashRoot, "Title", "8 Ball Pool", UiStyle.TitleSize, new Vector2(1200, 100), new Vector2(0, -40), bold: true);
        UiKit.Spinner(splashRoot, position: new Vector2(0, -200));
        // This label is kept because its text is meant to be replaced through splashStatus while
        // the splash is up; the title above it is fixed and its reference is dropped.
        var status = UiKit.Label(splashRoot, "Status", "Signing in\u2026", UiStyle.BodySize, new Vector2(1200, 60), new Vector2(0, -310), UiStyle.TextMuted);

        var login = UiKit.Screen(scene, "LoginCanvas", sortOrder: 1);
        var loginRoot = login.RectTransform;
        UiKit.BallLogo(loginRoot, new Vector2(0, 280), 230);
        UiKit.Label(loginRoot, "Title", "8 Ball Pool", UiStyle.TitleSize, new Vector2(1200, 100), new Vector2(0, 100), bold: true);
        UiKit.Label(loginRoot, "Subtitle", "Sign in to play for coins against players online, or practise as a guest.",
            UiStyle.BodySize, new Vector2(1400, 60), new Vector2(0, 30), UiStyle.TextMuted);
        var emailLogin = UiKit.Button(loginRoot, "EmailLogin", "Log in with e-mail", WideButton, new Vector2(0, -100));
        var create = UiKit.Button(loginRoot, "CreateAccount", "Create an account", WideButton, new Vector2(0, -212), UiKit.ButtonKind.Secondary);
        var guest = UiKit.Button(loginRoot, "Guest", "Play as guest", WideButton, new Vector2(0, -324), UiKit.ButtonKind.Accent);

        // trouble logging in: a chat with the support team
        var help = UiKit.Button(loginRoot, "Support", "Need help?", new Vector2(280, 72), new Vector2(760, -470), UiKit.ButtonKind.Secondary);
        // Wired on the spot because this button is not part of the returned LoginScreens. The
        // support component sits on the button's own object, so the two share one lifetime.
        help.OnClick.AddListener(help.GameObject.AddComponent<Social.WhatsappSupport>().OpenWhatsAppSupport);

        var offline = UiKit.Button(loginRoot, "Offline", "Play offline (development)", new Vector2(480, 72), new Vector2(0, -440), UiKit.ButtonKind.Secondary);
        Shrink(offline);
        // Switched off by itself as well as through its canvas: when the login canvas is
        // activated, this button keeps its own inactive flag and stays hidden until it is
        // activated separately. The clear-data button below follows the same rule.
        offline.GameObject.SetActive(false);
        var clearPrefs = UiKit.Button(loginRoot, "ClearPrefs", "Clear saved data (development)", new Vector2(480, 72), new Vector2(-640, -470), UiKit.ButtonKind.Secondary);
        Shrink(clearPrefs);
        clearPrefs.GameObject.SetActive(false);

        // Built without a close button, hence the discarded third value: Quit is the one control
        // on it. Sort order 20 puts it above the other screens made here.
        var (noConnection, np, _) = UiKit.Dialog(scene, "NoConnectionDialog", "No internet connection", new Vector2(900, 480), sortOrder: 20, closeButton: false);
        UiKit.Label(np, "Text", "8 Ball Pool needs an internet connection. Check your network and start the game again.",
            UiStyle.BodySize, new Vector2(760, 150), new Vector2(0, 30), UiStyle.TextMuted);
        var quit = UiKit.Button(np, "Quit", "Quit", new Vector2(320, UiStyle.ButtonHeight), new Vector2(0, -150), UiKit.ButtonKind.Danger);

        // The login, register and reset dialogs share sort order 2, so that number does not settle
        // which of two open ones is on top. Switching from one to another is left to the handlers
        // put on the returned buttons.
        var (loginDialog, lp, loginClose) = UiKit.Dialog(scene, "IdLoginDialog", "Log in", new Vector2(880, 660), sortOrder: 2);
        var loginEmail = UiKit.Field(lp, "Email", "E-mail address", FieldSize, new Vector2(0, 150));
        var loginPassword = UiKit.Field(lp, "Password", "Password", FieldSize, new Vector2(0, 44), password: true);
        var loginButton = UiKit.Button(lp, "Login", "Log in", WideButton, new Vector2(0, -80));
        // The two small buttons fill the same 720 as the field above: each is 350 wide and centred
        // 185 from the middle, so they span -360 to -10 and 10 to 360.
        var forgot = UiKit.Button(lp, "Forgot", "Forgot password?", new Vector2(350, 76), new Vector2(-185, -200), UiKit.ButtonKind.Secondary);
        var toRegister = UiKit.Button(lp, "Register", "Create account", new Vector2(350, 76), new Vector2(185, -200), UiKit.ButtonKind.Secondary);
        Shrink(forgot, toRegister);

        var (registerDialog, rp, registerClose) = UiKit.Dialog(scene, "IdRegisterDialog", "Create an account", new Vector2(900, 1000), sortOrder: 2);
        // The five fields step down by 102 each, from 320 to -88; a further field means moving the
        // toggles, the message and the button below them.
        var regEmail = UiKit.Field(rp, "Email", "E-mail address", FieldSize, new Vector2(0, 320));
        var regPassword = UiKit.Field(rp, "Password", "Password (at least 6 characters)", FieldSize, new Vector2(0, 218), password: true);
        var regNickname = UiKit.Field(rp, "Nickname", "Nickname", FieldSize, new Vector2(0, 116));
        var regPhone = UiKit.Field(rp, "Phone", "Phone number, e.g. +233201234567", FieldSize, new Vector2(0, 14));
        var referral = UiKit.Field(rp, "Referral", "Referral code (optional)", FieldSize, new Vector2(0, -88));
        var terms = UiKit.Toggle(rp, "Terms", "I accept the terms", new Vector2(350, 56), new Vector2(-185, -180));
        var age = UiKit.Toggle(rp, "Age", "I am 18 or older", new Vector2(350, 56), new Vector2(185, -180));
        // Starts empty and hidden. It is returned twice, as the object registerInvalidInput and as
        // the text registerMessage, because showing an error takes both setting the text and
        // activating the object.
        var regMessage = UiKit.Label(rp, "Message", "", UiStyle.SmallSize, new Vector2(760, 80), new Vector2(0, -265), UiStyle.Error);
        regMessage.GameObject.SetActive(false);
        var registerButton = UiKit.Button(rp, "Register", "Register", WideButton, new Vector2(0, -380));

        var (resetDialog, fp, resetClose) = UiKit.Dialog(scene, "ForgetPasswordDialog", "Reset password", new Vector2(880, 620), sortOrder: 2);
        UiKit.Label(fp, "Explain", "Enter your account's e-mail address and we will send you a link to choose a new password.",
            UiStyle.SmallSize, new Vector2(720, 90), new Vector2(0, 150), UiStyle.TextMuted);
        var resetEmail = UiKit.Field(fp, "Email", "E-mail address", FieldSize, new Vector2(0, 40));
        // Here a wrapper is hidden rather than the label itself, so resetPasswordDialogInfo is
        // what must be activated; setting infoText alone shows nothing.
        var info = fp.CreateChild("Info");
        info.SetSize(new Vector2(720, 90));
        info.AnchoredPosition = new Vector2(0, -70);
        var infoText = UiKit.Label(info, "Text", "", UiStyle.SmallSize, new Vector2(720, 90), default, UiStyle.Accent);
        info.GameObject.SetActive(false);
        var resetButton = UiKit.Button(fp, "Send", "Send reset link", WideButton, new Vector2(0, -190));

        // One step above the account dialogs, so an error raised while one of them is open appears
        // over it. There is no close button; OK is the way to dismiss it.
        var (errorDialog, ep, _) = UiKit.Dialog(scene, "InvalidLoginRegisterDialog", "Could not log in", new Vector2(820, 440), sortOrder: 3, closeButton: false);
        var errorText = UiKit.Label(ep, "Text", "", UiStyle.BodySize, new Vector2(700, 140), new Vector2(0, 20), UiStyle.Error);
        var errorOk = UiKit.Button(ep, "Ok", "OK", new Vector2(320, UiStyle.ButtonHeight), new Vector2(0, -130));

        // Only the roots are switched off, which hides everything below them while leaving the
        // children's own flags alone. A new canvas or dialog has to join this list or it shows as
        // soon as it is built.
        foreach (var c in new[] { splash, login, loginDialog, registerDialog, resetDialog, errorDialog, noConnection }) c.GameObject.SetActive(false);

        // The members of LoginScreens are required, so one added there stops this initializer from
        // compiling until it is set here.
        return new LoginScreens
        {
            splashCanvas = splash.GameObject, splashStatus = status,
            loginCanvas = login.GameObject, emailLoginButton = emailLogin, createAccountButton = create, guestButton = guest,
            offlineBtn = offline.GameObject, clearPrefsButton = clearPrefs, noConnectionDialog = noConnection.GameObject, quitButton = quit,
            idLoginDialog = loginDialog.GameObject, loginEmail = loginEmail, loginPassword = loginPassword,
            loginButton = loginButton, forgotPasswordButton = forgot, loginToRegisterButton = toRegister, loginCloseButton = loginClose,
            idRegisterDialog = registerDialog.GameObject, regiterEmail = regEmail, registerPassword = regPassword,
            registerNickname = regNickname, registerPhoneNumber = regPhone, refferalCode = referral,
            termsToggle = terms, ageToggle = age, registerInvalidInput = regMessage.GameObject, registerMessage = regMessage,
            registerButton = registerButton, registerCloseButton = registerClose,
            forgetPasswordDialog = resetDialog.GameObject, resetPasswordEmail = resetEmail,
            resetPasswordDialogInfo = info.GameObject, resetPasswordInformationText = infoText,
            resetButton = resetButton, resetCloseButton = resetClose,
            InvalidLoginRegisterDialog = errorDialog.GameObject, InvalidLoginText = errorText, invalidLoginOkButton = errorOk,
        };
    }

    /// <summary>
    /// Sets the caption of secondary buttons to the small text size so that it suits their lower
    /// height. Each button must have a Text below it; without one the lookup yields null and this
    /// throws.
    /// </summary>
    private static void Shrink(params Button[] buttons)
    {
        foreach (var b in buttons) b.GetComponentInChildren<Text>()!.FontSize = UiStyle.SmallSize;
    }
}
