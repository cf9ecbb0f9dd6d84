using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Game.Scenes;

/// <summary>The objects of the first scene's screens, as the login managers are wired to them.</summary>
public sealed class LoginScreens
{
    public required GameObject splashCanvas;
    public required Text splashStatus;
    public required GameObject loginCanvas;
    public required Button emailLoginButton, createAccountButton, guestButton;

    /// <summary>Play offline without a connection: shown only in development mode.</summary>
    public required GameObject offlineBtn;
    public required Button clearPrefsButton;

    /// <summary>The no-connection dialog; its only button quits.</summary>
    public required GameObject noConnectionDialog;
    public required Button quitButton;

    public required GameObject idLoginDialog;
    public required InputField loginEmail, loginPassword;
    public required Button loginButton, forgotPasswordButton, loginToRegisterButton, loginCloseButton;

    public required GameObject idRegisterDialog;
    public required InputField regiterEmail, registerPassword, registerNickname, registerPhoneNumber, refferalCode;
    public required Toggle termsToggle, ageToggle;
    public required GameObject registerInvalidInput;
    public required Text registerMessage;
    public required Button registerButton, registerCloseButton;

    public required GameObject forgetPasswordDialog;
    public required InputField resetPasswordEmail;
    public required GameObject resetPasswordDialogInfo;
    public required Text resetPasswordInformationText;
    public required Button resetButton, resetCloseButton;

    /// <summary>The login error dialog: shown over whatever is on the screen, even the splash.</summary>
    public required GameObject InvalidLoginRegisterDialog;
    public required Text InvalidLoginText;
    public required Button invalidLoginOkButton;
}
