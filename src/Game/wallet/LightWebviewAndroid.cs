using EightBall.Engine;
using EightBall.Engine.Device;

namespace EightBall.Game.Wallet;

/// <summary>
/// The game's thin wrapper around the device's lightweight in-app browser, which shows the payment
/// pages. Nothing comes back: the game learns the outcome of a payment only from the balance.
/// </summary>
public sealed class LightWebviewAndroid
{
    public enum CloseMode { close = 0, back = 1 }

    private static LightWebviewAndroid? _lightWebviewAndroid;

    /// <summary>The device's browser, looked up once when the wrapper is made.</summary>
    internal static IInAppBrowser? lightWebviewAndroid;

    /// <summary>The runtime whose device services hold the browser; the host sets it at start.</summary>
    public static GameRuntime? HostRuntime { get; set; }

    private LightWebviewAndroid() => lightWebviewAndroid = HostRuntime?.Services.Find<IInAppBrowser>();

    public static LightWebviewAndroid instance => _lightWebviewAndroid ??= new LightWebviewAndroid();

    internal static void ResetForTests()
    {
        _lightWebviewAndroid = null;
        lightWebviewAndroid = null;
    }

    public bool open(string url) => open(url, CloseMode.close);

    /// <summary>Whether the page was shown; false without a browser on this device.</summary>
    public bool open(string url, CloseMode closeMode) => lightWebviewAndroid?.Open(url, (int)closeMode) ?? false;
}
