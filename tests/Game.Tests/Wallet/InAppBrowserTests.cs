/*
 * Checks the two ways the game shows web pages: the LightWebviewAndroid wrapper, which hands an
 * address to the device, and WebViewManager, whose view is shown or hidden by page events. Both
 * keep a static instance, so the constructor resets them and Dispose clears the wrapper's runtime
 * again. The wrapper reaches the device through HostRuntime, so that is set after the fake device
 * is registered and before a page is opened.
 */
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Logging;
using EightBall.Game.Tests.Core;
using EightBall.Game.Wallet;

namespace EightBall.Game.Tests.Wallet;

public sealed class InAppBrowserTests : IDisposable
{
    private readonly CoreHarness game = new();

    public InAppBrowserTests()
    {
        LightWebviewAndroid.ResetForTests();
        WebViewManager.ResetInstanceForTests();
    }

    public void Dispose()
    {
        LightWebviewAndroid.HostRuntime = null;
        LightWebviewAndroid.ResetForTests();
        game.Dispose();
    }

    [Fact]
    public void The_browser_wrapper_is_made_once_and_passes_the_close_mode_as_a_number()
    {
        var device = new FakeDevice().RegisterIn(game.Runtime.Services);
        LightWebviewAndroid.HostRuntime = game.Runtime;
        Assert.Same(LightWebviewAndroid.instance, LightWebviewAndroid.instance);
        LightWebviewAndroid.instance.open("https://pay.example.com/deposit?a=1");
        LightWebviewAndroid.instance.open("https://pay.example.com/withdraw", LightWebviewAndroid.CloseMode.back);
        // A call without a close mode passes 0, and CloseMode.back passes 1.
        Assert.Equal([("https://pay.example.com/deposit?a=1", 0), ("https://pay.example.com/withdraw", 1)], device.BrowserPages);
    }

    [Fact]
    public void The_web_view_starts_hidden_full_screen_and_follows_its_page_events()
    {
        using var log = new LogCapture();
        WebViewManager manager = null!, second = null!;
        game.Load(scene =>
        {
            manager = scene.CreateObject("WebView").AddComponent<WebViewManager>();
            // A second manager in the same scene must destroy its own object and leave the first
            // as the instance.
            second = scene.CreateObject("Another").AddComponent<WebViewManager>();
        });
        var view = manager.View!;
        Assert.False(second.GameObject.IsAlive);
        Assert.Same(manager, WebViewManager.Instance);
        // Zoom is the one feature switched on. Zero margins on all four sides make the view fill
        // the screen.
        Assert.Equal((false, false, true, false, (0, 0, 0, 0)), (view.Visible, view.Transparent, view.ZoomEnabled, view.RoundedCorners, view.Margins));

        view.Raise(EmbeddedWebView.PageEvent.Loaded, "https://pay.example.com/");
        Assert.True(view.Visible);
        view.Raise(EmbeddedWebView.PageEvent.HttpError, "502");
        Assert.False(view.Visible);
        Assert.True(log.Contains("WebViewManager: HTTP Error: 502"));
        // The error has just hidden the view, so it is shown again; otherwise the check after
        // GoBack would prove nothing.
        manager.ShowWebView();
        manager.GoBack();                  // no history to go back in: the view hides
        Assert.False(view.Visible);
        manager.CloseWebView();
        Assert.True(log.Contains("WebView closed on demand."));
    }
}
