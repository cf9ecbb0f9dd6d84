using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;

namespace EightBall.Game.Core;

/// <summary>
/// The first scene's switch: a returning player (one with a "LoggedType") sees the splash while the
/// automatic login runs; anyone else sees the login canvas.
/// </summary>
public sealed class StartScriptController : Component
{
    public GameObject? splashCanvas;
    public GameObject? LoginCanvas;
    public GameObject? menuCanvas;

    protected override void Start()
    {
        // a returning player's automatic login needs the services; without them the login screen says so
        var returning = PlayerPrefs.HasKey(PreferenceKeys.LoggedType) && ServicesStatus.Unavailable is null;
        (returning ? splashCanvas : LoginCanvas)?.SetActive(true);
    }

    public void HideAllElements() => menuCanvas?.SetActive(true);
}
