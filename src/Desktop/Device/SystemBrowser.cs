using EightBall.Engine.Device;
using EightBall.Engine.Logging;

namespace EightBall.Desktop.Device;

/// <summary>The desktop's stand-in for the in-app browser: the page opens in the system browser.</summary>
public sealed class SystemBrowser(IUrlOpener opener) : IInAppBrowser
{
    public bool Open(string url, int closeMode)
    {
        Log.Debug($"In-app browser: opening the page in the system browser (close mode {closeMode}).");
        return opener.OpenUrl(url);
    }
}
