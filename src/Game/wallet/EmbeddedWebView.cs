using EightBall.Engine.Device;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Wallet;

/// <summary>
/// The embedded web view as the desktop has it: there is no browser inside the window, so a page it
/// is asked to load is shown by the device's in-app browser (the system browser), and the view keeps
/// only its own visibility, options and history. Page events reach it through <see cref="Raise"/>.
/// </summary>
public sealed class EmbeddedWebView : Component
{
    public enum PageEvent { Message, Error, HttpError, Alert, LoadingStarted, Loaded }

    private readonly List<string> history = [];

    public bool Visible { get; set; }
    public bool Transparent { get; private set; }
    public bool ZoomEnabled { get; private set; }
    public bool RoundedCorners { get; private set; }
    public (int Top, int Left, int Bottom, int Right) Margins { get; set; }
    public IReadOnlyList<string> History => history;
    public bool CanGoBack => history.Count > 1;

    /// <summary>The reactions the owner set, by page event.</summary>
    public Action<PageEvent, string>? OnPageEvent { get; private set; }

    public void Init(bool transparent, bool zoom, bool roundedCorners, Action<PageEvent, string> onPageEvent)
    {
        Transparent = transparent;
        ZoomEnabled = zoom;
        RoundedCorners = roundedCorners;
        OnPageEvent = onPageEvent;
    }

    public void Load(string url)
    {
        history.Add(url);
        GameObject.Runtime?.Services.Find<IInAppBrowser>()?.Open(url, (int)LightWebviewAndroid.CloseMode.close);
    }

    public void GoBack()
    {
        if (CanGoBack) history.RemoveAt(history.Count - 1);
    }

    /// <summary>Scripts cannot run in a page shown outside the window; the call is kept for its caller's sake.</summary>
    public void EvaluateJavaScript(string jsCode) { }

    /// <summary>A page event as the view reports it.</summary>
    public void Raise(PageEvent kind, string detail) => OnPageEvent?.Invoke(kind, detail);
}
