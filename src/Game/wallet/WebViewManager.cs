/*
 * Keeps one embedded web view and switches its visibility on calls and page events. Awake claims
 * the shared Instance and creates the view hidden, OpenUrl loads an address and shows it, and
 * OnPageEvent then reacts to what the page reports. Hiding changes only Visible, so the view
 * itself lasts until OnDestroy.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Wallet;

/// <summary>
/// Sets up the embedded web view, full screen and hidden; the game only ever hides it. The first
/// manager to wake registers itself; a later one removes its own object.
/// </summary>
public sealed class WebViewManager : Component
{
    public static WebViewManager? Instance { get; private set; }

    private EmbeddedWebView? webView;

    public EmbeddedWebView? View => webView;

    internal static void ResetInstanceForTests() => Instance = null;

    protected override void Awake()
    {
        // An Instance that is no longer alive does not count, so a new manager can take its place.
        if (Instance is { IsAlive: true } && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        SetupWebView();
    }

    protected override void OnDestroy()
    {
        if (webView is not null) Destroy(webView);
        webView = null;
        // A duplicate removed in Awake also ends here; without this check it would unregister the
        // manager still in use.
        if (Instance == this) Instance = null;
    }

    public void SetupWebView()
    {
        webView = AddComponent<EmbeddedWebView>();
        webView.Init(transparent: false, zoom: true, roundedCorners: false, OnPageEvent);
        webView.Margins = (0, 0, 0, 0);
        webView.Visible = false;
    }

    public void OpenUrl(string url)
    {
        if (webView is null)
        {
            Log.Error("WebViewManager: the web view is not set up; call SetupWebView() first.");
            return;
        }
        webView.Load(url);
        // Shown at once, before the load has finished; the Loaded event sets Visible again.
        webView.Visible = true;
    }

    public void ShowWebView()
    {
        if (webView is not null) webView.Visible = true;
    }

    public void HideWebView()
    {
        if (webView is not null) webView.Visible = false;
    }

    public void CloseWebView()
    {
        HideWebView();
        Log.Info("WebView closed on demand.");
    }

    public void GoBack()
    {
        // With no earlier page, going back closes the view; a null view also lands in the else
        // branch, where HideWebView does nothing.
        if (webView is { CanGoBack: true }) webView.GoBack();
        else HideWebView();
    }

    public void EvaluateJavaScript(string jsCode, Action<string>? callback = null)
    {
        if (webView is null) return;
        webView.EvaluateJavaScript(jsCode);
        // The script has already been run by now, but the callback is never invoked. A page's
        // answer arrives as a Message event, which is logged and hides the view.
        if (callback is not null)
            Log.Warning("WebViewManager: a script's result cannot be returned this way; the page must send a message instead.");
    }

    private void OnPageEvent(EmbeddedWebView.PageEvent kind, string detail)
    {
        switch (kind)
        {
            case EmbeddedWebView.PageEvent.Message:
                Log.Info($"WebViewManager: Message from JS: {detail}");
                // Any message hides the view, whatever its text.
                HideWebView();
                break;
            case EmbeddedWebView.PageEvent.Error:
                Log.Error($"WebViewManager: Error: {EightBall.Engine.Device.UrlPolicy.ForLog(detail)}");
                HideWebView();
                break;
            case EmbeddedWebView.PageEvent.HttpError:
                Log.Error($"WebViewManager: HTTP Error: {EightBall.Engine.Device.UrlPolicy.ForLog(detail)}");
                HideWebView();
                break;
            case EmbeddedWebView.PageEvent.Alert:
                Log.Info($"WebViewManager: JS Alert: {detail}");
                break;
            case EmbeddedWebView.PageEvent.LoadingStarted:
                Log.Info($"WebViewManager: Loading started: {EightBall.Engine.Device.UrlPolicy.ForLog(detail)}");
                break;
            case EmbeddedWebView.PageEvent.Loaded:
                Log.Info($"WebViewManager: Page loaded: {EightBall.Engine.Device.UrlPolicy.ForLog(detail)}");
                // This also shows a view that was hidden while its page was loading.
                ShowWebView();
                break;
        }
    }
}
