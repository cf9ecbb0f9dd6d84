using EightBall.Engine.Device;
using EightBall.Engine.Input;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;

namespace EightBall.Game.Core;

/// <summary>
/// The no-connection dialog, kept for the whole process: checked once at start (and when the
/// development mode flips); its only button quits. In development mode a missing connection is only
/// logged, and a button for playing offline is shown.
/// </summary>
public sealed class ConnectionLostController : Component
{
    public GameObject? canvas;
    public GameObject? offlineBtn;
    public bool isDevelopment;
    public bool isDevelopmentMode;

    /// <summary>The F12 shortcut exists only in a development build.</summary>
    internal bool developmentShortcut = BuildInfo.IsDevelopmentBuild;

    protected override void Awake() =>
        isDevelopmentMode = PlayerPrefs.GetInt(PreferenceKeys.EditorDevMode, isDevelopment ? 1 : 0) == 1;

    protected override void Start()
    {
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
        // the dialog can be needed in any scene: the services can be lost at the table
        if (canvas is { IsAlive: true } dialog && dialog.Transform.Parent is null) Runtime.Scenes.DontDestroyOnLoad(dialog);
        offlineBtn?.SetActive(isDevelopmentMode);
        Evaluate();
    }

    protected override void Update()
    {
        if (!developmentShortcut || Runtime.FindSystem<InputState>()?.GetKeyDown(Key.F12) != true) return;
        FlipDevelopmentMode();
        Log.Info($"ConnectionLostController: Development Mode toggled to {(isDevelopmentMode ? "True" : "False")} (F12)");
    }

    public void ShowDialog() => canvas?.SetActive(true);

    public void ToggleDevMode() => FlipDevelopmentMode();

    public void CloseApp() => Runtime.Services.Find<IApplication>()?.Quit();

    public void Destroy()
    {
        if (IsAlive) Destroy(GameObject);
    }

    private void FlipDevelopmentMode()
    {
        isDevelopmentMode = !isDevelopmentMode;
        PlayerPrefs.SetInt(PreferenceKeys.EditorDevMode, isDevelopmentMode ? 1 : 0);
        PlayerPrefs.Save();
        Evaluate();
    }

    private void Evaluate()
    {
        offlineBtn?.SetActive(isDevelopmentMode);
        var reachability = Runtime.Services.Find<IReachability>()?.InternetReachability ?? NetworkReachability.NotReachable;
        if (reachability != NetworkReachability.NotReachable) return;
        if (isDevelopmentMode)
        {
            Log.Info("No internet connection detected, but in development mode. Skipping dialog.");
            return;
        }
        ShowDialog();
    }
}
