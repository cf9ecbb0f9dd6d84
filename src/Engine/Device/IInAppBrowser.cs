namespace EightBall.Engine.Device;

/// <summary>
/// The device's lightweight in-app browser: shows a page over the game; nothing comes back.
/// <paramref name="closeMode"/> is the platform's code (close 0, back 1). A desktop shows the page
/// in the system browser instead, under the same link rules as <see cref="IUrlOpener"/>.
/// </summary>
public interface IInAppBrowser
{
    /// <summary>Shows the page; false when it could not be shown (refused, or no browser to show it).</summary>
    bool Open(string url, int closeMode);
}
