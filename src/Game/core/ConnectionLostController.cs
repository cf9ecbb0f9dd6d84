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
    /// <summary>The development control that empties the preferences store, shown with <see cref="offlineBtn"/>.</summary>
    public GameObject? clearPrefsBtn;
    public bool isDevelopment;
    public bool isDevelopmentMode;

    /// <summary>The F12 shortcut exists only in a development build.</summary>
    internal bool developmentShortcut = BuildInfo.IsDevelopmentBuild;

    /// <summary>The dialog kept across scene loads with this controller, gone with it.</summary>
    private GameObject? keptCanvas;

    protected override void Awake()
    {
        // One controller for the process: a first scene loaded again (after a logout) finds the running one.
        if (GameManager.Instance.connectionLost is ConnectionLostController { IsAlive: true } running && running != this)
        {
            Destroy(GameObject);
            return;
        }
        GameManager.Instance.connectionLost = this;
        isDevelopmentMode = PlayerPrefs.GetInt(PreferenceKeys.EditorDevMode, isDevelopment ? 1 : 0) == 1;
    }

    protected override void Start()
    {
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
        // the dialog is part of the first scene: it stays as long as its controller does
        if (canvas is { IsAlive: true } dialog && dialog.Transform.Parent is null)
        {
            Runtime.Scenes.DontDestroyOnLoad(dialog);
            keptCanvas = dialog;
        }
        Evaluate();
    }

    protected override void OnDestroy()
    {
        if (keptCanvas is { IsAlive: true } dialog) dialog.Destroy();
        if (GameManager.Instance.connectionLost == this) GameManager.Instance.connectionLost = null;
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
        clearPrefsBtn?.SetActive(isDevelopmentMode);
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
