using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Scenes;

/// <summary>One screen in one state, drawn for review: a scene that shows it, and the frames to run before the picture.</summary>
public sealed record GalleryShot(string Name, Action<Scene> Build, int Frames = 8);

/// <summary>
/// Every screen and dialog state of the game, for `--gallery`: each entry builds a scene that shows
/// exactly that state, with sample texts where a player would have typed.
/// </summary>
public static class Gallery
{
    public static IReadOnlyList<GalleryShot> Shots { get; } =
    [
        Login("splash", s => s.splashCanvas.SetActive(true)),
        Login("login", s => s.loginCanvas.SetActive(true)),
        Login("login-email", s =>
        {
            s.loginCanvas.SetActive(true);
            s.idLoginDialog.SetActive(true);
            s.loginEmail.Text = "ama.mensah@example.com";
            s.loginPassword.Text = "secret1";
        }),
        Login("login-error", s =>
        {
            s.splashCanvas.SetActive(true);
            s.InvalidLoginRegisterDialog.SetActive(true);
            s.InvalidLoginText.Content = "Password must be at least 6 characters.";
        }),
        Login("registration", s =>
        {
            s.loginCanvas.SetActive(true);
            s.idRegisterDialog.SetActive(true);
        }),
        Login("registration-error", s =>
        {
            s.loginCanvas.SetActive(true);
            s.idRegisterDialog.SetActive(true);
            s.regiterEmail.Text = "Ama@example.com";
            s.registerPassword.Text = "secret1";
            s.registerNickname.Text = "Ama";
            s.registerPhoneNumber.Text = "+233201234567";
            s.registerMessage.Content = "One or more fields are **invalid** (e.g., email format, password length).";
            s.registerInvalidInput.SetActive(true);
        }),
        Login("password-reset", s =>
        {
            s.loginCanvas.SetActive(true);
            s.forgetPasswordDialog.SetActive(true);
            s.resetPasswordEmail.Text = "ama.mensah@example.com";
            s.resetPasswordInformationText.Content = "Password reset email sent. Please check your inbox.";
            s.resetPasswordDialogInfo.SetActive(true);
        }),
        Login("no-connection", s =>
        {
            s.loginCanvas.SetActive(true);
            s.noConnectionDialog.SetActive(true);
        }),
        Menu("menu", s =>
        {
            s.playerName.Content = "Ama";
            s.coinsText.GetComponent<EightBall.Engine.UI.Text>()!.Content = "1,250";
        }),
        Menu("loading", s => s.loadingPanel.SetActive(true)),
    ];

    private static GalleryShot Menu(string name, Action<MenuScreens> show) => new(name, scene =>
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        show(MenuScreensBuilder.Build(scene));
    });

    private static GalleryShot Login(string name, Action<LoginScreens> show) => new(name, scene =>
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        show(LoginScreensBuilder.Build(scene));
    });
}
